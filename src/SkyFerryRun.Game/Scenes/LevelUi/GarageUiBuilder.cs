using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Ui;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Scenes.LevelUi;

/// <summary>Builds the garage UI of the level screen: the walker's joystick, the garage panel with its score, price card, BUY, SELECT and JUMP.</summary>
public static class GarageUiBuilder
{
    private static Vector2 V(float x, float y) => new(x, y);
    private static Vector2 V(float xy) => new(xy);

    public static GarageUiView Build(GameObject canvas, canvas_handler h, GarageWalker walker)
    {
        var view = new GarageUiView();
        // The joystick area of the garage walk (lower left).
        var joys = UiKit.Element(canvas, nameof(h.joys), V(0, 1), V(80, -80), V(300, 300));
        var jb = joys.AddComponent<UiImage>();
        jb.Color = new Color(1, 1, 1, 0.18f);
        jb.CornerRadius = 150;
        jb.Outline = 4;
        jb.OutlineColor = new Color(1, 1, 1, 0.5f);
        var knob = UiKit.Element(joys, "Knob", V(0.5f), V(0, 0), V(120, 120));
        var kimg = knob.AddComponent<UiImage>();
        kimg.Color = new Color(1, 1, 1, 0.7f);
        kimg.CornerRadius = 60;
        var stick = joys.AddComponent<VirtualJoystick>();
        stick.Knob = knob.GetComponent<UiRect>();
        if (walker.GetComponent<ThirdPersonCharacter>() is { } character) character.Joystick = stick;
        joys.SetActive(false);
        view.Joystick = joys;

        var panel = UiKit.Fill(canvas, nameof(h.start_cash_panel));
        view.Panel = panel;
        var bar = UiKit.Element(panel, "TitleBar", V(0.5f, 0), V(0, 0), V(1920, 170));
        bar.AddComponent<UiImage>().Color = new Color(0.05f, 0.1f, 0.16f, 0.72f);
        var title = UiKit.Label(panel, "Title", "GARAGE", V(0.5f, 0), V(0, 30), V(800, 90), 72, Palette.Text);
        title.Bold = true;
        walker.GarageHint = UiKit.Label(panel, "Hint", "Walk up to a car: arrows, WASD or the stick. A or Enter takes it, Y or Space jumps.", V(0.5f, 0), V(0, 120), V(1400, 50), 32, Palette.TextMuted);

        view.Score = LevelUiKit.CoinCounter(panel, nameof(h.NosCounterText1));

        // Under the title bar: the camera frames the car in the middle and the walker in front of it
        // in the lower part of the view, so the card stays clear of both.
        var card = UiKit.Element(panel, "PriceCard", V(0.5f, 0), V(0, 185), V(560, 190));
        var cardImg = card.AddComponent<UiImage>();
        cardImg.Color = Palette.PanelBack;
        cardImg.CornerRadius = 28;
        cardImg.Outline = 3;
        cardImg.OutlineColor = Palette.PanelEdge;
        var price = UiKit.Label(card, "Price_text", "Choose your car", V(0.5f, 0), V(0, 12), V(520, 64), 48, Palette.Gold);
        price.Bold = true;
        var buy = UiKit.Button(card, "buy_button", "BUY", V(0.5f, 1), V(0, -18), V(320, 90), Palette.Locked);
        buy.Interactable = true;
        buy.Bind(walker.Buy);
        // Above the price card: how many points the car still needs, after BUY.
        walker.BuyHint = UiKit.Label(card, "BuyHint", "", V(0.5f, 0), V(0, -64), V(1200, 56), 36, Palette.Gold);
        walker.BuyHint.Bold = true;
        walker.BuyHint.GameObject.SetActive(false);
        buy.GameObject.SetActive(false);
        var select = UiKit.Button(card, nameof(h.Select_Button_Func), "SELECT", V(0.5f, 1), V(0, -18), V(320, 90), Palette.Good);
        select.Bind(h.Select_Button_Func);
        select.GameObject.SetActive(false);
        view.SelectButton = select.GameObject;

        UiKit.Button(panel, "Jump", "JUMP", V(1, 1), V(-60, -60), V(220, 130), Palette.Secondary, 40).Bind(walker.GetComponent<ThirdPersonCharacter>()!.Jump);

        walker.buy_button = buy.GameObject;
        walker.car_select_button = select.GameObject;
        walker.Price_text = price;
        return view;
    }
}
