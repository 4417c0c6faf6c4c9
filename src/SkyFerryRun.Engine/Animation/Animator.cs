namespace SkyFerryRun.Engine;

/// <summary>A state of an <see cref="Animator"/>: a clip and the ways out of it.</summary>
public sealed class AnimatorState(string name, AnimationClip? clip)
{
    public string Name { get; } = name;
    public AnimationClip? Clip { get; } = clip;
    public float Speed { get; init; } = 1f;
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorState To(string target, string? trigger = null, float? afterSeconds = null)
    {
        Transitions.Add(new AnimatorTransition(target, trigger, afterSeconds));
        return this;
    }
}

/// <summary>
/// A way from one state to another: taken when its trigger is set (if it names one) and, if it has
/// an exit time, once the state has run that long. A transition with neither waits for the clip's end.
/// </summary>
public sealed record AnimatorTransition(string Target, string? Trigger, float? AfterSeconds);

/// <summary>
/// A small state-machine animator. Each time it is enabled it starts again from its entry state;
/// while enabled it plays the current state's clip in scaled time and follows transitions.
/// </summary>
public sealed class Animator : Component
{
    public List<AnimatorState> States = new();
    /// <summary>Name of the entry state; the first state when unset.</summary>
    public string? EntryState;

    private AnimatorState? current;
    private float stateTime;
    private HashSet<string> triggers = new();

    public AnimatorState? Current => current;
    public float StateTime => stateTime;

    public override void OnCloned(Component original)
    {
        current = null;
        stateTime = 0f;
        triggers = new HashSet<string>();
    }

    public override void OnEnable()
    {
        triggers.Clear();
        Enter(States.FirstOrDefault(s => s.Name == EntryState) ?? States.FirstOrDefault());
    }

    public void SetTrigger(string name) => triggers.Add(name);

    /// <summary>Jumps to the named state; false when there is no such state.</summary>
    public bool Play(string state)
    {
        var s = States.FirstOrDefault(x => x.Name == state);
        if (s is null) return false;
        Enter(s);
        return true;
    }

    private void Enter(AnimatorState? state)
    {
        current = state;
        stateTime = 0f;
        if (IsAttached) state?.Clip?.Sample(Transform, 0f);
    }

    public override void Update()
    {
        // States filled in after the animator was switched on start from the entry state too.
        if (current is null) Enter(States.FirstOrDefault(s => s.Name == EntryState) ?? States.FirstOrDefault());
        if (current is null) return;
        stateTime += Time.DeltaTime * current.Speed;
        current.Clip?.Sample(Transform, stateTime);
        foreach (var t in current.Transitions)
        {
            if (t.Trigger is not null && !triggers.Contains(t.Trigger)) continue;
            var due = t.AfterSeconds ?? (t.Trigger is null ? current.Clip?.Length ?? 0f : 0f);
            if (stateTime < due) continue;
            if (t.Trigger is not null) triggers.Remove(t.Trigger);
            var next = States.FirstOrDefault(s => s.Name == t.Target);
            if (next is null) continue;
            Enter(next);
            break;
        }
    }
}
