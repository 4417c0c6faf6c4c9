using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Promo;

/// <summary>
/// A banner slot: shows banner <see cref="bannerID"/> of its kind once the manager has it, takes
/// the new image whenever the manager rebuilds that set, and opens the store link when tapped.
/// </summary>
public sealed class Kelo_Handler : Component
{
    public int bannerID = 1;
    public bool backscreen_ad;

    private bool textureSet;
    // A "no image" answer was already logged since the last re-arm: while it stays so, the frame's
    // poll asks quietly, so a slot without a banner does not write two log lines every frame.
    private bool missLogged;
    private bool failedShown;
    private float LastUpdated;
    private UiRawImage? TextureKelo;

    /// <summary>The banner image currently on the widget (tests and tools).</summary>
    public Texture2D? ShownTexture => TextureKelo?.Texture;
    public bool Showing => textureSet;

    public override void Awake()
    {
        TextureKelo = GetComponent<UiRawImage>();
        if (!textureSet && TextureKelo is not null) TextureKelo.Color = new Color(1, 1, 1, 0);
    }

    public override void Start()
    {
        if (!textureSet) LoadTexture();
    }

    public override void Update()
    {
        if (!textureSet) LoadTexture();
        var m = LiveManager();
        float updated = m is null ? 0f : backscreen_ad ? m.BackscreenLastUpdated : m.MainLastUpdated;
        if (LastUpdated <= updated)
        {
            LastUpdated = Time.Now;
            textureSet = false;
            missLogged = false;
        }
    }

    /// <summary>The manager of this runtime, if one is alive.</summary>
    private Kelo_Manager? LiveManager()
        => Kelo_Manager.Of(Runtime) is { IsLive: true } m ? m : null;

    private bool Ready(Kelo_Manager m) => backscreen_ad ? m.Backscreen_KeloReady : m.Main_KeloReady;

    private void LoadTexture()
    {
        var m = LiveManager();
        if (m is null || !Ready(m)) return;
        if (missLogged && m.GetAdTexture(bannerID, backscreen_ad, log: false) is null) return;
        if (m.GetAdTexture(bannerID, backscreen_ad) is null)
        {
            missLogged = true;
            return;
        }
        var tex = m.GetAdTexture(bannerID, backscreen_ad);
        if (TextureKelo is not null)
        {
            TextureKelo.Texture = tex;
            TextureKelo.Color = new Color(1, 1, 1, 1);
        }
        textureSet = true;
        // A banner whose image failed shows nothing, so it is not offered as a button either.
        failedShown = m.IsFailedImage(tex);
        if (GetComponent<UiButton>() is { } button) button.Interactable = !failedShown;
    }

    /// <summary>The slot shows the image of a banner that failed to load (and cannot be clicked).</summary>
    public bool ShowsFailedImage => failedShown;

    public void FncBtnPress()
    {
        Log(GameObject.Name + ": I am clicked.");
        var m = LiveManager();
        if (m is null || !Ready(m) || failedShown) return;
        var url = m.GetAdURL(bannerID, backscreen_ad);
        // The link comes from the feed: the opener takes only http and https addresses.
        if (!string.IsNullOrEmpty(url)) Runtime.Services.Urls.Open(url);
    }
}
