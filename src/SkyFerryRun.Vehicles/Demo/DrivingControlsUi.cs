/*
 * Assembles a tree of UI objects and hands the interactive parts to one DrivingControls component,
 * which the caller gets back. Build starts from a stretched root, creates each group below it,
 * styles it and stores a reference in the component. Element creates and anchors the objects under
 * that root, and Button adds a background image, a click target and a caption to such an element.
 * The class keeps no state, so each call yields a separate set of controls.
 */
using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles;

/// <summary>
/// Builds the on-screen driving controls under a UI parent (a full-screen element of a canvas):
/// pedals and a handbrake on the right, left and right buttons or a steering wheel on the left, a
/// tilt hint, and optionally the gear selector. Returns the controls component, wired up.
/// </summary>
public static class DrivingControlsUi
{
    public static DrivingControls Build(GameObject parent, bool gearSelector = false)
    {
        var root = parent.CreateChild("DrivingControls");
        var r = root.AddComponent<UiRect>();
        r.Stretch();
        var c = root.AddComponent<DrivingControls>();
        var glass = new Color(1, 1, 1, 0.22f);

        var steer = Element(root, "SteerButtons", new Vector2(0, 1), new Vector2(40, -40), new Vector2(470, 220));
        c.LeftButton = Button(steer, "LeftButton", "<", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(220, 220), glass, 96);
        c.RightButton = Button(steer, "RightButton", ">", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(220, 220), glass, 96);
        c.SteerButtons = steer;

        var wheel = Element(root, "SteeringWheel", new Vector2(0, 1), new Vector2(60, -40), new Vector2(380, 380));
        var rim = wheel.AddComponent<UiImage>();
        rim.Color = new Color(1, 1, 1, 0.16f);
        // Half of the 380-unit side, which rounds the square into a circle; change the two
        // together.
        rim.CornerRadius = 190;
        rim.Outline = 26;
        rim.OutlineColor = new Color(0.1f, 0.12f, 0.15f, 0.85f);
        var marker = Element(wheel, "WheelMarker", new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40));
        var mi = marker.AddComponent<UiImage>();
        mi.Color = new Color(1f, 0.55f, 0.12f);
        mi.CornerRadius = 20;
        c.SteeringWheel = wheel;
        c.WheelMarker = marker.GetComponent<UiRect>();
        // The wheel and the tilt hint start hidden while the steering buttons stay active, so the
        // buttons are what shows first. The marker is a child of the wheel and is hidden with it.
        wheel.SetActive(false);

        var tilt = Element(root, "TiltHint", new Vector2(0, 1), new Vector2(60, -80), new Vector2(700, 60));
        var tl = tilt.AddComponent<UiLabel>();
        tl.Text = "Tilt: move the mouse left and right";
        tl.FontSize = 34;
        tl.Align = TextAlign.Left;
        c.TiltHint = tilt;
        tilt.SetActive(false);

        c.BrakeButton = Button(root, "BrakeButton", "BRAKE", new Vector2(1, 1), new Vector2(-300, -40), new Vector2(220, 220), new Color(0.9f, 0.3f, 0.3f, 0.55f), 44);
        // Both pedals are 220 wide and their offsets differ by 260, which leaves 40 units between
        // them.
        c.AccelerateButton = Button(root, "AccelerateButton", "GAS", new Vector2(1, 1), new Vector2(-40, -40), new Vector2(220, 260), new Color(0.25f, 0.85f, 0.5f, 0.55f), 44);
        c.HandbrakeButton = Button(root, "HandbrakeButton", "HAND", new Vector2(1, 1), new Vector2(-300, -290), new Vector2(160, 100), glass, 36);

        if (gearSelector)
        {
            var gears = Element(root, "gearButtonCanvas", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(120, 360));
            var gi = gears.AddComponent<UiImage>();
            gi.Color = new Color(0, 0, 0, 0.45f);
            gi.CornerRadius = 20;
            // Each y serves as both anchor and pivot, so the end letters line up with the panel's
            // edges from the inside instead of straddling them.
            foreach (var (t, y) in new[] { ("D", 0f), ("N", 0.5f), ("R", 1f) })
            {
                var l = Element(gears, t, new Vector2(0.15f, y), Vector2.Zero, new Vector2(40, 40), new Vector2(0.5f, y)).AddComponent<UiLabel>();
                l.Text = t;
                l.FontSize = 34;
            }
            var bar = Element(gears, "gearSlider", new Vector2(0.65f, 0.5f), Vector2.Zero, new Vector2(24, 300)).AddComponent<UiScrollbar>();
            bar.Direction = ScrollDirection.TopToBottom;
            // One step per letter; running top to bottom gives the bar the same order as D, N, R.
            bar.Steps = 3;
            c.GearSelector = bar;
        }
        return c;
    }

    private static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = parent.CreateChild(name);
        go.Layer = Layers.UI;
        go.AddComponent<UiRect>().SetAnchored(anchor, pos, size, pivot);
        return go;
    }

    private static UiButton Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float font)
    {
        var go = Element(parent, name, anchor, pos, size);
        var img = go.AddComponent<UiImage>();
        img.Color = color;
        // Half the shorter side gives fully rounded ends: 110 for the 220 by 260 gas pedal, 50 for
        // the 160 by 100 handbrake.
        img.CornerRadius = MathF.Min(size.X, size.Y) / 2;
        var b = go.AddComponent<UiButton>();
        b.TargetGraphic = img;
        var label = Element(go, "Caption", new Vector2(0.5f), Vector2.Zero, size).AddComponent<UiLabel>();
        label.Text = caption;
        label.FontSize = font;
        label.Bold = true;
        return b;
    }
}
