using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Ui;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Scenes.LevelUi;

/// <summary>Builds the outcome panels: complete (three stars over empty slots, the award line, HOME, GARAGE, NEXT and the rate strip), failed (HOME, RETRY) and reward.</summary>
public static class OutcomePanelBuilder
{
    private static Vector2 V(float x, float y) => new(x, y);

    public static OutcomeView Build(GameObject canvas, canvas_handler h)
    {
        var view = new OutcomeView();
        // Level complete: three stars, this run against the record, next, restart, home.
        var complete = LevelUiKit.Dialog(canvas, nameof(h.levelComplete), "LEVEL COMPLETE", V(900, 720), Palette.Gold);
        var cc = complete.Find("Card")!;
        var stars = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // The middle star stands higher than the two beside it.
            var pos = V(UiStyle.Centred(i, 3, 170), i == 1 ? 130 : 160);
            // An empty slot under each star, so a one-star win still shows what was missed.
            var slot = UiKit.Box(cc, "StarSlot", UiStyle.Anchor.Top, pos, V(150, 150), UiStyle.Disc(new Color(0, 0, 0, 0.35f), 150)).GameObject;
            UiKit.Label(slot, "Mark", "\u2606", UiStyle.Anchor.Center, V(0, 0), V(150, 150), 120, new Color(1, 1, 1, 0.35f));
            var s = UiKit.Label(cc, i == 0 ? nameof(h.Stars) : nameof(h.Stars) + " #" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "\u2605", UiStyle.Anchor.Top, pos, V(150, 150), 130, Palette.Gold).GameObject;
            s.SetActive(false);
            stars[i] = s;
        }
        view.Stars = stars;
        view.AwardText = UiKit.Label(cc, nameof(h.AwardText), "", UiStyle.Anchor.Top, V(0, 330), V(800, 50), UiStyle.Font.Body, Palette.Text);
        var button = V(240, 100);
        UiKit.Button(cc, nameof(h.Home), "HOME", UiStyle.Anchor.Bottom, V(-270, -40), button, ButtonKind.Secondary).Bind(h.Home);
        UiKit.Button(cc, nameof(h.Restart), "GARAGE", UiStyle.Anchor.Bottom, V(0, -40), button, ButtonKind.Secondary).Bind(h.Restart);
        UiKit.Button(cc, nameof(h.NextFunc), "NEXT", UiStyle.Anchor.Bottom, V(270, -40), button, ButtonKind.Confirm).Bind(h.NextFunc).GameObject.AddComponent<UiFocusFirst>();
        view.Complete = complete;

        // Level failed: restart, home.
        var failed = LevelUiKit.Dialog(canvas, nameof(h.levelFailObject), "LEVEL FAILED", V(800, 480), Palette.Bad);
        var fc = failed.Find("Card")!;
        UiKit.Label(fc, "Sub", "Try again: the clock starts 2 s after the restart.", UiStyle.Anchor.Top, V(0, 150), V(720, 50), UiStyle.Font.Compact, Palette.TextMuted);
        UiKit.Button(fc, nameof(h.Home), "HOME", UiStyle.Anchor.Bottom, V(-160, -50), V(260, 110), ButtonKind.Secondary).Bind(h.Home);
        UiKit.Button(fc, nameof(h.Restart_Levels), "RETRY", UiStyle.Anchor.Bottom, V(160, -50), V(260, 110), ButtonKind.Primary).Bind(h.Restart_Levels).GameObject.AddComponent<UiFocusFirst>();
        view.Failed = failed;

        // Rate prompt: a strip on the complete panel above its card, so NEXT, GARAGE and HOME stay in
        // sight and in reach while it is up. It shows and goes with the panel (a next level, a replay).
        var rate = UiKit.Element(complete, nameof(h.Rate_us_popup_panel), UiStyle.Anchor.Top, V(0, 14), V(1240, 150));
        var rc = UiKit.Card(rate, "Card", V(1240, 150));
        UiKit.Heading(rc, "Title", "ENJOYING THE RIDE?", UiStyle.Anchor.TopLeft, V(36, 18), V(640, 70), 56, Palette.Text, TextAlign.Left);
        UiKit.Label(rc, "Sub", "A rating helps a lot.", UiStyle.Anchor.TopLeft, V(36, 88), V(640, 46), UiStyle.Font.Small, Palette.TextMuted, TextAlign.Left);
        UiKit.Button(rc, nameof(h.close_Rate_us_popup), "LATER", UiStyle.Anchor.Right, V(-300, 0), button, ButtonKind.Secondary).Bind(h.close_Rate_us_popup);
        UiKit.Button(rc, nameof(h.RateUs), "RATE", UiStyle.Anchor.Right, V(-36, 0), button, ButtonKind.Confirm).Bind(h.RateUs);
        rate.SetActive(false);
        view.RatePrompt = rate;

        // Reward.
        var reward = LevelUiKit.Dialog(canvas, nameof(h.RewardPanel), "REWARD", V(700, 400), Palette.Gold);
        UiKit.Button(reward.Find("Card")!, nameof(h.reward_panel_off), "OK", UiStyle.Anchor.Bottom, V(0, -50), V(260, 100), ButtonKind.Confirm).Bind(h.reward_panel_off);
        view.Reward = reward;

        return view;
    }
}
