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
    /// <summary>
    /// Advance on the fixed physics step instead of the frame: for an object with a kinematic body
    /// that cars ride on or hit, so its motion is the same at any frame rate and a run replays.
    /// </summary>
    public bool AnimatePhysics;

    private AnimationClip? playing;
    private float time, timeBefore;
    /// <summary>Fixed time of the step that last advanced a physics-driven clip (NaN before one did).</summary>
    private double advancedAt = double.NaN;

    public bool IsPlaying => playing is not null;
    public AnimationClip? Current => playing;
    public float PlayTime => time;

    /// <summary>
    /// The play time as the running fixed step began: a physics-driven clip that already advanced
    /// in this step gives the time before that advance, so the value does not depend on whether the
    /// caller's fixed update runs before or after this one.
    /// </summary>
    public float PlayTimeAtStepStart => AnimatePhysics && Time.InFixedStep && advancedAt == Time.FixedTime ? timeBefore : time;

    /// <summary>
    /// Puts the playing clip (or the default one, which then plays) at a play time and poses the
    /// object there now. A body on the object jumps with it instead of sweeping across the way
    /// in one step. Called before this player's start, an automatic clip starts from there.
    /// </summary>
    public void Seek(float playTime)
    {
        if (!float.IsFinite(playTime) || playTime < 0) return;
        var clip = playing ?? Clip ?? Clips.FirstOrDefault();
        if (clip is null) return;
        playing = clip;
        time = timeBefore = playTime;
        advancedAt = double.NaN;
        clip.Sample(Transform, time);
        GetComponent<Rigidbody>()?.MovePose(Transform.Position, Transform.Rotation);
        if (clip.IsFinishedAt(time)) playing = null;
    }

    public override void OnCloned(Component original) { playing = null; time = timeBefore = 0f; advancedAt = double.NaN; }

    public override void Start()
    {
        // A clip sought before the start keeps its place.
        if (PlayAutomatically && playing is null) Play();
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => Start(Clip ?? Clips.FirstOrDefault());

    /// <summary>Plays the named clip from its start; false when it is not in the list.</summary>
    public bool Play(string clipName) => Start(Clips.FirstOrDefault(c => c.Name == clipName) ?? (Clip?.Name == clipName ? Clip : null));

    /// <summary>Stops every clip of this player.</summary>
    public void Stop() { playing = null; time = timeBefore = 0f; }

    private bool Start(AnimationClip? clip)
    {
        if (clip is null) return false;
        playing = clip;
        time = timeBefore = 0f;
        clip.Sample(Transform, 0f);
        return true;
    }

    public override void Update()
    {
        if (!AnimatePhysics) Advance(Time.DeltaTime);
    }

    public override void FixedUpdate()
    {
        if (!AnimatePhysics) return;
        if (playing is not null) advancedAt = Time.FixedTime;
        Advance(Time.FixedDeltaTime);
    }

    private void Advance(float dt)
    {
        if (playing is null) return;
        timeBefore = time;
        time += dt;
        playing.Sample(Transform, time);
        if (playing.IsFinishedAt(time)) playing = null;
    }
}
