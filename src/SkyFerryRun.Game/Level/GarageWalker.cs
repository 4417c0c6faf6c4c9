using SkyFerryRun.Engine;
using SkyFerryRun.Game.State;

namespace SkyFerryRun.Game.Level;

/// <summary>
/// The garage's car-zone handling on the walking character: entering the zone in front of a car
/// (a trigger tagged "1" to "13") selects that car and shows its price, "Owned" or "free", and
/// the select or buy button.
/// </summary>
public sealed class GarageWalker : Component
{
    public GameObject? buy_button;
    public GameObject? car_select_button;
    public UiLabel? Price_text;
    public int Player_no;

    /// <summary>Says how many points a car still costs, for a few seconds after BUY at a car the score does not reach.</summary>
    public UiLabel? BuyHint;

    /// <summary>The garage's walking hint, on the line where the BUY hint shows.</summary>
    public UiLabel? GarageHint;

    /// <summary>Seconds the BUY hint stays up.</summary>
    public float BuyHintSeconds = 3f;

    /// <summary>The zone the walker stands in now (car number), or -1.</summary>
    public int ZoneCar { get; private set; } = -1;

    public override void Awake() => Player_no = Runtime.Prefs.GetInt(Keys.PlayerNo, 0);

    /// <summary>Car number of a zone tag, or -1 for any other tag.</summary>
    public static int CarOfZone(string tag)
    {
        if (tag.Length is < 1 or > 2 || !tag.All(char.IsAsciiDigit) || tag[0] == '0') return -1;
        int k = int.Parse(tag, System.Globalization.CultureInfo.InvariantCulture);
        return k is >= 1 and <= CarPrices.CarCount ? k - 1 : -1;
    }

    public override void OnTriggerEnter(Collider other)
    {
        int car = CarOfZone(other.GameObject.Tag);
        if (car < 0) return;
        ZoneCar = car;
        HideBuyHint();
        var prefs = Runtime.Prefs;
        if (car == 0)
        {
            buy_button?.SetActive(false);
            car_select_button?.SetActive(true);
            if (Price_text is not null) Price_text.Text = "free";
            Player_no = 0;
            prefs.SetInt(Keys.PlayerNo, 0);
            return;
        }
        Player_no = car;
        prefs.SetInt(Keys.PlayerNo, car);
        if (prefs.GetInt(CarPrices.OwnedKey(car), 0) == 1)
        {
            buy_button?.SetActive(false);
            car_select_button?.SetActive(true);
            if (Price_text is not null) Price_text.Text = "Owned";
        }
        else
        {
            buy_button?.SetActive(true);
            if (Price_text is not null) Price_text.Text = CarPrices.PriceLabel(car);
            car_select_button?.SetActive(false);
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        int car = CarOfZone(other.GameObject.Tag);
        if (car < 0) return;
        if (ZoneCar == car) ZoneCar = -1;
        HideBuyHint();
        buy_button?.SetActive(false);
        car_select_button?.SetActive(false);
    }

    public void select_car() { }

    /// <summary>
    /// The BUY button. Cars are not bought with a purchase: the score unlocks them at their price, so
    /// BUY says how many points the car in front still needs.
    /// </summary>
    public void Buy()
    {
        if (ZoneCar < 1 || BuyHint is null) return;
        var prefs = Runtime.Prefs;
        var missing = CarPrices.Price[ZoneCar] - prefs.GetInt(Keys.GameScore, 100);
        BuyHint.Text = prefs.GetInt(CarPrices.OwnedKey(ZoneCar), 0) == 1 || missing <= 0
            ? "Your score has unlocked this car: step out and back in to select it"
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{missing} more points needed: win levels to unlock this car");
        BuyHint.GameObject.SetActive(true);
        // The answer is written over the line of the walking hint: that line gives way meanwhile.
        GarageHint?.GameObject.SetActive(false);
        CancelInvoke(nameof(HideBuyHint));
        Invoke(nameof(HideBuyHint), BuyHintSeconds);
    }

    public void HideBuyHint()
    {
        BuyHint?.GameObject.SetActive(false);
        GarageHint?.GameObject.SetActive(true);
    }
}
