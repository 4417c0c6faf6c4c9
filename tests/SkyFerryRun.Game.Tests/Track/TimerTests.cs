/*
 * Drives a checkpoint timer through its countdown in a headless scene and reads the result from
 * its on-screen display. Checkpoint builds the volume, the timer and the display while the scene
 * loads; a test then raises an entry contact by hand and advances simulated time. Ticks fall one
 * second apart, so tests step slightly past a whole second, 1.02 rather than 1, to have the due
 * tick inside the stretch they advance.
 */
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Track;
using Timer = SkyFerryRun.Game.Track.Timer;

namespace SkyFerryRun.Game.Tests.Track;

public class TimerTests
{
    /// <summary>
    /// The locals are assigned inside the build callback, which TrackFixture's constructor causes
    /// to run, so they are set by the time the tuple is returned.
    /// </summary>
    private static (TrackFixture f, Timer timer, GameObject display) Checkpoint(int countDown)
    {
        Timer timer = null!;
        GameObject display = null!;
        var f = new TrackFixture(s =>
        {
            var canvas = s.CreateRoot("hud");
            canvas.AddComponent<Canvas>();
            display = LevelBuilder.CheckpointDisplay(canvas, 0);
            var volume = s.CreateRoot("checkpoint");
            Collider.Box(volume, new Vector3(10, 4, 2), trigger: true);
            timer = volume.AddComponent<Timer>();
            timer.CountDown = countDown;
            timer.Timer_text = display;
        });
        return (f, timer, display);
    }

    private static string Time(GameObject display) => display.Children[0].GetComponent<UiLabel>()!.Text;

    [Fact]
    public void Counts_down_once_a_second_and_formats_minutes_and_seconds()
    {
        var (f, timer, display) = Checkpoint(75);
        Assert.Equal("00", Time(display));
        Assert.Equal("Timer :", display.Children[1].GetComponent<UiLabel>()!.Text);
        var (_, sensor) = f.Car();
        f.Enter(timer.GameObject, sensor);
        f.Advance(1.02);
        Assert.Equal("1:14", Time(display));
        // 67.02 s have passed since entry, so 67 ticks are taken off: 75 - 67 = 8.
        f.Advance(66);
        Assert.Equal("0:08", Time(display));
    }

    [Fact]
    public void Zero_count_expires_on_the_first_tick_and_brakes_the_car_that_drove_in()
    {
        var (f, timer, display) = Checkpoint(0);
        var (car, sensor) = f.Car();
        f.Enter(timer.GameObject, sensor);
        // Even a count of zero waits a full second for its first tick, so at 0.98 s the car has no
        // drag yet.
        f.Advance(0.98);
        Assert.Equal(0f, car.GetComponent<Rigidbody>()!.Drag);
        f.Advance(0.05);
        Assert.Equal(Timer.BrakeDrag, car.GetComponent<Rigidbody>()!.Drag);
        Assert.False(display.ActiveSelf);
        Assert.False(timer.IsInvoking(nameof(Timer.Timer_Start)));
        Assert.Equal("0:00", Time(display));
    }

    [Fact]
    public void Expires_n_plus_one_seconds_after_entry_and_a_later_entry_counts_in_full_again()
    {
        var (f, timer, display) = Checkpoint(3);
        var (car, sensor) = f.Car();
        f.Enter(timer.GameObject, sensor);
        // Three ticks bring 3 to 0 and leave the display up; the fourth, a second later, expires
        // the timer.
        f.Advance(3.02);
        Assert.Equal("0:00", Time(display));
        Assert.True(display.ActiveSelf);
        f.Advance(1.0);
        Assert.False(display.ActiveSelf);
        Assert.Equal("0:03", Time(display)); // the re-armed count is written into the hidden display
        car.GetComponent<Rigidbody>()!.Drag = 0;
        f.Enter(timer.GameObject, sensor);
        Assert.True(display.ActiveSelf);
        f.Advance(1.02);
        Assert.Equal("0:02", Time(display));
    }

    [Fact]
    public void Other_tags_do_nothing_and_re_entering_while_counting_keeps_one_tick_a_second()
    {
        var (f, timer, display) = Checkpoint(30);
        var (_, body) = f.Car("Player");
        f.Enter(timer.GameObject, body);
        f.Advance(2.02);
        Assert.Equal("00", Time(display));
        var (_, sensor) = f.Car();
        f.Enter(timer.GameObject, sensor);
        f.Advance(0.5);
        f.Enter(timer.GameObject, sensor);
        // Three ticks are due 3.05 s after the first entry: 30 - 3 = 27. A re-entry that restarted
        // the count would show 28, and a second tick running alongside would show 25.
        f.Advance(2.55);
        Assert.Equal("0:27", Time(display));
    }

    [Fact]
    public void Disabling_stops_and_hides_and_enabling_re_arms()
    {
        var (f, timer, display) = Checkpoint(20);
        var (_, sensor) = f.Car();
        f.Enter(timer.GameObject, sensor);
        f.Advance(3.02);
        timer.Enabled = false;
        Assert.False(display.ActiveSelf);
        Assert.False(timer.IsInvoking(nameof(Timer.Timer_Start)));
        timer.Enabled = true;
        Assert.True(display.ActiveSelf);
        Assert.Equal("00", Time(display));
        Assert.Equal(20, timer.CountDown);
    }
}
