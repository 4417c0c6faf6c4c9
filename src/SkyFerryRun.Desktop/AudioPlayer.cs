/*
 * Turns the state of the engine's audio sources into raylib calls once per frame. Init opens the
 * device and sets `ready`, which gates the work of Update and Dispose. Update, called after the
 * runtime's Tick, drains each source's queued one-shots through PlayOneShot, then brings its
 * lasting Voice in line through UpdateVoice. Both paths get native sound data from Data, which
 * converts a clip on first use and caches it. Voices and pooled aliases borrow that data, so
 * Dispose releases the borrowers before the clips and closes the device last.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Desktop;

/// <summary>
/// Plays what the engine's audio sources ask for on raylib's audio device. Looping sources stream
/// their clip as a music stream (seamless loops, pitch for the engine revs); other sources and
/// one-shots play sound aliases that share each clip's samples. Without a device the game runs
/// silent and says so once.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    private sealed class ClipData
    {
        public Sound Sound;
        public readonly List<Sound> OneShotPool = new();
        public int NextOneShot;
        public nint Wav; // the clip as an in-memory WAV file for music streams
        public int WavBytes;
    }

    private sealed class Voice
    {
        /// <summary>
        /// Clip and IsMusic record what the native handle was built from; UpdateVoice compares them
        /// with the source to decide on a rebuild.
        /// </summary>
        public AudioClip? Clip;
        /// <summary>
        /// The source's PlayVersion at the last start; a different number on the source means it
        /// was played again and must restart.
        /// </summary>
        public int PlayVersion = -1;
        public Music Music;
        public bool IsMusic;
        public Sound Alias;
        public bool HasAlias;
        public bool Playing;
    }

    /// <summary>
    /// Keyed by reference, so two clips with equal contents still get separate native data.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipData> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private bool ready;

    public bool Ready => ready;

    public void Init(ILog log)
    {
        try
        {
            // Must come before the device opens, because opening it is what triggers the ALSA
            // messages.
            AlsaErrors.Silence();
            // Without a device raylib prints its own warning on standard output; the game says it
            // once in its log below, so raylib only reports errors while the device opens.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try
            {
                Raylib.InitAudioDevice();
            }
            finally
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            // A missing native library or entry point is treated like a missing device, so the
            // game still starts.
            ready = false;
        }
        if (!ready) log.Warning("No audio device could be opened; the game runs silent.");
    }

    public void Update(Runtime rt)
    {
        if (!ready)
        {
            // Requests are dropped even without a device, otherwise the lists would keep growing.
            foreach (var s in rt.Audio.Sources) s.PendingOneShots.Clear();
            return;
        }
        var listener = Math.Clamp(rt.Audio.ListenerVolume, 0f, 1f);
        // The listener volume scales the whole device, so the volumes computed per sound leave it
        // out.
        Raylib.SetMasterVolume(listener);
        foreach (var src in rt.Audio.Sources)
        {
            if (src.IsDestroyed) continue;
            bool audible = src.IsActiveAndEnabled && !src.Mute && !rt.Audio.Paused;
            // One-shots due while the source is muted, disabled or paused are discarded, not
            // postponed. Volumes multiply: source 0.8, shot 0.5 and mixer level 0.5 give 0.2.
            foreach (var (clip, vol) in src.PendingOneShots)
                if (audible) PlayOneShot(clip, Math.Clamp(src.Volume * vol * rt.Audio.LevelFor(src), 0f, 1f), src.Pitch);
            src.PendingOneShots.Clear();
            UpdateVoice(src, audible, rt.Audio.LevelFor(src));
        }
        // Sources that are gone stop sounding.
        foreach (var (src, v) in voices.Where(kv => kv.Key.IsDestroyed || !rt.Audio.Sources.Contains(kv.Key)).ToArray())
        {
            // Stop before free: FreeVoice clears the flags that tell StopVoice which kind of
            // handle to stop.
            StopVoice(v);
            FreeVoice(v);
            voices.Remove(src);
        }
    }

    private void UpdateVoice(AudioSource src, bool audible, float mixerLevel)
    {
        if (!voices.TryGetValue(src, out var v))
        {
            // A voice is made only once the source first plays a clip, so idle sources hold no
            // native handles.
            if (!src.IsPlaying || src.Clip is null) return;
            voices[src] = v = new Voice();
        }
        bool want = src.IsPlaying && src.Clip is not null;
        // A new Voice has no clip and so also lands here. Changing Loop rebuilds too, since
        // streams and aliases are different native objects.
        if (src.Clip != v.Clip || src.Loop != v.IsMusic)
        {
            StopVoice(v);
            FreeVoice(v);
            v.Clip = src.Clip;
            v.PlayVersion = -1;
            if (v.Clip is not null)
            {
                var data = Data(v.Clip);
                if (src.Loop)
                {
                    v.IsMusic = true;
                    // The stream keeps reading from data.Wav while it plays, so that memory must
                    // outlive it. The extension tells raylib which decoder to use.
                    fixed (byte* ext = ".wav\0"u8) v.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)data.Wav, data.WavBytes);
                    v.Music.Looping = true;
                }
                else
                {
                    v.IsMusic = false;
                    v.Alias = Raylib.LoadSoundAlias(data.Sound);
                    v.HasAlias = true;
                }
            }
        }
        if (v.Clip is null) return;
        // An inaudible source keeps running at volume 0, so a loop has moved on by the time it is
        // heard again.
        float volume = audible ? Math.Clamp(src.Volume * mixerLevel, 0f, 1f) : 0f;
        float pitch = Math.Clamp(src.Pitch, 0.05f, 4f);
        if (!want)
        {
            StopVoice(v);
            return;
        }
        if (v.IsMusic)
        {
            if (!v.Playing || v.PlayVersion != src.PlayVersion)
            {
                // Stopping rewinds the stream, so a replay begins at the start of the clip.
                Raylib.StopMusicStream(v.Music);
                Raylib.PlayMusicStream(v.Music);
                v.Playing = true;
                v.PlayVersion = src.PlayVersion;
            }
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.SetMusicPitch(v.Music, pitch);
            // Needed every frame: it refills the stream's buffers, which would otherwise run out
            // of new samples.
            Raylib.UpdateMusicStream(v.Music);
        }
        else if (v.HasAlias)
        {
            // Playing stays true after the sound ends by itself, so only a new PlayVersion starts
            // it again.
            if (v.PlayVersion != src.PlayVersion)
            {
                Raylib.PlaySound(v.Alias);
                v.Playing = true;
                v.PlayVersion = src.PlayVersion;
            }
            Raylib.SetSoundVolume(v.Alias, volume);
            Raylib.SetSoundPitch(v.Alias, pitch);
        }
    }

    private static void StopVoice(Voice v)
    {
        if (!v.Playing) return;
        if (v.IsMusic) Raylib.StopMusicStream(v.Music);
        else if (v.HasAlias) Raylib.StopSound(v.Alias);
        v.Playing = false;
    }

    private static void FreeVoice(Voice v)
    {
        // A stream without a buffer was never loaded, so there is nothing to unload.
        if (v.IsMusic && v.Music.Stream.Buffer != 0) Raylib.UnloadMusicStream(v.Music);
        if (v.HasAlias) Raylib.UnloadSoundAlias(v.Alias);
        v.Music = default;
        v.IsMusic = false;
        v.HasAlias = false;
        v.Clip = null;
    }

    private void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        var d = Data(clip);
        // A few aliases per clip let the same sound overlap itself (rapid clicks, several crashes).
        Sound s;
        // The first four shots of a clip each add an alias; after that NextOneShot cycles through
        // 0, 1, 2, 3, 0. The fifth shot therefore restarts the alias that was started longest ago.
        if (d.OneShotPool.Count < 4)
        {
            s = Raylib.LoadSoundAlias(d.Sound);
            d.OneShotPool.Add(s);
        }
        else s = d.OneShotPool[d.NextOneShot++ % d.OneShotPool.Count];
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, Math.Clamp(pitch, 0.05f, 4f));
        Raylib.PlaySound(s);
    }

    /// <summary>
    /// Samples are converted once per clip, so later changes to them are not heard.
    /// </summary>
    private ClipData Data(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var d)) return d;
        d = new ClipData();
        var pcm = ToPcm16(clip.Samples);
        fixed (short* p = pcm)
        {
            // With one channel, the sample count equals the frame count. The pin need only last
            // for the load, which copies the samples.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            d.Sound = Raylib.LoadSoundFromWave(wave);
        }
        var wav = WavFile(pcm, clip.SampleRate);
        // Native memory keeps a fixed address for the streams without pinning a managed array;
        // Dispose frees it.
        d.Wav = (nint)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>((void*)d.Wav, wav.Length));
        d.WavBytes = wav.Length;
        clips[clip] = d;
        return d;
    }

    internal static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            // NaN and infinities become silence, and louder samples are clipped so the cast to
            // short cannot overflow. For example, 0.5 gives 16384, 2 gives 32767 and -1 gives
            // -32767.
            var v = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            pcm[i] = (short)MathF.Round(v * 32767f);
        }
        return pcm;
    }

    /// <summary>A mono 16-bit PCM WAV file in memory.</summary>
    internal static byte[] WavFile(short[] pcm, int rate)
    {
        int dataBytes = pcm.Length * 2;
        var b = new byte[44 + dataBytes];
        void Str(int at, string s) { for (int i = 0; i < 4; i++) b[at + i] = (byte)s[i]; }
        void I32(int at, int v) => BitConverter.TryWriteBytes(b.AsSpan(at, 4), v);
        void I16(int at, short v) => BitConverter.TryWriteBytes(b.AsSpan(at, 2), v);
        // The RIFF size leaves out its own first 8 bytes, hence 36 and not 44. For 22050 samples,
        // dataBytes is 44100 and the size is 44136.
        Str(0, "RIFF"); I32(4, 36 + dataBytes); Str(8, "WAVE");
        // A 16-byte format block: PCM, one channel, the rate, bytes per second, 2 bytes per frame,
        // 16 bits per sample.
        Str(12, "fmt "); I32(16, 16); I16(20, 1); I16(22, 1); I32(24, rate); I32(28, rate * 2); I16(32, 2); I16(34, 16);
        Str(36, "data"); I32(40, dataBytes);
        MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(b.AsSpan(44));
        return b;
    }

    public void Dispose()
    {
        // Update loads nothing without a device, so there is nothing to free; this also makes a
        // second call harmless.
        if (!ready) return;
        foreach (var v in voices.Values) { StopVoice(v); FreeVoice(v); }
        voices.Clear();
        foreach (var d in clips.Values)
        {
            foreach (var a in d.OneShotPool) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(d.Sound);
            NativeMemory.Free((void*)d.Wav);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
        ready = false;
    }
}
