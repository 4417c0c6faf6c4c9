using System.Globalization;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Track;

/// <summary>
/// A checkpoint on the track: when the player's car passes into it, it counts down once a second
/// on its own display; when the count runs out it hides the display, re-arms and brakes the car hard.
/// </summary>
public sealed class Timer : Component
{
    public const string PlayerColliderTag = "Player_collider";
    public const float BrakeDrag = 10f;

    public int CountDown;
    /// <summary>Display: child 0 shows the time, child 1 the label.</summary>
    public GameObject? Timer_text;
    public int temp;
    /// <summary>The player's car (must carry a rigid body); bound to the entering car when unset or gone.</summary>
    public GameObject? player;

    public override void Awake() => temp = CountDown;

    public override void OnEnable()
    {
        CountDown = temp;
        SetText(0, "00");
        SetText(1, "Timer :");
        if (GetComponent<Collider>() is { } box) box.Enabled = true;
        Timer_text?.SetActive(true);
    }

    public override void OnDisable()
    {
        if (Timer_text is { ActiveInHierarchy: true }) Timer_text.SetActive(false);
        Stop_Timer();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != PlayerColliderTag) return;
        // The scene cannot point at a car created at run time: take the car that drove in.
        if (player is null || !player.IsLive)
            player = other.AttachedRigidbody?.GameObject ?? player;
        Timer_text?.SetActive(true);
        // Passing through again while the count runs must not add a second tick per second.
        if (!IsInvoking(nameof(Timer_Start))) Time_Count();
    }

    public void Time_Count() => InvokeRepeating(nameof(Timer_Start), 1f, 1f);

    public void Timer_Start()
    {
        if (CountDown > 0)
        {
            CountDown--;
        }
        else
        {
            Stop_Timer();
            Timer_text?.SetActive(false);
            CountDown = temp;
            if (player?.GetComponent<Rigidbody>() is { } body) body.Drag = BrakeDrag;
        }
        SetText(0, Format(CountDown));
    }

    public void Stop_Timer() => CancelInvoke(nameof(Timer_Start));

    /// <summary>Stops a count under way and arms the checkpoint again as a freshly shown level has it (a new attempt on the same level).</summary>
    public void Rearm()
    {
        Stop_Timer();
        OnEnable();
    }

    /// <summary>"m:ss": minutes without a leading zero, seconds always two digits.</summary>
    public static string Format(int seconds)
    {
        double m = Math.Floor(seconds / 60.0);
        double s = seconds - 60 * m;
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", m, s);
    }

    private void SetText(int child, string text)
    {
        if (Timer_text is null || Timer_text.Children.Count <= child) return;
        if (Timer_text.Children[child].GetComponent<UiLabel>() is { } label) label.Text = text;
    }
}
