/*
 * Builds the menu through MenuFixture and holds the result against the UiStyle constants. One test
 * compares label font sizes with the type scale, the other compares cards and button faces with
 * the style's colours, corners and outlines. Both search inactive objects too, so closed dialogs
 * count, and both assert a minimum number of finds so that a filter matching nothing cannot pass.
 */
using System.Reflection;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Tests.Menu;
using SkyFerryRun.Game.Ui;

namespace SkyFerryRun.Game.Tests.Ui;

/// <summary>The menu's screens, as built, use the style's type scale and its surfaces.</summary>
public class ScreenStyleTests
{
    /// <summary>
    /// Reads the scale by reflection, so a new public const in UiStyle.Font is picked up without a
    /// change here. Such a constant must be a float, as the unboxing cast throws on another type.
    /// </summary>
    private static readonly float[] Scale = typeof(UiStyle.Font).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral).Select(f => (float)f.GetRawConstantValue()!).ToArray();

    /// <summary>
    /// The walk starts at the object itself, so Logo counts as well as what lies below it.
    /// </summary>
    private static bool UnderLogo(GameObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p.Name == "Logo") return true;
        return false;
    }

    private static GameObject RootOf(GameObject o)
    {
        while (o.Parent is { } p) o = p;
        return o;
    }

    private static string PathOf(GameObject o)
    {
        var path = o.Name;
        for (var p = o.Parent; p is not null; p = p.Parent) path = p.Name + "/" + path;
        return path;
    }

    [Fact]
    public void Every_text_of_the_menu_and_settings_screens_is_a_step_of_the_type_scale()
    {
        var f = new MenuFixture();
        var roots = new[] { "Canvas", "AdsPersonlize", "AdTestCanvas" };
        var labels = f.Runtime.AllObjects(includeInactive: true)
            .Where(o => roots.Contains(RootOf(o).Name) && !UnderLogo(o))
            .SelectMany(o => o.GetComponents<UiLabel>()).ToList();
        // The level buttons and the settings table alone hold well over a hundred labels.
        Assert.True(labels.Count > 150, $"only {labels.Count} labels found");
        // Sizes are compared exactly, so a label must use a scale value and not one near it.
        var off = labels.Where(l => !Scale.Contains(l.FontSize)).Select(l => $"{PathOf(l.GameObject)} {l.FontSize}").ToList();
        Assert.Empty(off);
    }

    [Fact]
    public void Dialog_cards_and_buttons_wear_the_style_surfaces()
    {
        var f = new MenuFixture();
        var all = f.Runtime.AllObjects(includeInactive: true).ToList();
        var cards = all.Where(o => o.Name == "Card").Select(o => o.GetComponent<UiImage>()!).ToList();
        Assert.True(cards.Count >= 4, "the quit, video, consent, ad test and settings cards");
        Assert.All(cards, c => Assert.Equal((UiStyle.Card.Color, UiStyle.Card.Corner, UiStyle.Card.Outline, UiStyle.Card.Edge), (c.Color, c.CornerRadius, c.Outline, c.OutlineColor)));

        // Every button face but the link and the mode and level buttons is the kind's colour with the button's corner and edge.
        var faces = all.Select(o => (o, b: o.GetComponent<UiButton>(), img: o.GetComponent<UiImage>()))
            .Where(x => x.b is not null && x.img is not null && x.b.TargetGraphic == x.img && x.img.Outline > 0 && x.o.GetComponent<UiRect>()!.Size.Y > 0)
            .Where(x => !x.o.Name.StartsWith("Goto_Level", StringComparison.Ordinal) && x.img!.CornerRadius != UiStyle.Corner.ModeCard)
            .ToList();
        Assert.True(faces.Count > 40, $"only {faces.Count} buttons found");
        // A face's colour may be that of any kind; which kind suits the button is not checked.
        var kinds = Enum.GetValues<ButtonKind>().Select(UiStyle.Of).ToHashSet();
        foreach (var (o, _, img) in faces)
        {
            // The expected corner, outline and edge are worked out per button from its colour and
            // height.
            var expected = UiStyle.ButtonFace(img!.Color, o.GetComponent<UiRect>()!.Size.Y);
            Assert.True(kinds.Contains(img.Color) && img.CornerRadius == expected.Corner && img.Outline == expected.Outline && img.OutlineColor == expected.Edge,
                $"{PathOf(o)}: colour {img.Color}, corner {img.CornerRadius}, outline {img.Outline} is no button kind's face");
        }
    }
}
