using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Audio;

/// <summary>
/// Small additive and noise synthesis for the game's clips. Deterministic: the same samples on
/// every run (noise comes from a fixed seed), so tests can check lengths and levels.
/// </summary>
internal static class SoundSynth
{
    private const int Rate = GameAudio.SampleRate;
    private const float Tau = MathF.PI * 2f;

    // ---- effects -----------------------------------------------------------------------------

    public static AudioClip Click(string name)
    {
        var s = Buffer(0.045f);
        var rng = new Random(11);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 140f);
            lp += (Noise(rng) - lp) * 0.35f;
            s[i] = env * (0.6f * MathF.Sin(Tau * 1850f * t) + 0.5f * lp);
        }
        return Finish(name, s, 0.8f);
    }

    public static AudioClip Beep(string name)
    {
        var s = Buffer(0.18f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = Adsr(t, 0.005f, 0.18f, 0.04f);
            s[i] = env * (MathF.Sin(Tau * 1000f * t) + 0.25f * MathF.Sin(Tau * 2000f * t) + 0.1f * MathF.Sin(Tau * 3000f * t));
        }
        return Finish(name, s, 0.8f);
    }

    /// <summary>Half a second on each of two tones; both hold whole periods in their half, so the loop is seamless.</summary>
    public static AudioClip WarningLoop(string name)
    {
        var s = Buffer(1f);
        int half = s.Length / 2;
        for (int i = 0; i < s.Length; i++)
        {
            float f = i < half ? 880f : 660f;
            float t = (i % half) / (float)Rate;
            float env = Adsr(t, 0.01f, 0.5f, 0.03f);
            float ph = Tau * f * t;
            s[i] = env * (MathF.Sin(ph) + 0.3f * MathF.Sin(3 * ph) + 0.12f * MathF.Sin(5 * ph));
        }
        return Finish(name, s, 0.7f);
    }

    public static AudioClip Win(string name)
    {
        float[] notes = [Note(72), Note(76), Note(79), Note(84)];
        float[] starts = [0f, 0.13f, 0.26f, 0.39f];
        float[] lengths = [0.16f, 0.16f, 0.16f, 0.9f];
        var s = Buffer(1.35f);
        for (int n = 0; n < notes.Length; n++)
            AddTone(s, starts[n], lengths[n], notes[n], 1f, Bell);
        // A soft chord under the last note.
        AddTone(s, 0.39f, 0.9f, Note(67), 0.35f, Pad);
        AddTone(s, 0.39f, 0.9f, Note(64), 0.35f, Pad);
        return Finish(name, s, 0.85f);
    }

    public static AudioClip Fail(string name)
    {
        var s = Buffer(1.4f);
        float[] notes = [Note(67), Note(66), Note(65)];
        for (int n = 0; n < notes.Length; n++)
            AddTone(s, n * 0.28f, 0.3f, notes[n], 1f, Buzz);
        // The last note slides down and fades.
        int start = (int)(0.84f * Rate);
        float phase = 0;
        for (int i = start; i < s.Length; i++)
        {
            float t = (i - start) / (float)Rate;
            float f = Note(64) * MathF.Pow(0.5f, t * 0.9f);
            phase += Tau * f / Rate;
            float env = Adsr(t, 0.01f, 0.52f, 0.25f);
            s[i] += env * Buzz(phase);
        }
        return Finish(name, s, 0.8f);
    }

    public static AudioClip Shutter(string name)
    {
        var s = Buffer(0.28f);
        var rng = new Random(23);
        float prev = 0;
        foreach (var (at, decay, gain) in new[] { (0f, 90f, 1f), (0.11f, 60f, 0.8f) })
        {
            int i0 = (int)(at * Rate);
            for (int i = i0; i < s.Length; i++)
            {
                float t = (i - i0) / (float)Rate;
                float env = MathF.Exp(-t * decay);
                if (env < 1e-4f) break;
                float n = Noise(rng);
                float hp = n - prev; // differenced noise: bright, papery
                prev = n;
                s[i] += gain * env * (0.7f * hp + 0.4f * MathF.Sin(Tau * 2600f * t));
            }
        }
        return Finish(name, s, 0.8f);
    }

    public static AudioClip Crash(string name)
    {
        var s = Buffer(0.95f);
        var rng = new Random(37);
        float lp = 0;
        float[] ring = [317f, 523f, 811f, 1187f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 5.5f) * MathF.Min(1f, t * 400f);
            lp += (Noise(rng) - lp) * (0.08f + 0.25f * MathF.Exp(-t * 8f));
            float thump = MathF.Exp(-t * 12f) * MathF.Sin(Tau * (55f + 40f * MathF.Exp(-t * 20f)) * t);
            float metal = 0;
            for (int k = 0; k < ring.Length; k++) metal += MathF.Sin(Tau * ring[k] * t + k) * MathF.Exp(-t * (7f + 3f * k));
            s[i] = env * 1.6f * lp + 0.9f * thump + 0.18f * metal;
        }
        return Finish(name, s, 0.9f);
    }

    /// <summary>
    /// One second of engine at idle: a firing fundamental with its harmonics and a few rough
    /// partials, all at whole frequencies, so the second repeats seamlessly.
    /// </summary>
    public static AudioClip EngineLoop(string name)
    {
        var s = Buffer(1f);
        const float f0 = 42f;
        (float mul, float amp)[] harmonics = [(1, 1f), (2, 0.55f), (3, 0.35f), (4, 0.22f), (6, 0.12f), (8, 0.06f)];
        var rng = new Random(5);
        // Rough partials stand in for noise; random but fixed phases.
        var rough = Enumerable.Range(0, 24).Select(k => (f: 90f + 13f * k, phase: (float)rng.NextDouble() * Tau, amp: 0.03f)).ToArray();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // A slow wobble of the firing strength (integer Hz, so it loops too).
            float wobble = 0.85f + 0.15f * MathF.Sin(Tau * 3f * t);
            float v = 0;
            foreach (var (mul, amp) in harmonics) v += amp * MathF.Sin(Tau * f0 * mul * t + mul * 0.7f);
            // Pulses on each firing give the engine its bark.
            float pulse = MathF.Pow(0.5f + 0.5f * MathF.Sin(Tau * f0 * t), 6f);
            float r = 0;
            foreach (var (f, phase, amp) in rough) r += amp * MathF.Sin(Tau * f * t + phase);
            s[i] = wobble * (v * 0.7f + pulse * 0.6f) + r;
        }
        return Finish(name, s, 0.75f);
    }

    /// <summary>
    /// Eight bars at 120 beats a minute (16 s): I–vi–IV–V with bass, pad, arpeggio and light
    /// drums. Every note ends before the bar line that closes the loop, so it repeats cleanly.
    /// </summary>
    public static AudioClip Music(string name)
    {
        const float beat = 0.5f;
        const int bars = 8;
        var s = Buffer(bars * 4 * beat);
        // Root notes (MIDI) per pair of bars: C, A minor, F, G.
        int[] roots = [48, 45, 41, 43];
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        for (int bar = 0; bar < bars; bar++)
        {
            int c = bar / 2;
            float barStart = bar * 4 * beat;
            // Pad: the chord, held through the bar.
            foreach (var n in chords[c]) AddTone(s, barStart, 4 * beat - 0.02f, Note(n), 0.16f, Pad);
            // Bass: eighth notes on the root, an octave jump on the off-beats.
            for (int e = 0; e < 8; e++)
                AddTone(s, barStart + e * beat / 2, beat / 2 - 0.03f, Note(roots[c] + (e % 2 == 1 ? 12 : 0)), 0.42f, Pluck);
            // Arpeggio: sixteenths over the chord tones, up and down.
            int[] order = [0, 1, 2, 1, 0, 2, 1, 2];
            for (int k = 0; k < 16; k++)
            {
                if (bar % 2 == 1 && k >= 12) break; // breathe at the end of each chord
                var n = chords[c][order[k % order.Length]] + 12;
                AddTone(s, barStart + k * beat / 4, beat / 4 - 0.02f, Note(n), 0.14f, Bell);
            }
        }
        var rng = new Random(71);
        for (int b = 0; b < bars * 4; b++)
        {
            float at = b * beat;
            if (b % 2 == 0) AddKick(s, at, 0.55f);
            else AddNoiseHit(s, at, 0.18f, 18f, 0.22f, rng); // snare
            AddNoiseHit(s, at + beat / 2, 0.05f, 60f, 0.08f, rng); // hat
        }
        return Finish(name, s, 0.6f);
    }

    // ---- building blocks -------------------------------------------------------------------

    private static float[] Buffer(float seconds) => new float[(int)MathF.Round(seconds * Rate)];

    /// <summary>Equal-tempered frequency of a MIDI note number.</summary>
    private static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static float Noise(Random rng) => (float)(rng.NextDouble() * 2 - 1);

    /// <summary>Attack, hold to <paramref name="length"/>, then release: 0 outside the note.</summary>
    private static float Adsr(float t, float attack, float length, float release)
    {
        if (t < 0 || t >= length) return 0;
        float a = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        float r = release > 0 ? MathF.Min(1f, (length - t) / release) : 1f;
        return a * r;
    }

    private static float Bell(float phase) => MathF.Sin(phase) + 0.3f * MathF.Sin(2 * phase) + 0.1f * MathF.Sin(3 * phase);
    private static float Pad(float phase) => MathF.Sin(phase) + 0.2f * MathF.Sin(2 * phase) + 0.15f * MathF.Sin(3 * phase + 0.5f);
    private static float Pluck(float phase) => MathF.Sin(phase) + 0.45f * MathF.Sin(2 * phase) + 0.2f * MathF.Sin(3 * phase);

    /// <summary>A band-limited sawtooth-like buzz (a few harmonics, so it stays soft).</summary>
    private static float Buzz(float phase)
    {
        float v = 0;
        for (int k = 1; k <= 6; k++) v += MathF.Sin(k * phase) / k;
        return v * 0.7f;
    }

    /// <summary>Adds a note: the wave's sustained shape under a short attack and a decay that suits its kind.</summary>
    private static void AddTone(float[] s, float start, float length, float freq, float gain, Func<float, float> wave)
    {
        int i0 = (int)(start * Rate);
        int n = (int)(length * Rate);
        float decay = wave == Pad ? 0.6f : wave == Pluck ? 7f : wave == Bell ? 5f : 1.5f;
        float attack = wave == Pad ? 0.08f : 0.004f;
        float release = wave == Pad ? 0.15f : 0.02f;
        for (int j = 0; j < n && i0 + j < s.Length; j++)
        {
            float t = j / (float)Rate;
            float env = Adsr(t, attack, length, release) * MathF.Exp(-t * decay);
            s[i0 + j] += gain * env * wave(Tau * freq * t);
        }
    }

    private static void AddKick(float[] s, float start, float gain)
    {
        int i0 = (int)(start * Rate);
        float phase = 0;
        for (int j = 0; j < Rate / 4 && i0 + j < s.Length; j++)
        {
            float t = j / (float)Rate;
            float f = 48f + 90f * MathF.Exp(-t * 30f);
            phase += Tau * f / Rate;
            float env = MathF.Exp(-t * 14f) * MathF.Min(1f, (Rate / 4 - j) / 200f);
            s[i0 + j] += gain * env * MathF.Sin(phase);
        }
    }

    private static void AddNoiseHit(float[] s, float start, float length, float decay, float gain, Random rng)
    {
        int i0 = (int)(start * Rate);
        int n = (int)(length * Rate);
        float prev = 0;
        for (int j = 0; j < n && i0 + j < s.Length; j++)
        {
            float t = j / (float)Rate;
            float x = Noise(rng);
            float hp = x - prev;
            prev = x;
            float env = MathF.Exp(-t * decay) * MathF.Min(1f, (n - j) / 100f);
            s[i0 + j] += gain * env * hp;
        }
    }

    /// <summary>Scales the clip so its loudest sample is <paramref name="peak"/>.</summary>
    private static AudioClip Finish(string name, float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 1e-6f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
        return new AudioClip(name, s, Rate);
    }
}
