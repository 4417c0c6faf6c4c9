/*
 * Builds each car in code from a zero-based number, which alone decides its colour, length, mass,
 * speed and torque. Template assembles the visible parts through Part, then adds the body,
 * colliders and controller to the root. DisplayCopy takes such a finished object and walks its
 * tree with CopyLook, carrying over renderers but no physics or controller. The two halves are
 * tied by the "Player_collider" tag, which marks the child the copy leaves out.
 */
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Scenes;

/// <summary>
/// Simple drivable car templates: a body, a cabin and four wheels on a car controller, one colour
/// per car in price order. Used where the vehicle library's own car catalog is not available.
/// </summary>
internal static class PlaceholderCars
{
    private static readonly string[] Paints =
    [
        "#E8E8E8", "#D63A2F", "#2E7BD6", "#F2C230", "#2FAE66", "#8E44AD", "#FF7F27",
        "#1ABC9C", "#34495E", "#C0392B", "#F5F5DC", "#111111", "#FFD700",
    ];

    /// <summary>
    /// The number must not be negative, since % keeps the sign and the paint index would fall
    /// outside the array. Past the last paint the colours repeat: with 13 paints, car 13 is named
    /// "Car 14" and gets paint 0 again.
    /// </summary>
    public static GameObject Template(int carNumber)
    {
        var car = new GameObject("Car " + (carNumber + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)) { Layer = 9 };
        var paint = new Material(Color.Hex(Paints[carNumber % Paints.Length])) { Name = "paint", Specular = 0.5f };
        var dark = new Material(Color.Hex("#1A1A1A")) { Name = "tyre" };
        var glass = new Material(Color.Hex("#6FA8D8AA"), MaterialKind.Glass) { Name = "glass" };
        float len = 4.2f + carNumber * 0.03f, width = 1.85f;
        Part(car, "Body", new Vector3(0, 0.55f, 0), new Vector3(width, 0.6f, len), paint);
        Part(car, "Cabin", new Vector3(0, 1.1f, -0.2f), new Vector3(width * 0.86f, 0.55f, len * 0.48f), glass);
        Part(car, "Roof", new Vector3(0, 1.4f, -0.25f), new Vector3(width * 0.84f, 0.06f, len * 0.42f), paint);
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            // The x and z signs pick the corner: for car 0 the wheels sit at x ±0.925 and z
            // ±1.344.
            var w = car.CreateChild("Wheel", new Vector3(x * (width / 2), 0.36f, z * len * 0.32f));
            w.Layer = 9;
            var mr = w.AddComponent<MeshRenderer>();
            mr.Mesh = MeshFactory.Cylinder(0.36f, 0.3f, 14);
            mr.Material = dark;
            w.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, 0, 90));
        }
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200 + carNumber * 30;
        rb.Drag = 0.05f;
        rb.CenterOfMass = new Vector3(0, 0.35f, 0);
        Collider.Box(car, new Vector3(width, 0.9f, len), new Vector3(0, 0.75f, 0));
        var sensor = car.CreateChild("Player_collider");
        sensor.Tag = "Player_collider";
        sensor.Layer = 9;
        // Taller than the solid box: this trigger spans heights 0.2 to 1.4, the solid one 0.3 to
        // 1.2.
        Collider.Box(sensor, new Vector3(width, 1.2f, len), new Vector3(0, 0.8f, 0), trigger: true);
        var ctl = car.AddComponent<CarController>();
        // Car 12, for example, gets 150 + 60 = 210 here and 1800 + 720 = 2520 torque.
        ctl.MaxSpeedKmh = 150 + carNumber * 5;
        ctl.EngineTorque = 1800 + carNumber * 60;
        return car;
    }

    private static void Part(GameObject car, string name, Vector3 pos, Vector3 size, Material m)
    {
        var go = car.CreateChild(name, pos);
        go.Layer = 9;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = MeshFactory.Box(size);
        mr.Material = m;
    }

    /// <summary>A copy of a car's look (its renderers only) under <paramref name="parent"/>, for the showroom.</summary>
    public static GameObject DisplayCopy(GameObject template, GameObject parent, string name)
    {
        var copy = parent.CreateChild(name);
        CopyLook(template, copy);
        return copy;
    }

    /// <summary>
    /// Recurses depth first. The top object's own transform is not copied, so the caller places the
    /// copy.
    /// </summary>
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
            // Skips the sensor with its whole subtree; without this the copy would gain an empty
            // child.
            if (ch.Tag == "Player_collider") continue;
            var c = dst.CreateChild(ch.Name, ch.Transform.LocalPosition);
            c.Transform.LocalRotation = ch.Transform.LocalRotation;
            c.Transform.LocalScale = ch.Transform.LocalScale;
            CopyLook(ch, c);
        }
    }
}
