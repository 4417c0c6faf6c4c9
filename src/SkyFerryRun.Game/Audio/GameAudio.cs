using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Audio;

/// <summary>
/// The game's sounds, synthesised in code the first time they are asked for, so nothing is
/// shipped or downloaded. Every clip is built once per process and shared; building is
/// thread-safe (scene builders may run on a worker thread).
/// </summary>
/// <remarks>
/// Loops (<see cref="WarningLoop"/>, <see cref="EngineLoop"/>, <see cref="Music"/>) hold a whole
/// number of periods of every tone in them, so they repeat without a click. The engine loop is
/// tuned for idle revs; a car raises <see cref="AudioSource.Pitch"/> with its revs.
/// </remarks>
public static class GameAudio
{
    public const int SampleRate = 44100;

    public const string ClickName = "click";
    public const string BeepName = "beep";
    public const string WarningLoopName = "warning_loop";
    public const string WinName = "win";
    public const string FailName = "fail";
    public const string ShutterName = "shutter";
    public const string CrashName = "crash";
    public const string EngineLoopName = "engine_loop";
    public const string MusicName = "music";

    /// <summary>Every clip name, in a stable order.</summary>
    public static readonly IReadOnlyList<string> Names =
        [ClickName, BeepName, WarningLoopName, WinName, FailName, ShutterName, CrashName, EngineLoopName, MusicName];

    private static readonly Dictionary<string, Lazy<AudioClip>> clips = new(StringComparer.Ordinal)
    {
        [ClickName] = new(() => SoundSynth.Click(ClickName)),
        [BeepName] = new(() => SoundSynth.Beep(BeepName)),
        [WarningLoopName] = new(() => SoundSynth.WarningLoop(WarningLoopName)),
        [WinName] = new(() => SoundSynth.Win(WinName)),
        [FailName] = new(() => SoundSynth.Fail(FailName)),
        [ShutterName] = new(() => SoundSynth.Shutter(ShutterName)),
        [CrashName] = new(() => SoundSynth.Crash(CrashName)),
        [EngineLoopName] = new(() => SoundSynth.EngineLoop(EngineLoopName)),
        [MusicName] = new(() => SoundSynth.Music(MusicName)),
    };

    /// <summary>Button click (short tick).</summary>
    public static AudioClip Click => clips[ClickName].Value;
    /// <summary>Countdown beep (last seconds of the timer).</summary>
    public static AudioClip Beep => clips[BeepName].Value;
    /// <summary>Looping two-tone alarm (low fuel, time running out).</summary>
    public static AudioClip WarningLoop => clips[WarningLoopName].Value;
    /// <summary>Rising fanfare for a won level.</summary>
    public static AudioClip Win => clips[WinName].Value;
    /// <summary>Falling tones for a lost level.</summary>
    public static AudioClip Fail => clips[FailName].Value;
    /// <summary>Camera shutter.</summary>
    public static AudioClip Shutter => clips[ShutterName].Value;
    /// <summary>Metal crunch for a hard hit.</summary>
    public static AudioClip Crash => clips[CrashName].Value;
    /// <summary>Looping engine hum at idle revs; follow the revs with the source's pitch.</summary>
    public static AudioClip EngineLoop => clips[EngineLoopName].Value;
    /// <summary>Looping background music.</summary>
    public static AudioClip Music => clips[MusicName].Value;

    /// <summary>The clip of that name, or null when there is none.</summary>
    public static AudioClip? Get(string name) => clips.TryGetValue(name, out var c) ? c.Value : null;

    /// <summary>True when the clip is meant to be played with <see cref="AudioSource.Loop"/> set.</summary>
    public static bool IsLoop(string name) => name is WarningLoopName or EngineLoopName or MusicName;

    /// <summary>Builds every clip now (at start, so the first click does not pay for it).</summary>
    public static void Preload()
    {
        foreach (var c in clips.Values) _ = c.Value;
    }
}
