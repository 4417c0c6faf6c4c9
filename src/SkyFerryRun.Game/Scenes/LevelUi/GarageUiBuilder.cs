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

    public static GarageUiView Build(GameObject canvas, canvas_handler h, GarageWalker walker)
    {
        var view = new GarageUiView();
        // The joystick area of the garage walk (lower left).
        var joys = UiKit.Box(canvas, nameof(h.joys), UiStyle.Anchor.BottomLeft, V(80, -80), V(300, 300),
            UiStyle.Disc(new Color(1, 1, 1, 0.18f), 300) with { Outline = UiStyle.Outline.Card, Edge = new Color(1, 1, 1, 0.5f) }).GameObject;
        var knob = UiKit.Box(joys, "Knob", UiStyle.Anchor.Center, V(0, 0), V(120, 120), UiStyle.Disc(new Color(1, 1, 1, 0.7f), 120)).GameObject;
        var stick = joys.AddComponent<VirtualJoystick>();
        stick.Knob = knob.GetComponent<UiRect>();
        if (walker.GetComponent<ThirdPersonCharacter>() is { } character) character.Joystick = stick;
        joys.SetActive(false);
        view.Joystick = joys;

        var panel = UiKit.Fill(canvas, nameof(h.start_cash_panel));
        view.Panel = panel;
        UiKit.Box(panel, "TitleBar", UiStyle.Anchor.Top, V(0, 0), V(1920, 170), new Surface(new Color(0.05f, 0.1f, 0.16f, 0.72f)));
        UiKit.Heading(panel, "Title", "GARAGE", UiStyle.Anchor.Top, V(0, 30), V(800, 90), UiStyle.Font.Title, Palette.Text);
        walker.GarageHint = UiKit.Label(panel, "Hint", "Walk up to a car: arrows, WASD or the stick. A or Enter takes it, Y or Space jumps.", UiStyle.Anchor.Top, V(0, 120), V(1400, 50), UiStyle.Font.Compact, Palette.TextMuted);

        view.Score = LevelUiKit.CoinCounter(panel, nameof(h.NosCounterText1));

        // Under the title bar: the camera frames the car in the middle and the walker in front of it
        // in the lower part of the view, so the card stays clear of both.
        var card = UiKit.Box(panel, "PriceCard", UiStyle.Anchor.Top, V(0, 185), V(560, 190), UiStyle.Frame(UiStyle.Corner.Card, Palette.PanelEdge)).GameObject;
        var price = UiKit.Heading(card, "Price_text", "Choose your car", UiStyle.Anchor.Top, V(0, 12), V(520, 64), 48, Palette.Gold);
        var buy = UiKit.Button(card, "buy_button", "BUY", UiStyle.Anchor.Bottom, V(0, -18), V(320, 90), Palette.Locked);
        buy.Interactable = true;
        buy.Bind(walker.Buy);
        // Above the price card: how many points the car still needs, after BUY.
        walker.BuyHint = UiKit.Heading(card, "BuyHint", "", UiStyle.Anchor.Top, V(0, -64), V(1200, 56), UiStyle.Font.Medium, Palette.Gold);
        walker.BuyHint.GameObject.SetActive(false);
        buy.GameObject.SetActive(false);
        var select = UiKit.Button(card, nameof(h.Select_Button_Func), "SELECT", UiStyle.Anchor.Bottom, V(0, -18), V(320, 90), ButtonKind.Confirm);
        select.Bind(h.Select_Button_Func);
        select.GameObject.SetActive(false);
        view.SelectButton = select.GameObject;

        UiKit.Button(panel, "Jump", "JUMP", UiStyle.Anchor.BottomRight, V(-60, -60), V(220, 130), ButtonKind.Secondary).Bind(walker.GetComponent<ThirdPersonCharacter>()!.Jump);

        walker.buy_button = buy.GameObject;
        walker.car_select_button = select.GameObject;
        walker.Price_text = price;
        return view;
    }
}
