/*
 * Builds a drivable level out of boxes and spheres under a given root, sized by mode and level
 * number. Build lays the deck and the start trigger in every mode, then branches: parking gets a
 * bay with cones, the other modes get ramps, pickups and a finish. Visual only draws, Solid adds a
 * collider to what Visual made, and Trigger makes an undrawn volume known by its tag. When the
 * root carries a LevelSlot, the start trigger, respawn points and path are handed to it, and
 * LevelFlow.SetUp reads the first two from there.
 */
using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Level;

/// <summary>
/// A simple drivable level for a level number that has no designed content: a deck out over the
/// water with the countdown start, pickups, respawn points and the finish (or a parking bay).
/// </summary>
public static class PlaceholderTrack
{
    private static readonly Material Deck = new(Color.Hex("#5A6470")) { Name = "deck" };
    private static readonly Material Kerb = new(Color.Hex("#E8E8E8")) { Name = "kerb" };
    private static readonly Material Stripe = new(Color.Hex("#FF8A1F")) { Name = "stripe" };
    private static readonly Material Pillar = new(Color.Hex("#8A8F96")) { Name = "pillar" };
    private static readonly Material FinishMat = new(Color.Hex("#FFD23F"), MaterialKind.Unlit) { Name = "finish" };
    private static readonly Material PickUpMat = new(Color.Hex("#3DDC84")) { Name = "pickup", Emission = Color.Hex("#1B6B40") };
    private static readonly Material ConeMat = new(Color.Hex("#FF5A1F")) { Name = "cone" };
    private static readonly Material BayMat = new(Color.Hex("#2E8BD8"), MaterialKind.Unlit) { Name = "bay" };

    public static void Build(PlayMode mode, int number, GameObject root)
    {
        var slot = root.GetComponent<LevelSlot>();
        float width = mode == PlayMode.Impossible ? 7f : 12f;
        // Level 1 is 72 long in parking and 128 otherwise; level 30 is 130 and 360. The bay, the
        // finish and the loop limits below are measured back from this length, so they move with
        // it.
        float length = mode == PlayMode.Parking ? 70f + number * 2f : 120f + number * 8f;

        // With a thickness of 1 and its centre at -0.5, the deck has its top at y = 0, which the
        // other heights here count from.
        Solid(root, "Deck", new Vector3(0, -0.5f, length / 2), new Vector3(width, 1f, length), Deck);
        // Kerbs keep the placeholder honest: a car that leaves the deck still falls into the water.
        Solid(root, "KerbL", new Vector3(-width / 2 - 0.25f, 0.15f, length / 2), new Vector3(0.5f, 0.3f, length), Kerb);
        Solid(root, "KerbR", new Vector3(width / 2 + 0.25f, 0.15f, length / 2), new Vector3(0.5f, 0.3f, length), Kerb);
        for (float z = 10; z < length; z += 20)
        {
            Visual(root, "Stripe", new Vector3(0, 0.01f, z), new Vector3(0.4f, 0.02f, 6f), Stripe);
            Visual(root, "Pillar", new Vector3(0, -3f, z), new Vector3(1.2f, 5f, 1.2f), Pillar);
        }

        // Reaches 20 beyond each edge of the deck, so a car passing wide of the middle still
        // crosses it.
        var timer = Trigger(root, "timer_trigger", "timer", new Vector3(0, 1.5f, 2f), new Vector3(width + 40, 3f, 1f));
        if (slot is not null) slot.timer_trigger = timer;

        if (mode == PlayMode.Parking)
        {
            var bayZ = length - 12f;
            Visual(root, "Bay", new Vector3(0, 0.02f, bayZ), new Vector3(4f, 0.02f, 6f), BayMat);
            // Smaller than the painted bay by 0.2 at each side and 0.3 at each end, so touching
            // only the rim of the paint does not enter it.
            Trigger(root, "ParkingBay", "park", new Vector3(0, 1f, bayZ), new Vector3(3.6f, 2f, 5.4f));
            foreach (var x in new[] { -3.2f, 3.2f })
                for (float dz = -3; dz <= 3; dz += 3)
                {
                    var cone = Solid(root, "Cone", new Vector3(x, 0.4f, bayZ + dz), new Vector3(0.5f, 0.8f, 0.5f), ConeMat);
                    cone.Tag = "Parking";
                }
        }
        else
        {
            // Gentle ramps every 60 m and pickups between them.
            for (float z = 45; z < length - 30; z += 60)
            {
                var ramp = Solid(root, "Ramp", new Vector3(0, 0.2f, z), new Vector3(width - 1, 0.4f, 8f), Stripe);
                // Mesh and collider sit on the same object, so both tilt: one end of the top rises
                // to about 0.68, the other drops to about 0.12.
                ramp.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(-4f, 0, 0));
            }
            for (float z = 30; z < length - 20; z += 25)
            {
                var p = Trigger(root, "PickUp", "PickUp", new Vector3(0, 1f, z), new Vector3(1.4f, 1.4f, 1.4f));
                // Trigger draws nothing, so the visible sphere is added here.
                p.AddComponent<MeshRenderer>().Mesh = MeshFactory.Sphere(0.5f, 8, 12);
                p.GetComponent<MeshRenderer>()!.Material = PickUpMat;
            }
            var finishZ = length - 6f;
            Visual(root, "FinishLine", new Vector3(0, 0.02f, finishZ), new Vector3(width, 0.02f, 1.5f), FinishMat);
            Visual(root, "FinishArch", new Vector3(0, 5f, finishZ), new Vector3(width + 2, 0.6f, 0.6f), FinishMat);
            Trigger(root, "Finish", "impossible", new Vector3(0, 1.5f, finishZ), new Vector3(width, 3f, 1.5f));
        }

        // The geometry stands without a slot; only the respawn points and the path need one to be
        // stored in.
        if (slot is null) return;
        for (float z = 20; z < length - 10; z += 40)
        {
            var r = root.CreateChild("Respawn", new Vector3(0, 1f, z));
            slot.Respawn_Objects.Add(r);
        }
        slot.Path.Clear();
        for (float z = 6; z <= length - 2; z += 10) slot.Path.Add(new Vector3(0, 0, z));
        // The steps of 10 rarely stop at the end, so the last point is set apart: a length of 72
        // gives 6 to 66, then 70.
        slot.Path.Add(new Vector3(0, 0, length - 2));
    }

    private static GameObject Visual(GameObject parent, string name, Vector3 pos, Vector3 size, Material mat)
    {
        var go = parent.CreateChild(name, pos);
        go.Layer = Layers.Track;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = MeshFactory.Box(size);
        mr.Material = mat;
        return go;
    }

    private static GameObject Solid(GameObject parent, string name, Vector3 pos, Vector3 size, Material mat)
    {
        var go = Visual(parent, name, pos, size, mat);
        Collider.Box(go, size);
        return go;
    }

    /// <summary>
    /// Has no renderer; the tag is what tells one trigger from another.
    /// </summary>
    private static GameObject Trigger(GameObject parent, string name, string tag, Vector3 pos, Vector3 size)
    {
        var go = parent.CreateChild(name, pos);
        go.Tag = tag;
        go.Layer = Layers.Trigger;
        Collider.Box(go, size, trigger: true);
        return go;
    }
}
