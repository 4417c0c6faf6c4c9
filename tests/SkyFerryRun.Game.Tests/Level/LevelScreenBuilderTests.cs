/*
 * Wires up a gameplay scene through LevelFixture and checks that its screens and the controller,
 * f.H, agree. The first test compares a table of view objects with the controller's fields by
 * identity, name and place in the tree, then checks the object arrays, the sounds and the order of
 * the covers. The second finds buttons by name under their panel, checks what they are bound to,
 * and presses one control-mode button. Both tables gather mismatches in a list and assert once, so
 * a single run reports all the wrong rows.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;

namespace SkyFerryRun.Game.Tests.Level;

/// <summary>
/// The gameplay scene's level screen builders: each typed view holds the objects its part reads,
/// under the names tools and scripts find them by, reached through the controller's fields, and
/// every button calls the controller operation it is named after.
/// </summary>
public class LevelScreenBuilderTests
{
    /// <summary>
    /// Walks from the object up through its parents comparing references, so an object counts as
    /// being under itself, and a null object is under nothing. With a null root the walk runs out
    /// of parents and gives false.
    /// </summary>
    private static bool Under(GameObject? o, GameObject? root)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    [Fact]
    public void Each_view_holds_its_parts_objects_under_the_controllers_field_names()
    {
        var f = new LevelFixture();
        // In each row below, the last value is the ancestor the object must sit under, and null
        // leaves its place unchecked. Three rows take their name from a method and not a field:
        // Select_Button_Func, RespawnWater and OnClickFuelFill are buttons, and a button's object
        // carries the name of the operation it calls.
        var h = f.H;
        (string field, object? fromView, object? fromField, GameObject? root)[] cases =
        [
            (nameof(h.GamePlay), h.Hud.Root, h.GamePlay, null),
            (nameof(h.levelsNumsObject), h.Hud.ParkingBanner, h.levelsNumsObject, h.Hud.Root),
            (nameof(h.levelsNum), h.Hud.ParkingLevel, h.levelsNum, h.Hud.ParkingBanner),
            (nameof(h.levelsNumsObjectnew), h.Hud.ImpossibleBanner, h.levelsNumsObjectnew, h.Hud.Root),
            (nameof(h.levelsNum2), h.Hud.ImpossibleLevel, h.levelsNum2, h.Hud.ImpossibleBanner),
            (nameof(h.levelsNumsObjectnew2), h.Hud.StuntBanner, h.levelsNumsObjectnew2, h.Hud.Root),
            (nameof(h.levelsNum3), h.Hud.StuntLevel, h.levelsNum3, h.Hud.StuntBanner),
            (nameof(h.timerObjectNew), h.Hud.Countdown, h.timerObjectNew, h.Hud.Root),
            (nameof(h.timerText), h.Hud.CountdownText, h.timerText, h.Hud.Countdown),
            (nameof(h.NosCounterText), h.Hud.Score, h.NosCounterText, h.Hud.Root),
            (nameof(h.FuelGauge), h.Hud.FuelGauge, h.FuelGauge, h.Hud.Root),
            (nameof(h.fill_Image), h.Hud.FuelFill, h.fill_Image, h.Hud.FuelGauge),
            (nameof(h.FillImgIcon), h.Hud.FuelIcon, h.FillImgIcon, h.Hud.FuelGauge),
            (nameof(h.gearButtonCanvas), h.Hud.Gears, h.gearButtonCanvas, h.Hud.Root),
            (nameof(h.gearSlider), h.Hud.GearSlider, h.gearSlider, h.Hud.Gears),
            (nameof(h.JUMP), h.Hud.JumpHint, h.JUMP, h.Hud.Root),
            (nameof(h.Radials), h.Hud.Radials, h.Radials, null),
            (nameof(h.joys), h.Garage.Joystick, h.joys, null),
            (nameof(h.start_cash_panel), h.Garage.Panel, h.start_cash_panel, null),
            (nameof(h.NosCounterText1), h.Garage.Score, h.NosCounterText1, h.Garage.Panel),
            (nameof(h.Select_Button_Func), h.Garage.SelectButton, h.car_select_button, h.Garage.Panel),
            (nameof(h.levelComplete), h.OutcomePanels.Complete, h.levelComplete, null),
            (nameof(h.AwardText), h.OutcomePanels.AwardText, h.AwardText, h.OutcomePanels.Complete),
            (nameof(h.Rate_us_popup_panel), h.OutcomePanels.RatePrompt, h.Rate_us_popup_panel, h.OutcomePanels.Complete),
            (nameof(h.levelFailObject), h.OutcomePanels.Failed, h.levelFailObject, null),
            (nameof(h.RewardPanel), h.OutcomePanels.Reward, h.RewardPanel, null),
            (nameof(h.waterRespawn), h.WaterPanel.Root, h.waterRespawn, null),
            (nameof(h.RespawnWater), h.WaterPanel.RespawnButton, h.respawnButton, h.WaterPanel.Root),
            (nameof(h.fuelEndPanel), h.FuelPanel.Root, h.fuelEndPanel, null),
            (nameof(h.fill_img_on_panel), h.FuelPanel.Fill, h.fill_img_on_panel, h.FuelPanel.Root),
            (nameof(h.OnClickFuelFill), h.FuelPanel.RefillButton, h.FuelPanel.Root!.Children[1], h.FuelPanel.Root),
            (nameof(h.Pause_Panel), h.PausePanels.Root, h.Pause_Panel, null),
            (nameof(h.SoundStatus), h.PausePanels.SoundStatus, h.SoundStatus, h.PausePanels.Root),
            (nameof(h.camera_status), h.PausePanels.QualityStatus, h.camera_status, h.PausePanels.Root),
            (nameof(h.Quit_Panel), h.PausePanels.Quit, h.Quit_Panel, null),
            (nameof(h.upAnimation), h.PausePanels.HintUp, h.upAnimation, null),
            (nameof(h.downAnimation), h.PausePanels.HintDown, h.downAnimation, null),
            (nameof(h.loading_advert_panel), h.Covers.Advert, h.loading_advert_panel, null),
            (nameof(h.LoadingPanel), h.Covers.Loading, h.LoadingPanel, null),
            (nameof(h.blackScreen), h.Covers.Black, h.blackScreen, null),
            (nameof(h.CanvasObj), h.World.WarningLoop, h.CanvasObj, h.GameObject),
            (nameof(h.MainCamera), h.World.CarCamera, h.MainCamera, null),
            (nameof(h.car_Slection_Camera), h.World.GarageCamera, h.car_Slection_Camera, null),
            (nameof(h.cars), h.World.Garage, h.cars, null),
            (nameof(h.impossible), h.World.ImpossibleRoot, h.impossible, null),
            (nameof(h.parkingObjects), h.World.ParkingRoot, h.parkingObjects, null),
            (nameof(h.park_stuntss), h.World.StuntRoot, h.park_stuntss, null),
        ];
        var bad = new List<string>();
        foreach (var (field, fromView, fromField, root) in cases)
        {
            // A view holds either a whole object or one component. A component is judged by the
            // object it sits on, because that is what has the name and the parent.
            var go = fromView switch { GameObject g => g, Component c => c.GameObject, _ => null };
            // A missing object is reported and its row left there, since the checks below read its
            // name and parents.
            if (go is null) { bad.Add(field + ": missing"); continue; }
            // Compares the view's own value and not go, so where a field holds a component it must
            // be that very component, not another one on the same object.
            if (!ReferenceEquals(fromView, fromField)) bad.Add(field + ": the controller's field is another object");
            if (go.Name != field) bad.Add($"{field}: named '{go.Name}'");
            if (root is not null && !Under(go, root)) bad.Add($"{field}: not under '{root.Name}'");
        }
        Assert.Empty(bad);

        Assert.NotNull(h.Hud.Controls);
        Assert.NotNull(h.Hud.Radials!.GetComponent<Game.Track.Radial>());
        Assert.Equal(3, h.Stars.Length);
        // The stars start hidden because a win decides how many of them light up.
        Assert.All(h.Stars, s => Assert.True(Under(s, h.levelComplete) && !s.ActiveSelf));
        Assert.Equal(3, h.TICKS.Length);
        Assert.All(h.TICKS, t => Assert.True(Under(t, h.Pause_Panel)));
        Assert.Equal(CarPrices.CarCount, h.Player_to_creat.Length);
        Assert.Equal(CarPrices.CarCount, h.levels_position.Length);
        // One spawn for each play mode, indexed by the mode's number, while the two arrays above
        // are as long as the car list.
        Assert.Equal(3, h.position_to_creat.Length);
        Assert.All(new[] { h.btn_click, h.beep, h.ShutterSound, h.winSound, h.failSound }, Assert.NotNull);
        Assert.NotEmpty(h.Respawn_Objects);
        // The covers draw over everything else on the level's canvas, each taking the input while up.
        var covers = new[] { h.loading_advert_panel!, h.LoadingPanel!, h.blackScreen! };
        // A child's place in this list stands for its drawing order, so the checks below compare
        // positions.
        var canvasChildren = h.GameObject.Children.ToList();
        // Compares whole sequences, which settles three things at once: each cover has a
        // UiInputCover, no other direct child of the canvas has one, and they stand in the order
        // advert, loading, black.
        Assert.Equal(covers, canvasChildren.Where(c => c.GetComponent<UiInputCover>() is not null));
        // Comparing the first cover is enough, as the line above has already put the other two
        // after it.
        Assert.True(canvasChildren.IndexOf(covers[0]) > canvasChildren.IndexOf(h.Quit_Panel!));
    }

    [Fact]
    public void Every_level_button_calls_the_controller_operation_it_is_named_after()
    {
        var f = new LevelFixture();
        // Some operations have a button under several roots, Home under three of them, so a button
        // is looked up inside its own panel and not by name over the whole scene.
        var h = f.H;
        (GameObject? root, string[] operations)[] cases =
        [
            (h.Hud.Root, [nameof(h.Pause_Resume), nameof(h.ResetCar), nameof(h.ChangeCamera), nameof(h.Change_Quality)]),
            (h.Garage.Panel, [nameof(h.Select_Button_Func)]),
            (h.WaterPanel.Root, [nameof(h.RespawnWater)]),
            (h.FuelPanel.Root, [nameof(h.OnClickFuelFill)]),
            (h.OutcomePanels.Complete, [nameof(h.Home), nameof(h.Restart), nameof(h.NextFunc), nameof(h.close_Rate_us_popup), nameof(h.RateUs)]),
            (h.OutcomePanels.Failed, [nameof(h.Home), nameof(h.Restart_Levels)]),
            (h.OutcomePanels.Reward, [nameof(h.reward_panel_off)]),
            (h.PausePanels.Root, [nameof(h.Pause_Resume), nameof(h.SoundToggle), nameof(h.Change_Quality), nameof(h.ChangeCamera), nameof(h.Home), nameof(h.MoreGames)]),
            (h.PausePanels.Quit, [nameof(h.Quit), nameof(h.Quit_Yes)]),
        ];
        var bad = new List<string>();
        foreach (var (root, operations) in cases)
        {
            // Panels such as Quit_Panel are hidden at this point, so without the inactive buttons
            // the lookup would come back empty for them.
            var buttons = root!.GetComponentsInChildren<UiButton>(includeInactive: true).ToList();
            foreach (var op in operations)
            {
                var b = buttons.FirstOrDefault(x => x.Name == op);
                if (b is null) { bad.Add($"{root.Name}: no button {op}"); continue; }
                // The list pattern demands exactly one binding with a call to run, and the rest
                // checks that it aims at this controller under the operation's name. A button with
                // no binding or with two fails as well, and the message lists what it is bound to.
                if (b.Bindings is not [{ Call: not null } only] || !ReferenceEquals(only.Target, h) || only.Method != op)
                    bad.Add($"{root.Name}/{op}: bound to {string.Join(", ", b.Bindings.Select(x => x.Target.GetType().Name + "." + x.Method))}");
            }
        }
        Assert.Empty(bad);

        // The control-mode buttons pass their index to the driving controls.
        var modes = h.Pause_Panel!.GetComponentsInChildren<UiButton>(includeInactive: true).Where(b => b.Name.StartsWith("ChangeController ", StringComparison.Ordinal)).ToList();
        // The order matters as much as the names, because the number in a name is also the index
        // of the mode's tick: mode 2 lights TICKS[2] below.
        Assert.Equal(["ChangeController 0", "ChangeController 1", "ChangeController 2"], modes.Select(b => b.Name));
        f.Advance(2.5); // past the loading cover
        h.Pause_Resume();
        f.Tick();
        // Null is the result expected of a press that goes through. The frames run before and
        // after it let the opened panel and then the press take effect.
        Assert.Null(f.Rt.Ui.PressByName("ChangeController 2"));
        f.Tick();
        // The fallback of 0 differs from the expected 1, so a press that stored nothing would fail
        // here.
        Assert.Equal(1, f.Prefs.GetInt("STEER", 0));
        Assert.True(h.TICKS[2].ActiveSelf && !h.TICKS[0].ActiveSelf);
    }
}
