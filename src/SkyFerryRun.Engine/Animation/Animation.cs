namespace SkyFerryRun.Engine;

/// <summary>
/// The simple clip-list animation player: a list of clips and a default clip, played on this
/// object's transform in scaled time. Stopping leaves the object in the pose it has reached.
/// </summary>
public sealed class Animation : Component
{
    public List<AnimationClip> Clips = new();
    /// <summary>The clip that <see cref="Play()"/> starts; the first of <see cref="Clips"/> when unset.</summary>
    public AnimationClip? Clip;
    public bool PlayAutomatically;

    private AnimationClip? playing;
    private float time;

    public bool IsPlaying => playing is not null;
    public AnimationClip? Current => playing;
    public float PlayTime => time;

    public override void OnCloned(Component original) { playing = null; time = 0f; }

    public override void Start()
    {
        if (PlayAutomatically) Play();
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => Start(Clip ?? Clips.FirstOrDefault());

    /// <summary>Plays the named clip from its start; false when it is not in the list.</summary>
    public bool Play(string clipName) => Start(Clips.FirstOrDefault(c => c.Name == clipName) ?? (Clip?.Name == clipName ? Clip : null));

    /// <summary>Stops every clip of this player.</summary>
    public void Stop() { playing = null; time = 0f; }

    private bool Start(AnimationClip? clip)
    {
        if (clip is null) return false;
        playing = clip;
        time = 0f;
        clip.Sample(Transform, 0f);
        return true;
    }

    public override void Update()
    {
        if (playing is null) return;
        time += Time.DeltaTime;
        playing.Sample(Transform, time);
        if (playing.IsFinishedAt(time)) playing = null;
    }
}
