using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Replays;

/// <summary>
/// A translucent car that drives a recorded run: a copy of a car's look (its mesh renderers only,
/// no body, colliders or rules, so it touches nothing) moved along the recorded poses. The clock is
/// the player's own run time, so the two start together and the ghost shows where the best run was
/// at the same moment.
/// </summary>
public sealed class GhostCar : Component
{
    public const float Alpha = 0.38f;

    public RunRecording? Run;
    /// <summary>The time to show; by default the player's recorder.</summary>
    public Func<double>? Clock;
    /// <summary>Where the player's car is: the ghost fades out as it comes close, so it never hides the road.</summary>
    public Func<System.Numerics.Vector3?>? Player;

    private readonly List<(MeshRenderer renderer, Color tint)> looks = new();

    /// <summary>Builds a ghost from a car template's look under a new object in the scene.</summary>
    public static GhostCar Create(Runtime runtime, GameObject carTemplate, RunRecording run, Func<double> clock, Color? tint = null)
    {
        var root = runtime.CreateObject("Ghost car");
        CopyLook(carTemplate, root, tint ?? new Color(0.75f, 0.9f, 1f, Alpha));
        var g = root.AddComponent<GhostCar>();
        g.Run = run;
        g.Clock = clock;
        g.Place();
        return g;
    }

    private static void CopyLook(GameObject from, GameObject to, Color tint)
    {
        if (from.GetComponent<MeshRenderer>() is { } mr)
        {
            var copy = to.AddComponent<MeshRenderer>();
            copy.Mesh = mr.Mesh;
            copy.Material = mr.Material;
            copy.CastShadows = false;
            copy.ReceiveShadows = false;
            copy.Tint = mr.Tint * tint;
        }
        foreach (var child in from.Children)
        {
            if (!child.ActiveSelf) continue;
            var c = to.CreateChild(child.Name, child.Transform.LocalPosition);
            c.Transform.LocalRotation = child.Transform.LocalRotation;
            c.Transform.LocalScale = child.Transform.LocalScale;
            CopyLook(child, c, tint);
        }
    }

    public override void LateUpdate() => Place();

    private void Place()
    {
        if (Run is null) return;
        var t = Clock?.Invoke() ?? 0;
        var p = Run.PoseAt(t);
        Transform.Position = p.Position;
        Transform.Rotation = p.Rotation;
        if (Player?.Invoke() is not { } player) return;
        if (looks.Count == 0)
            foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>()) looks.Add((r, r.Tint));
        float fade = Math.Clamp((System.Numerics.Vector3.Distance(player, p.Position) - 2f) / 6f, 0.15f, 1f);
        foreach (var (r, tint) in looks) r.Tint = tint with { A = tint.A * fade };
    }
}
