/*
 * Covers the two ways the engine moves objects by clip: the Animation player and the Animator
 * state machine. All tests use one two-second clip that rises from 0 to 4, so a height tells the
 * time sampled. World supplies a headless runtime with one empty scene, which the tests advance by
 * hand.
 */
using System.Numerics;

namespace SkyFerryRun.Engine.Tests;

public class AnimationTests
{
    private static AnimationClip Rise(WrapMode wrap) => new("rise", wrap, new PoseKey(0, Vector3.Zero), new PoseKey(2, new Vector3(0, 4, 0)));

    /// <summary>
    /// The clip lasts 2 seconds and climbs 2 units per second. At time 3, Once holds the end at 4,
    /// Loop wraps to 1 second and gives 2, and PingPong has come back down to the 1-second mark,
    /// also 2.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 3f, 4f)]
    [InlineData(WrapMode.Loop, 3f, 2f)]
    [InlineData(WrapMode.PingPong, 3f, 2f)]
    [InlineData(WrapMode.PingPong, 1f, 2f)]
    [InlineData(WrapMode.ClampForever, 9f, 4f)]
    public void Clip_samples_follow_the_wrap_mode(WrapMode wrap, float time, float y)
    {
        var go = new GameObject("x");
        Rise(wrap).Sample(go.Transform, time);
        Assert.Equal(y, go.Transform.LocalPosition.Y, 3);
    }

    private static (Runtime rt, GameObject template) World()
    {
        var rt = new Runtime(Services.CreateHeadless());
        rt.Scenes.Register(new SceneDefinition("A", _ => { }));
        rt.Scenes.LoadImmediate(0);
        // The template is built outside the runtime and serves only as a source for Instantiate,
        // so it never plays itself.
        var template = new GameObject("prop");
        var a = template.AddComponent<Animation>();
        a.Clips.Add(Rise(WrapMode.Once));
        return (rt, template);
    }

    [Fact]
    public void Player_plays_in_scaled_time_ends_once_clips_and_copies_play_apart()
    {
        var (rt, template) = World();
        var one = rt.Instantiate(template).GetComponent<Animation>()!;
        var two = rt.Instantiate(template).GetComponent<Animation>()!;
        rt.Tick(0.01f);
        Assert.True(one.Play());
        Assert.False(one.Play("missing"));
        HeadlessHost.Advance(rt, 1.0);
        Assert.True(one.IsPlaying);
        Assert.False(two.IsPlaying);
        Assert.Equal(0f, two.Transform.LocalPosition.Y);
        rt.Time.TimeScale = 0;
        // Five seconds at time scale 0 must not move the clip on, though it would have ended long
        // before at normal speed.
        HeadlessHost.Advance(rt, 5);
        Assert.True(one.IsPlaying);
        rt.Time.TimeScale = 1;
        // Together with the first second this makes 2.1 scaled seconds, just past the clip's end,
        // where the object must rest at its last key.
        HeadlessHost.Advance(rt, 1.1);
        Assert.False(one.IsPlaying);
        Assert.Equal(4f, one.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Animator_starts_from_its_entry_state_each_time_it_is_enabled_and_follows_triggers()
    {
        var (rt, _) = World();
        var go = rt.CreateObject("door");
        var anim = go.AddComponent<Animator>();
        anim.States.Add(new AnimatorState("closed", null).To("opening", trigger: "open"));
        anim.States.Add(new AnimatorState("opening", Rise(WrapMode.Once)).To("open"));
        anim.States.Add(new AnimatorState("open", null).To("closed", afterSeconds: 1f));
        rt.Tick(0.01f);
        Assert.Equal("closed", anim.Current!.Name);
        HeadlessHost.Advance(rt, 0.5);
        Assert.Equal("closed", anim.Current!.Name);
        anim.SetTrigger("open");
        HeadlessHost.Advance(rt, 0.05);
        Assert.Equal("opening", anim.Current!.Name);
        // The clip ends after 2 seconds and leads to open without a trigger. The check comes
        // within the 1 second that open lasts before it returns to closed.
        HeadlessHost.Advance(rt, 2.1);
        Assert.Equal("open", anim.Current!.Name);
        // Switching off and on at once, with no frame between, is enough to return to the first
        // state added.
        anim.Enabled = false;
        anim.Enabled = true;
        Assert.Equal("closed", anim.Current!.Name);
    }
}
