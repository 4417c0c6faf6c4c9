namespace SkyFerryRun.Engine;

/// <summary>A sound as mono float samples in -1..1.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 44100)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => Samples.Length / (float)SampleRate;
    public override string ToString() => $"{Name} ({Length:0.00} s)";
}

/// <summary>A sound emitter. The backend plays what sources say; headless, playing only tracks time.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    public bool Mute;
    /// <summary>Background music: follows the music volume of the settings instead of the effects volume.</summary>
    public bool IsMusic;

    private double playStarted;

    /// <summary>Bumped on each Play so the backend restarts the voice.</summary>
    public int PlayVersion { get; private set; }
    public bool IsPlaying { get; private set; }

    /// <summary>One-shots asked for since the backend last took them.</summary>
    public List<(AudioClip clip, float volume)> PendingOneShots { get; } = new();

    public override void Awake()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    public override void OnDisable() => IsPlaying = false;

    public void Play()
    {
        if (Clip is null) return;
        IsPlaying = true;
        PlayVersion++;
        playStarted = IsLive ? Runtime.Time.UnscaledTime : 0;
        if (IsLive) Runtime.Audio.Register(this);
    }

    public void Stop() => IsPlaying = false;

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsLive) return;
        PendingOneShots.Add((clip, volumeScale));
        Runtime.Audio.Register(this);
        Runtime.Audio.OneShotsPlayed++;
    }

    internal void UpdatePlayback(double now)
    {
        if (IsPlaying && !Loop && Clip is not null && now - playStarted > Clip.Length / Math.Max(0.01f, Pitch)) IsPlaying = false;
    }
}

/// <summary>The audio side of the runtime: the listener volume and the sources in use.</summary>
public sealed class AudioState
{
    private readonly HashSet<AudioSource> sources = new();

    /// <summary>The global listener volume, 0..1.</summary>
    public float ListenerVolume { get; set; } = 1f;
    /// <summary>Player's mixer levels from the settings screen, 0..1, applied on top of each source's volume.</summary>
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>The mixer level that applies to a source.</summary>
    public float LevelFor(AudioSource s) => Math.Clamp(s.IsMusic ? MusicVolume : EffectsVolume, 0f, 1f);
    public bool Paused { get; set; }
    public IReadOnlyCollection<AudioSource> Sources => sources;
    /// <summary>Count of one-shots played since start (for tests and diagnostics).</summary>
    public int OneShotsPlayed { get; internal set; }

    internal void Register(AudioSource s) => sources.Add(s);

    internal void Update(Runtime rt)
    {
        if (sources.Count == 0) return;
        sources.RemoveWhere(static s => s.IsDestroyed);
        foreach (var s in sources) s.UpdatePlayback(rt.Time.UnscaledTime);
    }
}
