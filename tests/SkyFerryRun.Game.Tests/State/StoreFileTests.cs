/*
 * Exercises the records, settings and replay stores on a real temporary folder that is made before
 * each test and deleted after it. One test writes JSON by hand and checks that the stores load it;
 * the other makes saving impossible and follows the failure from the store, through a runtime
 * tick, to the on-screen notice and the log. The stores write to one shared in-memory log, which
 * the second test searches at the end.
 */
using System.Text;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Records;
using SkyFerryRun.Game.Replays;
using SkyFerryRun.Game.Settings;
using SkyFerryRun.Game.Ui;

namespace SkyFerryRun.Game.Tests.State;

/// <summary>The game's own stores beside the preferences: files edited by hand, and saves that fail.</summary>
public sealed class StoreFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each case its own
    /// folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sfr-stores-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog log = new();

    public StoreFileTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Records_and_settings_saved_with_a_byte_order_mark_are_read()
    {
        var withMark = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true);
        // With this encoding WriteAllText puts the three mark bytes before the opening brace, and
        // a parser fed the raw bytes could stop there.
        File.WriteAllText(Path.Combine(dir, RecordsStore.FileName),
            """{"version":1,"levels":{"stunts/2":{"bestTime":41.5,"bestSecondsLeft":80,"stars":3}}}""", withMark);
        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), """{"version":1,"graphics":"Low","musicVolume":0.4}""", withMark);

        var records = new RecordsStore(dir, log);
        Assert.Equal(AtomicFileSource.File, records.LoadedFrom);
        Assert.Equal(new LevelRecord(41.5, 80, 3), records.Get(PlayMode.Stunts, 2));
        var settings = new SettingsStore(dir, log);
        Assert.Equal(AtomicFileSource.File, settings.LoadedFrom);
        Assert.Equal((GraphicsPreset.Low, 0.4f), (settings.Graphics, settings.MusicVolume));
        // Loading the right values is not enough: neither file may have been set aside under a
        // .broken- name.
        Assert.Empty(Directory.GetFiles(dir, "*.broken-*"));
    }

    public static TheoryData<string> Stores() => new() { "records", "settings", "best run" };

    [Theory]
    [MemberData(nameof(Stores))]
    public void Any_store_that_cannot_save_shows_the_notice_once(string store)
    {
        // A regular file where the data folder should be: nothing can be created under it, even by root.
        var blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "");
        var data = Path.Combine(blocker, "data");
        // The runtime gets a usable folder beside the blocker, so the stores' own folder is the
        // one that cannot be created.
        var rt = new Runtime(Services.CreateHeadless(Path.Combine(dir, "root")));
        var records = new RecordsStore(data, log);
        var settings = new SettingsStore(data, log);
        var replays = new ReplayStore(data, log);
        rt.Set(records);
        rt.Set(settings);
        rt.Set(replays);
        SaveProblemNotice.Install(rt);
        rt.Tick(0.02f);
        // An unusable folder alone shows nothing; the notice must wait until a save is tried.
        Assert.False(Shown(rt));

        switch (store)
        {
            case "records": records.Submit(PlayMode.Stunts, 1, 40, 80, 3); break;
            case "settings": settings.SetMusicVolume(0.3f); break;
            default: replays.OfferBest(new RunRecording { Mode = "stunts", Level = 1, FinishTime = 40 }, null); break;
        }
        rt.Tick(0.02f);
        Assert.True(Shown(rt));
        HeadlessHost.Advance(rt, SaveProblemNotice.ShowSeconds + 1);
        Assert.False(Shown(rt));
        Assert.Contains(log.Lines, l => l.Contains("cannot be saved", StringComparison.Ordinal));
    }

    /// <summary>
    /// Inactive objects are searched too, but a match must be active in the hierarchy, so a notice
    /// that is hidden and one that was never created both count as not shown.
    /// </summary>
    private static bool Shown(Runtime rt)
        => rt.AllObjects(includeInactive: true).Any(o => o.Name == SaveProblemNotice.ObjectName && o.ActiveInHierarchy);
}
