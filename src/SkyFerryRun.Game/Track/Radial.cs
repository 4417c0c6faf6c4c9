using System.Globalization;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Track;

/// <summary>
/// The parking-hold progress indicator: while its object is shown it fills at <see cref="speed"/>
/// percent a second, shows the percentage and finally "DONE". It never resets itself.
/// </summary>
public sealed class Radial : Component
{
    public const string Done = "DONE";

    /// <summary>The indicator the current runtime created last.</summary>
    public static Radial? instance => Runtime.Current is { } rt ? Of(rt) : null;

    /// <summary>The indicator a runtime created last, or null.</summary>
    public static Radial? Of(Runtime runtime) => runtime.Find<Radial>();

    public GameObject? loadingBar;
    public GameObject? textIndicator;
    public GameObject? textLoading;
    public float currentAmount;
    public float speed;

    public override void Awake() => Runtime.Set(this);

    public override void OnDestroy()
    {
        if (Runtime.Find<Radial>() == this) Runtime.Remove<Radial>();
    }

    public override void Update()
    {
        if (currentAmount < 100f)
        {
            currentAmount += speed * Time.DeltaTime;
            SetText(((int)currentAmount).ToString(CultureInfo.InvariantCulture) + "%");
            textLoading?.SetActive(true);
        }
        else
        {
            textLoading?.SetActive(false);
            SetText(Done);
        }
        if (loadingBar?.GetComponent<UiImage>() is { } bar) bar.FillAmount = currentAmount / 100f;
    }

    /// <summary>The text the indicator shows now.</summary>
    public string Text => textIndicator?.GetComponent<UiLabel>()?.Text ?? "";

    /// <summary>Back to empty, as the level controller does before the next parking level.</summary>
    public void ResetProgress()
    {
        currentAmount = 0f;
        if (loadingBar?.GetComponent<UiImage>() is { } bar) bar.FillAmount = 0.06f;
        SetText("100%");
    }

    private void SetText(string text)
    {
        if (textIndicator?.GetComponent<UiLabel>() is { } label) label.Text = text;
    }
}
