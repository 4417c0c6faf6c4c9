/*
 * Tests two answers that must stay right while the object tree changes: queries by component type
 * and a collider's AttachedRigidbody. Both tests hold an ordered table of named changes, apply
 * them one by one and compare the answer with an independent lookup after each. The steps build on
 * one another, so moving or removing one changes what the later ones exercise.
 */
using SkyFerryRun.Engine;

namespace SkyFerryRun.Engine.Tests.Core;

public class QueryTests
{
    private sealed class Marker : Component { }

    /// <summary>What a query by type must answer: a fresh walk of the loaded scenes.</summary>
    private static List<Marker> Walk(Runtime r, bool includeInactive)
        => r.AllObjects(includeInactive).SelectMany(o => o.Components).OfType<Marker>().Where(m => !m.IsDestroyed).ToList();

    [Fact]
    public void Queries_by_type_follow_every_change_to_the_loaded_scenes()
    {
        var w = new TestWorld();
        var r = w.Runtime;
        var parent = w.Spawn("parent");
        var a = parent.AddComponent<Marker>();
        var child = new GameObject("child", parent);
        // Made without a parent and without Spawn; it serves as the source that the Instantiate
        // step copies.
        var template = new GameObject("template");
        template.AddComponent<Marker>();
        var keep = w.Spawn("keep");

        void Check(string after)
        {
            foreach (var inactive in new[] { false, true })
            {
                var expected = Walk(r, inactive);
                // SequenceEqual compares order as well as content, so the query must answer in
                // walk order. The single-object query must give the first of that list, or null
                // when it is empty.
                Assert.True(expected.SequenceEqual(r.FindObjectsOfType<Marker>(inactive)), $"{after}, includeInactive {inactive}");
                Assert.Same(expected.FirstOrDefault(), r.FindObjectOfType<Marker>(inactive));
            }
        }

        // The child returns to the parent only after the parent is switched off, so the move alone
        // makes it inactive in the hierarchy. The step after that must activate the parent again.
        var steps = new (string what, Action change)[]
        {
            ("a component on a child", () => child.AddComponent<Marker>()),
            ("the parent deactivated", () => parent.SetActive(false)),
            ("a component on an inactive object", () => new GameObject("late", parent).AddComponent<Marker>()),
            ("the parent activated", () => parent.SetActive(true)),
            ("the child moved to another root", () => child.SetParent(keep)),
            ("the child moved back under an inactive object", () => { parent.SetActive(false); child.SetParent(parent); }),
            ("a component destroyed", () => { parent.SetActive(true); r.Destroy(a); w.Frames(1); }),
            ("a copy of a template", () => r.Instantiate(template)),
            ("a root created in the loaded scene", () => r.Scenes.ActiveScene!.CreateRoot("root").AddComponent<Marker>()),
            ("an object destroyed", () => { r.Destroy(child); w.Frames(1); }),
            ("an object kept across loads", () => { keep.AddComponent<Marker>(); r.DontDestroyOnLoad(keep); }),
            ("another scene loaded", () => r.Scenes.LoadImmediate(1)),
        };
        // Queried before the first change, so that an answer kept from this moment would show as
        // wrong in a later check.
        Check("at the start");
        foreach (var (what, change) in steps)
        {
            change();
            Check("after " + what);
        }
        Assert.Single(r.FindObjectsOfType<Marker>()); // only the kept object's survives the load
    }

    [Fact]
    public void A_colliders_rigidbody_follows_changes_to_its_parents_and_components()
    {
        var w = new TestWorld();
        var r = w.Runtime;
        var car = w.Spawn("car");
        var body = new GameObject("body", car);
        var col = body.AddComponent<Collider>();
        var other = w.Spawn("other");
        var otherRb = other.AddComponent<Rigidbody>();

        // The expected bodies in turn: the car's, the object's own, the car's again, otherRb, and
        // then none for the last two steps.
        var steps = new (string what, Action change)[]
        {
            ("a rigidbody on the parent", () => car.AddComponent<Rigidbody>()),
            ("one on the collider's own object", () => body.AddComponent<Rigidbody>()),
            ("that one destroyed", () => { r.Destroy(body.GetComponent<Rigidbody>()!); w.Frames(1); }),
            ("the object moved under another body", () => body.SetParent(other)),
            ("that body destroyed", () => { r.Destroy(otherRb); w.Frames(1); }),
            ("the object moved to the top", () => body.SetParent(null)),
        };
        Assert.Null(col.AttachedRigidbody);
        foreach (var (what, change) in steps)
        {
            change();
            // ReferenceEquals compares identity, whatever equality the component type defines, and
            // accepts null on both sides.
            Assert.True(ReferenceEquals(body.GetComponentInParent<Rigidbody>(), col.AttachedRigidbody), "after " + what);
        }
        Assert.Null(col.AttachedRigidbody);
    }
}
