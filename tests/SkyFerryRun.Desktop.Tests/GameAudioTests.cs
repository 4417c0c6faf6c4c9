/*
 * Checks the generated sound clips through GameAudio's name lookup, without opening a sound
 * device. One theory takes each clip's name with its expected length and tests sample range and
 * loudness. The facts then look at what a single clip's numbers can't show: the seam of looping
 * clips, silence inside the music, and the lookup's caching and handling of unknown names.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Audio;

namespace SkyFerryRun.Desktop.Tests;

public class GameAudioTests
{
    public static TheoryData<string, float, float> Clips => new()
    {
        // name, shortest and longest expected length in seconds
        { GameAudio.ClickName, 0.02f, 0.1f },
        { GameAudio.BeepName, 0.1f, 0.3f },
        { GameAudio.WarningLoopName, 0.9f, 1.1f },
        { GameAudio.WinName, 1f, 2f },
        { GameAudio.FailName, 1f, 2f },
        { GameAudio.ShutterName, 0.15f, 0.4f },
        { GameAudio.CrashName, 0.5f, 1.5f },
        { GameAudio.EngineLoopName, 0.9f, 1.1f },
        { GameAudio.MusicName, 15f, 17f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_is_audible_within_range_and_of_expected_length(string name, float minSeconds, float maxSeconds)
    {
        var clip = GameAudio.Get(name);
        Assert.NotNull(clip);
        Assert.Equal(name, clip.Name);
        Assert.Equal(GameAudio.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f, $"sample {v} out of range"));
        // Root mean square measures loudness over the whole clip, so one loud click can't hide
        // silence: a steady sine with peak 0.03 gives 0.021 and passes, one with peak 0.02 gives
        // 0.014 and fails.
        var rms = MathF.Sqrt(clip.Samples.Sum(v => v * v) / clip.Samples.Length);
        Assert.True(rms > 0.02f, $"{name} is nearly silent (rms {rms})");
    }

    [Fact]
    public void Loops_join_without_a_jump_and_music_fills_its_whole_length()
    {
        foreach (var name in GameAudio.Names.Where(GameAudio.IsLoop))
        {
            var s = GameAudio.Get(name)!.Samples;
            // The step across the loop point is no larger than the clip's usual step between samples.
            var typical = Enumerable.Range(1, s.Length - 1).Max(i => MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, $"{name} jumps at its loop point");
        }
        // Every second of the music has sound in it (no silent gaps from a mis-timed bar).
        var music = GameAudio.Music;
        for (int sec = 0; sec < (int)music.Length; sec++)
        {
            // One second of samples; the loop's cast to int drops a trailing part-second, so the
            // slice stays inside the clip.
            var part = music.Samples.AsSpan(sec * music.SampleRate, music.SampleRate);
            float peak = 0;
            foreach (var v in part) peak = MathF.Max(peak, MathF.Abs(v));
            Assert.True(peak > 0.1f, $"music second {sec} is silent");
        }
    }

    [Fact]
    public void Clips_are_built_once_and_unknown_names_give_null()
    {
        Assert.Same(GameAudio.Click, GameAudio.Get(GameAudio.ClickName));
        Assert.Null(GameAudio.Get("no such clip"));
        Assert.Equal(GameAudio.Names.Count, GameAudio.Names.Distinct().Count());
    }
}
