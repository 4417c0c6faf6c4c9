/*
 * Checks the two conversion steps of AudioPlayer, float samples to 16-bit PCM and PCM to a WAV
 * file in memory, by letting raylib decode the result.
 */
using Raylib_cs;
using SkyFerryRun.Game.Audio;

namespace SkyFerryRun.Desktop.Tests;

public class AudioFormatTests
{
    [Fact]
    public unsafe void Clips_become_wav_data_that_the_audio_library_reads_back_sample_for_sample()
    {
        var clip = GameAudio.Beep;
        var pcm = AudioPlayer.ToPcm16(clip.Samples);
        var wav = AudioPlayer.WavFile(pcm, clip.SampleRate);
        fixed (byte* p = wav)
        fixed (byte* ext = ".wav\0"u8)
        {
            // The extension tells raylib which decoder to use and must be a zero-terminated C
            // string.
            var w = Raylib.LoadWaveFromMemory((sbyte*)ext, p, wav.Length);
            try
            {
                Assert.Equal((uint)clip.Samples.Length, w.SampleCount);
                Assert.Equal((uint)clip.SampleRate, w.SampleRate);
                Assert.Equal(1u, w.Channels);
                Assert.Equal(16u, w.SampleSize);
                // The span views raylib's own memory, so it must be compared before UnloadWave
                // frees it.
                var back = new ReadOnlySpan<short>(w.Data, (int)w.SampleCount);
                Assert.True(back.SequenceEqual(pcm));
            }
            finally
            {
                Raylib.UnloadWave(w);
            }
        }
    }

    [Fact]
    public void Out_of_range_and_broken_samples_are_clamped_not_wrapped()
    {
        var pcm = AudioPlayer.ToPcm16([2f, -3f, float.NaN, 0.5f]);
        // Full scale is 32767 on both sides, so -3 gives -32767; 0.5 is 16383.5, rounded to 16384,
        // and NaN becomes silence.
        Assert.Equal(new short[] { 32767, -32767, 0, 16384 }, pcm);
    }
}
