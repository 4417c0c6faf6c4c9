using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Menu;

/// <summary>Turns an object about its vertical axis at a steady rate (the car turntable).</summary>
public sealed class Turntable : Component
{
    public float DegreesPerSecond = 18f;

    public override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}

/// <summary>Sways the menu camera slowly around its start position while it keeps looking at a point.</summary>
public sealed class CameraDrift : Component
{
    public Vector3 LookAt;
    public float Amplitude = 0.8f;
    public float Period = 14f;
    private Vector3 home;

    public override void Start() => home = Transform.Position;

    public override void Update()
    {
        var t = (float)Time.Time * MathF.Tau / Period;
        Transform.Position = home + new Vector3(MathF.Sin(t) * Amplitude, MathF.Sin(t * 0.5f) * Amplitude * 0.25f, 0);
        Transform.LookAt(LookAt);
    }
}

/// <summary>Fills a bar from empty to full over a number of seconds (the start panel's progress).</summary>
public sealed class TimedFill : Component
{
    public UiImage? Bar;
    public float Seconds = 6f;
    private double started;

    public override void OnEnable() => started = IsLive ? Time.Time : 0;

    public override void Update()
    {
        if (Bar is not null) Bar.FillAmount = Seconds > 0 ? (float)((Time.Time - started) / Seconds) : 1;
    }
}

/// <summary>Eases a bar towards the progress of the gameplay scene's background load.</summary>
public sealed class LoadProgressBar : Component
{
    public UiImage? Bar;
    private float shown;

    public override void OnEnable() => shown = 0;

    public override void Update()
    {
        if (Bar is null) return;
        var target = MainMenu_handler.Of(Runtime)?.async is { } op ? Math.Max(0.35f, op.Progress) : 0.35f;
        shown = MathUtil.MoveTowards(shown, target, Time.UnscaledDeltaTime * 0.8f);
        Bar.FillAmount = shown;
    }
}

/// <summary>Breathes a UI element's scale gently (the play button, the advert spinner).</summary>
public sealed class Pulse : Component
{
    public float Amount = 0.04f;
    public float Period = 1.6f;
    private UiRect? rect;

    public override void Start() => rect = GetComponent<UiRect>();

    public override void Update()
    {
        if (rect is null) return;
        var s = 1 + Amount * MathF.Sin((float)Time.UnscaledTime * MathF.Tau / Period);
        rect.Scale = new Vector2(s);
    }

    public override void OnDisable()
    {
        if (rect is not null) rect.Scale = Vector2.One;
    }
}

/// <summary>Three dots that light up in turn ("loading ...").</summary>
public sealed class DotsAnimation : Component
{
    public UiImage?[] Dots = [];
    public Color On = Color.White;
    public Color Off = new(1, 1, 1, 0.25f);

    public override void Update()
    {
        var step = (int)(Time.UnscaledTime * 3) % Math.Max(1, Dots.Length);
        for (int i = 0; i < Dots.Length; i++)
            if (Dots[i] is { } d) d.Color = i == step ? On : Off;
    }
}

/// <summary>Keeps an element at its design size, shrunk to fit the canvas width less a margin.</summary>
public sealed class FitToCanvasWidth : Component
{
    public Vector2 DesignSize;
    public float Margin = 100;
    private UiRect? rect;
    private Canvas? canvas;

    public override void Start()
    {
        rect = GetComponent<UiRect>();
        canvas = GetComponentInParent<Canvas>();
        Fit();
    }

    public override void Update() => Fit();

    private void Fit()
    {
        if (rect is null || canvas is null || DesignSize.X <= 0) return;
        var width = canvas.RootRect(Runtime.Ui.ScreenSize).Width;
        rect.Size = DesignSize * Math.Clamp((width - Margin) / DesignSize.X, 0.3f, 1f);
    }
}

/// <summary>
/// Keeps elements at the top of the screen (headers, their back buttons) clear of an ad banner
/// showing at the top: while one shows over them they move down just below it, and back up when
/// it goes. Each target's parent spans the whole canvas.
/// </summary>
public sealed class BannerClearance : Component
{
    public UiRect[] Targets = [];
    /// <summary>Space kept between the banner and a target, in reference pixels.</summary>
    public float Gap = 12;
    private float[] baseY = [];

    public override void Start() => baseY = Targets.Select(t => t.Position.Y).ToArray();

    public override void Update()
    {
        var banner = TopBannerRect();
        var screen = Runtime.Ui.ScreenSize;
        for (int i = 0; i < Targets.Length && i < baseY.Length; i++)
        {
            var t = Targets[i];
            if (t.IsDestroyed) continue;
            float shift = 0;
            if (banner is { } b && t.GetComponentInParent<Canvas>() is { } canvas)
            {
                // Where the target stands without a banner: its parent spans the canvas.
                var s = canvas.ScaleFor(screen);
                var at = t.Position;
                t.Position = new Vector2(at.X, baseY[i]);
                var home = t.Resolve(canvas.RootRect(screen));
                t.Position = at;
                bool acrossBanner = home.X * s < b.Right && home.Right * s > b.X;
                if (acrossBanner) shift = MathF.Max(0, b.Bottom / s + Gap - home.Y);
            }
            t.Position = new Vector2(t.Position.X, baseY[i] + shift);
        }
    }

    /// <summary>The showing ad banner's rectangle in window pixels when it sits in the top half of the window.</summary>
    private Rect? TopBannerRect()
    {
        if (Ads.AdmobManager.Of(Runtime)?.bannerView is not { IsShowing: true, Visual: { ActiveInHierarchy: true } visual }) return null;
        if (EntryOf(visual) is not { } e) return null;
        var r = new Rect(e.Rect.X * e.Scale, e.Rect.Y * e.Scale, e.Rect.Width * e.Scale, e.Rect.Height * e.Scale);
        return r.Y < Runtime.Ui.ScreenSize.Y / 2 ? r : null;
    }

    private UiSystem.Entry? EntryOf(GameObject go)
    {
        var layout = Runtime.Ui.Layout();
        for (int i = 0; i < layout.Count; i++)
            if (layout[i].GameObject == go) return layout[i];
        return null;
    }
}

/// <summary>Shows its object only in a run with the ads SDK's test identifiers (the ad test panel's hint).</summary>
public sealed class ShownWithTestAds : Component
{
    public override void Start()
    {
        bool testAds = Ads.AdmobManager.Of(Runtime)?.testAds ?? Runtime.Get<GameSettings>().Advertising.TestAds;
        if (!testAds) GameObject.SetActive(false);
    }
}

/// <summary>Names on the QUICK PLAY card the stunt level it starts.</summary>
public sealed class QuickPlayCaption : Component
{
    public UiLabel? Label;

    public override void OnEnable()
    {
        if (Label is null || !IsLive) return;
        var level = MainMenu_handler.QuickPlayLevel(Runtime.Prefs);
        Label.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Stunt level {level}, no fuel");
    }
}
