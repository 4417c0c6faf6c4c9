using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Ui;

/// <summary>The game's palette, shared by every screen so menus, HUD and panels read as one game.</summary>
public static class Palette
{
    public static readonly Color Ink = Color.Hex("#10202E");
    public static readonly Color PanelBack = Color.Hex("#0E2233E6");
    public static readonly Color PanelEdge = Color.Hex("#3FB6FF");
    public static readonly Color Dim = Color.Hex("#00000099");
    public static readonly Color Primary = Color.Hex("#FF8A1F");
    public static readonly Color PrimaryDark = Color.Hex("#C2560A");
    public static readonly Color Secondary = Color.Hex("#2E8BD8");
    public static readonly Color Good = Color.Hex("#3DDC84");
    public static readonly Color Bad = Color.Hex("#FF4F4F");
    public static readonly Color Gold = Color.Hex("#FFD23F");
    public static readonly Color Text = Color.Hex("#FFFFFF");
    public static readonly Color TextMuted = Color.Hex("#B8C7D6");
    public static readonly Color Locked = Color.Hex("#22303DCC");
}

/// <summary>Small builders for UI objects, used by the scene builders.</summary>
public static class UiKit
{
    /// <summary>A root canvas object.</summary>
    public static GameObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var go = scene.CreateRoot(name);
        go.Layer = Layers.UI;
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>An element with a rectangle, anchored at <paramref name="anchor"/> (0..1, y down), pivot at the same point.</summary>
    public static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent) { Layer = Layers.UI };
        go.AddComponent<UiRect>().SetAnchored(anchor, position, size);
        return go;
    }

    /// <summary>An element stretched over its parent, less a margin.</summary>
    public static GameObject Fill(GameObject parent, string name, float margin = 0)
    {
        var go = new GameObject(name, parent) { Layer = Layers.UI };
        go.AddComponent<UiRect>().Stretch(margin);
        return go;
    }

    /// <summary>A full-screen panel with a background colour that blocks pointer input beneath it.</summary>
    public static GameObject Panel(GameObject parent, string name, Color? background = null)
    {
        var go = Fill(parent, name);
        var img = go.AddComponent<UiImage>();
        img.Color = background ?? Palette.Dim;
        return go;
    }

    /// <summary>A framed card (dialog body) centred in its parent.</summary>
    public static GameObject Card(GameObject parent, string name, Vector2 size, Vector2? position = null)
    {
        var go = Element(parent, name, new Vector2(0.5f), position ?? Vector2.Zero, size);
        var img = go.AddComponent<UiImage>();
        img.Color = Palette.PanelBack;
        img.CornerRadius = 28;
        img.Outline = 4;
        img.OutlineColor = Palette.PanelEdge;
        return go;
    }

    public static UiLabel Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 40, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var go = Element(parent, name, anchor, position, size);
        var l = go.AddComponent<UiLabel>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color ?? Palette.Text;
        l.Align = align;
        return l;
    }

    /// <summary>
    /// A rounded button with a caption. The object is named <paramref name="name"/> (by the naming rule,
    /// the operation it calls plus its argument); bind it with <c>button.Bind(target, "Operation", arg)</c>.
    /// </summary>
    public static UiButton Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float fontSize = 40)
    {
        var go = Element(parent, name, anchor, position, size);
        var img = go.AddComponent<UiImage>();
        img.Color = color ?? Palette.Primary;
        img.CornerRadius = Math.Min(size.Y / 2, 26);
        img.Outline = 3;
        img.OutlineColor = new Color(1, 1, 1, 0.35f);
        var b = go.AddComponent<UiButton>();
        b.TargetGraphic = img;
        if (caption.Length > 0)
        {
            var l = Fill(go, "Text").AddComponent<UiLabel>();
            l.Text = caption;
            l.FontSize = fontSize;
            l.Bold = true;
        }
        return b;
    }

    /// <summary>A square icon-like button (pause, sound, camera) with a symbol caption.</summary>
    public static UiButton IconButton(GameObject parent, string name, string symbol, Vector2 anchor, Vector2 position, float size = 110, Color? color = null)
        => Button(parent, name, symbol, anchor, position, new Vector2(size), color ?? Palette.Secondary, size * 0.45f);
}
