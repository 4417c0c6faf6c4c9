/*
 * Builds the visuals of simulated banner and full-screen ads as children of the overlay's own
 * object and keeps them in step with the ads' state each frame. CreateBanner and CreateFullScreen
 * build a visual, record it in the lists below and return it. Update then walks those lists: it
 * drops entries whose visual is destroyed, copies banner visibility, ticks rewarded videos and
 * sends a back press to the newest full-screen ad. No method here destroys a visual; closing runs
 * the delegate given at creation.
 */
using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Platform.Ads;

/// <summary>
/// Draws the simulated ads: it lives on the SDK's own canvas (high sort order, survives scene
/// changes) and brings the main-thread picture in line with what the SDK's workers decided.
/// </summary>
internal sealed class AdOverlay : Component
{
    private static readonly Color Backdrop = Color.Hex("#0B0F14F2");
    private static readonly Color Card = Color.Hex("#F4F6F8");
    private static readonly Color Ink = Color.Hex("#1B2430");
    private static readonly Color Badge = Color.Hex("#F2C94C");
    private static readonly Color Accent = Color.Hex("#2F80ED");

    private readonly List<(BannerView banner, GameObject visual)> banners = new();
    /// <summary>
    /// Kept in creation order, so the last entry is the newest ad, which the back key relies on.
    /// </summary>
    private readonly List<(GameObject visual, Action close)> fullScreen = new();
    /// <summary>
    /// Keyed by the full-screen visual; holds only ads created with a video.
    /// </summary>
    private readonly Dictionary<GameObject, (RewardBasedVideoAd ad, UiLabel label, UiImage bar)> videos = new();

    /// <summary>
    /// Must be set before CreateBanner runs or Update meets a live video, since both read its
    /// settings.
    /// </summary>
    public MobileAdsSdk Sdk = null!;

    /// <summary>The frame in which a back press closed an ad.</summary>
    public long BackTakenFrame = -1;

    /// <summary>
    /// Tests IsDestroyed itself because a destroyed visual stays listed until the next Update.
    /// </summary>
    public bool FullScreenShowing => fullScreen.Any(f => !f.visual.IsDestroyed);

    public override void Update()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = banners.Count - 1; i >= 0; i--)
        {
            var (b, v) = banners[i];
            if (b.IsDestroyed || v.IsDestroyed) { banners.RemoveAt(i); continue; }
            var show = b.IsShowing;
            if (v.ActiveSelf != show) v.SetActive(show);
        }
        // Pruned before the back key is read, so the last entry is not an ad that is already gone.
        fullScreen.RemoveAll(f => f.visual.IsDestroyed);
        // Loops over a copy, so removals here and whatever Tick sets off cannot disturb the
        // enumeration.
        foreach (var (v, (ad, label, bar)) in videos.ToArray())
        {
            if (v.IsDestroyed) { videos.Remove(v); continue; }
            ad.Tick();
            var left = ad.SecondsLeft;
            // Rounding up makes 4.2 s left read as 5, so 0 appears only once no time is left.
            label.Text = ad.RewardGranted
                ? $"Reward earned: {Sdk.Settings.RewardAmount:0.##} {Sdk.Settings.RewardType}"
                : $"Reward in {Math.Ceiling(left):0} s";
            // With a 30 s video and 12 s left the bar is at 1 - 12/30 = 0.6. A length of zero or
            // less skips the division and shows a full bar.
            bar.FillAmount = Sdk.Settings.RewardedVideoSeconds > 0 ? 1 - left / Sdk.Settings.RewardedVideoSeconds : 1;
        }
        // The back key closes the ad in front, as on a phone, and goes no further.
        if (Input.BackPressed && fullScreen.Count > 0)
        {
            // Recorded before close runs, so code reached from it already sees this frame as
            // taken.
            BackTakenFrame = Time.FrameCount;
            fullScreen[^1].close();
        }
    }

    public GameObject CreateBanner(BannerView banner)
    {
        var go = new GameObject("TestAdBanner", GameObject) { Layer = Layers.UI };
        // Stays hidden until Update finds the banner showing.
        go.SetActive(false);
        var rect = go.AddComponent<UiRect>();
        banner.Place(rect, Sdk.Settings.PixelsPerDp);
        var img = go.AddComponent<UiImage>();
        img.Color = Card;
        img.Outline = 2;
        img.OutlineColor = Accent;
        var button = go.AddComponent<UiButton>();
        button.TargetGraphic = img;
        button.Clicked += banner.Tapped;

        var h = banner.Size.Height * Sdk.Settings.PixelsPerDp;
        // A banner 100 pixels high gets 32; very low or high ones stop at 14 and 34.
        var font = Math.Clamp(h * 0.32f, 14, 34);
        var badge = Child(go, "TestAdBadge", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(font * 3.6f, font * 1.5f), new Vector2(0, 0.5f));
        Image(badge, Badge, 6);
        Label(badge, "Test Ad", font * 0.8f, Ink, true);
        // Once stretched below, the negative width is what the box gives up. At font 32 it loses
        // 121.6 and shifts right by half of that, so its right end stays put and its left end
        // lands near the badge's, at 8 + 115.2.
        var text = Child(go, "TestAdText", new Vector2(0.5f, 0.5f), new Vector2(font * 1.9f, 0), new Vector2(-font * 3.8f, 0), null);
        var r = text.GetComponent<UiRect>()!;
        r.AnchorMin = new Vector2(0, 0);
        r.AnchorMax = new Vector2(1, 1);
        Label(text, $"SkyAds test banner {banner.Size}", font * 0.75f, Ink, false);
        banners.Add((banner, go));
        return go;
    }

    /// <summary>A full-screen ad: labelled card, close button; for a rewarded video a countdown.</summary>
    public GameObject CreateFullScreen(string name, string title, string text, RewardBasedVideoAd? video, Action close, Action tapped)
    {
        var go = new GameObject(name, GameObject) { Layer = Layers.UI };
        // Inactive while its parts are added, then switched on complete at the end.
        go.SetActive(false);
        go.AddComponent<UiRect>().Stretch();
        Image(go, Backdrop, 0);
        // The ad takes every input while it is up; only its own close button and card answer.
        go.AddComponent<UiInputCover>();

        var card = Child(go, "TestAdCard", new Vector2(0.5f), Vector2.Zero, new Vector2(1100, 620), null);
        var cardImg = Image(card, Card, 24);
        var cardButton = card.AddComponent<UiButton>();
        cardButton.TargetGraphic = cardImg;
        cardButton.Clicked += tapped;
        var badge = Child(card, "TestAdBadge", new Vector2(0, 0), new Vector2(32, 32), new Vector2(190, 60), null);
        Image(badge, Badge, 10);
        Label(badge, "Test Ad", 34, Ink, true);
        var head = Child(card, "TestAdTitle", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(1000, 90), null);
        Label(head, title, 64, Ink, true);
        var body = Child(card, "TestAdText", new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(1000, 70), null);
        Label(body, text, 34, Ink, false);
        var sdkName = Child(card, "TestAdSource", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1000, 50), null);
        Label(sdkName, "SkyAds simulated SDK - no network, nothing is tracked", 26, Color.Hex("#5B6B7C"), false);

        if (video is not null)
        {
            var track = Child(card, "TestAdProgress", new Vector2(0.5f, 0), new Vector2(0, 380), new Vector2(800, 28), null);
            Image(track, Color.Hex("#D5DCE3"), 14);
            var fill = Child(track, "TestAdProgressFill", new Vector2(0), Vector2.Zero, Vector2.Zero, null);
            // Replaces the zero size passed to Child, so the fill covers the track and FillAmount
            // alone sets the visible part.
            fill.GetComponent<UiRect>()!.Stretch();
            var bar = Image(fill, Accent, 14);
            bar.Fill = FillMethod.Horizontal;
            bar.FillAmount = 0;
            var count = Child(card, "TestAdCountdown", new Vector2(0.5f, 0), new Vector2(0, 440), new Vector2(1000, 60), null);
            var label = Label(count, "", 40, Accent, true);
            videos[go] = (video, label, bar);
        }

        var closeGo = Child(go, "CloseAd", new Vector2(1, 0), new Vector2(-40, 40), new Vector2(110, 110), null);
        var closeImg = Image(closeGo, Color.Hex("#FFFFFFE6"), 55);
        var closeButton = closeGo.AddComponent<UiButton>();
        closeButton.TargetGraphic = closeImg;
        // The back key runs the same delegate, so both ways out behave alike.
        closeButton.Clicked += close;
        Label(closeGo, "X", 56, Ink, true);

        go.SetActive(true);
        fullScreen.Add((go, close));
        return go;
    }

    /// <summary>
    /// Without a pivot the anchor serves as one, so the offset runs between matching points: anchor
    /// (1, 0) with offset (-40, 40) puts the element's top-right corner 40 in from the parent's
    /// right and top edges.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot)
    {
        var go = new GameObject(name, parent) { Layer = Layers.UI };
        go.AddComponent<UiRect>().SetAnchored(anchor, position, size, pivot ?? anchor);
        return go;
    }

    private static UiImage Image(GameObject go, Color color, float radius)
    {
        var img = go.AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>A label on a child stretched over <paramref name="parent"/> (one graphic per object).</summary>
    private static UiLabel Label(GameObject parent, string text, float size, Color color, bool bold)
    {
        var go = new GameObject("Text", parent) { Layer = Layers.UI };
        go.AddComponent<UiRect>().Stretch();
        var l = go.AddComponent<UiLabel>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Bold = bold;
        l.Shadow = false;
        return l;
    }
}
