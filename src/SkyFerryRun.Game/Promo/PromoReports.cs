using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Promo;

/// <summary>
/// The run's record of what the banners refused. Every refusal is one warning line naming what was
/// refused and why; the same line is written once per run, however many passes or menu visits meet
/// the same feed, and after <see cref="MaxLines"/> different lines a hostile feed gets one more
/// line saying the rest are not written.
/// </summary>
public sealed class PromoReports
{
    public const int MaxLines = 500;

    private readonly HashSet<string> written = new(StringComparer.Ordinal);
    private bool capped;

    /// <summary>Writes the line unless this run wrote it already.</summary>
    public void Refused(ILog log, string line)
    {
        if (written.Contains(line)) return;
        if (written.Count >= MaxLines)
        {
            if (!capped) log.Warning($"Cross-promotion: more than {MaxLines} refusals in this run; the rest are not logged.");
            capped = true;
            return;
        }
        written.Add(line);
        log.Warning(line);
    }
}
