/*
 * Tests the moving props and the level-complete panel against a TrackFixture, which supplies the
 * runtime, the cars and the preferences. The prop tests build a small scene in the fixture's
 * callback, send cars into a trigger or tick frames, then read the resulting pose. The panel tests
 * seed the preferences before calling Start, then check what the panel stores and which scene it
 * loads.
 */
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Track;
using Animation = SkyFerryRun.Engine.Animation;

namespace SkyFerryRun.Game.Tests.Track;

public class PropTests
{
    [Fact]
    public void Animation_play_requests_follow_each_entry_and_the_first_stop_ends_the_clip()
    {
        Animation anim = null!;
        GameObject trigger = null!;
        var f = new TrackFixture(s =>
        {
            var up = s.CreateRoot("gate");
            anim = up.AddComponent<Animation>();
            // A looping clip does not end by itself, so when it stops below, the stop request did
            // it.
            anim.Clip = new AnimationClip("lift", WrapMode.Loop, new PoseKey(0, Vector3.Zero), new PoseKey(2, new Vector3(0, 4, 0)));
            trigger = s.CreateRoot("trigger");
            trigger.AddComponent<Animation_Play>().up = up;
        });
        var (_, body) = f.Car("Player");
        f.Enter(trigger, body);
        f.Advance(1.5);
        Assert.False(anim.IsPlaying); // another tag does not count
        var (_, sensor) = f.Car();
        f.Enter(trigger, sensor);          // t = 0
        f.Advance(1.05);
        Assert.True(anim.IsPlaying);       // play at 1 s
        f.Advance(1.95);
        f.Enter(trigger, sensor);          // t = 3: plays at 4 s, stops at 9 s and 12 s
        f.Advance(5.9);                    // t = 8.9
        Assert.True(anim.IsPlaying);
        f.Advance(0.2);                    // t = 9.1
        Assert.False(anim.IsPlaying);
        var y = anim.Transform.LocalPosition.Y;
        // One second is half of the two-second lap, so a clip still running would have changed the
        // height by now. The second entry's stop, due at 12 s, is still to come.
        f.Advance(1);
        Assert.Equal(y, anim.Transform.LocalPosition.Y); // stopped where it was
    }

    [Fact]
    public void Down_anim_switches_the_animator_on_once_from_its_entry_state()
    {
        Animator animator = null!;
        GameObject trigger = null!;
        var f = new TrackFixture(s =>
        {
            var up = s.CreateRoot("rock");
            animator = up.AddComponent<Animator>();
            animator.States.Add(new AnimatorState("fall", new AnimationClip("fall", WrapMode.Once, new PoseKey(0, Vector3.Zero), new PoseKey(1, new Vector3(0, -5, 0)))).To("rest"));
            animator.States.Add(new AnimatorState("rest", null));
            // Starts disabled, so the fall waits for the trigger; the car tagged Untagged must
            // leave it that way.
            animator.Enabled = false;
            trigger = s.CreateRoot("trigger");
            trigger.AddComponent<Down_Anim>().up = up;
        });
        var (_, body) = f.Car("Untagged");
        f.Enter(trigger, body);
        Assert.False(animator.Enabled);
        var (_, sensor) = f.Car();
        f.Enter(trigger, sensor);
        Assert.True(animator.Enabled);
        Assert.Equal("fall", animator.Current!.Name);
        // The fall lasts 1 s, so 1.2 s takes the animator past it into rest. That state has no
        // clip, and the rock keeps the -5 the fall ended on.
        f.Advance(1.2);
        Assert.Equal("rest", animator.Current!.Name);
        Assert.Equal(-5f, animator.Transform.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void Rotater_turns_its_value_per_frame_about_its_own_x_axis(float value)
    {
        Rotater r = null!;
        var f = new TrackFixture(s =>
        {
            var go = s.CreateRoot("spinner");
            // The quarter turn about Y points the object's own X axis away from the world's, so a
            // turn about the world axis would give a different result.
            go.Transform.Rotation = MathUtil.FromEuler(new Vector3(0, 90, 0));
            r = go.AddComponent<Rotater>();
            r.Value = value;
        });
        var start = r.Transform.Rotation;
        for (int i = 0; i < 10; i++) f.Runtime.Tick(i % 2 == 0 ? 0.01f : 0.05f); // frame time does not matter
        // Multiplying on the right turns about the object's own axis. Ten ticks give ten times the
        // value in degrees, -20 for a value of -2, although the ticks add up to only 0.3 s.
        var expected = start * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 10 * value * MathUtil.Deg2Rad);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, r.Transform.Rotation)) > 0.9999f);
    }

    [Theory]
    [InlineData(5, 0, 6)]     // unlocks the next level
    [InlineData(5, 9, 9)]     // never lowers
    [InlineData(25, 20, 20)] // at the cap nothing is written
    [InlineData(19, 3, 20)]
    public void Complete_panel_unlocks_up_to_twenty(int level, int unlocked, int expectUnlocked)
    {
        canvascontro c = null!;
        var f = new TrackFixture(s => c = s.CreateRoot("panel").AddComponent<canvascontro>());
        f.Prefs.SetInt("levels", level);
        f.Prefs.SetInt("UnlockedLevels", unlocked);
        c.Start();
        // Drops the entries made by the setup, so the journal holds only what OnLevelComplete
        // does.
        f.Prefs.Journal.Clear();
        c.OnLevelComplete();
        Assert.Equal(expectUnlocked, f.Prefs.GetInt("UnlockedLevels"));
        // The save comes first, ahead of any unlock. Where the stored value is already high
        // enough, as with level 5 and 9 unlocked, it must be the only entry.
        Assert.Equal("save", f.Prefs.Journal[0]);
        if (expectUnlocked == unlocked) Assert.Single(f.Prefs.Journal);
    }

    [Theory]
    [InlineData(7, 8)]
    [InlineData(20, 20)]
    public void Next_level_stops_at_twenty_and_always_loads_scene_one(int level, int expected)
    {
        canvascontro c = null!;
        var f = new TrackFixture(s => c = s.CreateRoot("panel").AddComponent<canvascontro>());
        f.Prefs.SetInt("levels", level);
        c.Start();
        c.OnLevelChange();
        Assert.Equal(expected, f.Prefs.GetInt("levels"));
        // Gives a load that waits for the next frame the chance to happen before the active scene
        // is read.
        f.Runtime.Tick(0.01f);
        Assert.Equal(1, f.Runtime.Scenes.ActiveScene?.BuildIndex);
    }
}
