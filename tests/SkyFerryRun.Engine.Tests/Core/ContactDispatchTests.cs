/*
 * Checks how the runtime delivers trigger and collision events to the components of an object. The
 * events are raised by hand, with no physics step, on a car that carries two listeners from the
 * start and gains a third during the first event. Each listener keeps its own list of calls, and
 * comparing the three lists shows who heard what.
 */
using SkyFerryRun.Engine;

namespace SkyFerryRun.Engine.Tests.Core;

public class ContactDispatchTests
{
    private class Listener : Component
    {
        public readonly List<string> Calls = new();
        public Func<Listener, string, bool>? OnCall;
        /// <summary>
        /// The call is recorded before the hook runs, so a call that ends in an exception still
        /// appears in the list. The hook decides: returning true makes the listener throw.
        /// </summary>
        private void Note(string what) { Calls.Add(what); if (OnCall?.Invoke(this, what) == true) throw new InvalidOperationException("boom"); }
        public override void OnTriggerEnter(Collider other) => Note("enter " + other.Name);
        public override void OnTriggerStay(Collider other) => Note("stay " + other.Name);
        public override void OnTriggerExit(Collider other) => Note("exit " + other.Name);
        public override void OnCollisionEnter(Collision c) => Note("hit " + c.GameObject.Name);
    }

    /// <summary>Hears contacts through its base class only.</summary>
    private sealed class Inherited : Listener { }

    [Fact]
    public void Contacts_reach_each_listening_component_once_as_the_object_held_them_when_the_contact_came()
    {
        var w = new TestWorld();
        var car = w.Spawn("car");
        var sensor = Collider.Box(car, System.Numerics.Vector3.One, trigger: true);
        var zone = Collider.Box(w.Spawn("zone"), System.Numerics.Vector3.One, trigger: true);
        var first = car.AddComponent<Listener>();
        var inherited = car.AddComponent<Inherited>();
        Listener? late = null;
        // The first listener adds another on enter (it hears the next contact, not this one) and fails on its first stay.
        first.OnCall = (self, what) =>
        {
            // Adding a component in the middle of delivery changes the object's list of listeners
            // while it is in use. The new one must not receive the event that created it.
            if (what.StartsWith("enter", StringComparison.Ordinal)) late = car.AddComponent<Listener>();
            return what.StartsWith("stay", StringComparison.Ordinal);
        };

        w.Runtime.RaiseTrigger(TriggerPhase.Enter, sensor, zone);
        Assert.NotNull(late);
        Assert.Empty(late!.Calls);
        w.Runtime.RaiseTrigger(TriggerPhase.Stay, sensor, zone);
        // The second stay separates the outcomes: the failed first listener must miss it, while
        // the other two hear it.
        w.Runtime.RaiseTrigger(TriggerPhase.Stay, sensor, zone);
        w.Runtime.RaiseCollisionEnter(sensor, new Collision { Collider = zone });
        w.Runtime.RaiseTrigger(TriggerPhase.Exit, sensor, zone);

        Assert.Equal(["enter zone", "stay zone"], first.Calls); // switched off by its failure
        Assert.False(first.Enabled);
        Assert.Single(w.Log.Lines, l => l.Contains("InvalidOperationException in Listener.OnTriggerStay", StringComparison.Ordinal));
        // The sibling's failure does not interrupt delivery, and hooks overridden only in the base
        // class are still found, each called once per event.
        Assert.Equal(["enter zone", "stay zone", "stay zone", "hit zone", "exit zone"], inherited.Calls);
        Assert.Equal(["stay zone", "stay zone", "hit zone", "exit zone"], late.Calls);
    }
}
