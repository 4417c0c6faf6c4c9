using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Scenes;

/// <summary>Display copies of the drivable cars for the showroom: their look only, no physics or rules.</summary>
internal static class ShowroomCars
{
    /// <summary>A copy of a car's look (its renderers only) under <paramref name="parent"/>, for the showroom.</summary>
    public static GameObject DisplayCopy(GameObject template, GameObject parent, string name)
    {
        var copy = parent.CreateChild(name);
        CopyLook(template, copy);
        return copy;
    }

    private static void CopyLook(GameObject src, GameObject dst)
    {
        dst.Layer = src.Layer;
        if (src.GetComponent<MeshRenderer>() is { } mr)
        {
            var r = dst.AddComponent<MeshRenderer>();
            r.Mesh = mr.Mesh;
            r.Material = mr.Material;
            r.Tint = mr.Tint;
        }
        foreach (var ch in src.Children)
        {
            if (ch.Tag == "Player_collider") continue;
            var c = dst.CreateChild(ch.Name, ch.Transform.LocalPosition);
            c.Transform.LocalRotation = ch.Transform.LocalRotation;
            c.Transform.LocalScale = ch.Transform.LocalScale;
            CopyLook(ch, c);
        }
    }
}
