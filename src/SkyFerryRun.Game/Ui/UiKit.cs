using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Ui;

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
        => Box(parent, name, UiStyle.Anchor.Center, position ?? Vector2.Zero, size, UiStyle.Card).GameObject;

    /// <summary>An element drawn as a <see cref="Surface"/>; returns its image.</summary>
    public static UiImage Box(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Surface surface)
        => Paint(Element(parent, name, anchor, position, size), surface);

    /// <summary>Gives an existing element an image with the look of <paramref name="surface"/>.</summary>
    public static UiImage Paint(GameObject element, Surface surface) => surface.ApplyTo(element.AddComponent<UiImage>());

    /// <summary>Gives an existing element an image showing a texture.</summary>
    public static UiImage Picture(GameObject element, Texture2D texture)
    {
        var img = element.AddComponent<UiImage>();
        img.Texture = texture;
        return img;
    }

    /// <summary>
    /// A band across the whole width of the parent, <paramref name="height"/> high, at
    /// <paramref name="anchorY"/> (0 top .. 1 bottom) offset by <paramref name="y"/>; <paramref name="inset"/>
    /// is what it leaves out of the width.
    /// </summary>
    public static GameObject Band(GameObject parent, string name, float anchorY, float y, float height, float inset = 0)
    {
        var go = Element(parent, name, new Vector2(0.5f, anchorY), new Vector2(0, y), new Vector2(0, height));
        var r = go.GetComponent<UiRect>()!;
        r.AnchorMin = new Vector2(0, anchorY);
        r.AnchorMax = new Vector2(1, anchorY);
        r.Size = new Vector2(inset > 0 ? -inset : 0, height);
        return go;
    }

    /// <summary>A column over the whole height of the parent, <paramref name="width"/> wide, at <paramref name="anchorX"/> (0 left .. 1 right).</summary>
    public static GameObject Column(GameObject parent, string name, float anchorX, float width)
    {
        var go = Element(parent, name, new Vector2(anchorX, 0), Vector2.Zero, new Vector2(width, 0));
        var r = go.GetComponent<UiRect>()!;
        r.AnchorMin = new Vector2(anchorX, 0);
        r.AnchorMax = new Vector2(anchorX, 1);
        return go;
    }

    public static UiLabel Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = UiStyle.Font.Button, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var go = Element(parent, name, anchor, position, size);
        var l = go.AddComponent<UiLabel>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color ?? Palette.Text;
        l.Align = align;
        return l;
    }

    /// <summary>A bold label (titles, captions on buttons and cards).</summary>
    public static UiLabel Heading(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = UiStyle.Font.Button, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var l = Label(parent, name, text, anchor, position, size, fontSize, color, align);
        l.Bold = true;
        return l;
    }

    /// <summary>A bold label filling its parent (a button's caption).</summary>
    public static UiLabel Caption(GameObject parent, string text, float fontSize)
    {
        var l = Fill(parent, "Text").AddComponent<UiLabel>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Bold = true;
        return l;
    }

    /// <summary>
    /// A rounded button with a caption. The object is named <paramref name="name"/> (by the naming rule,
    /// the operation it calls plus its argument); bind it with <c>button.Bind(target, "Operation", arg)</c>.
    /// </summary>
    public static UiButton Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float fontSize = UiStyle.Font.Button)
        => Button(parent, name, caption, anchor, position, size, UiStyle.ButtonFace(color ?? Palette.Primary, size.Y), fontSize);

    /// <summary>A button with a face of its own (mode cards, level buttons).</summary>
    public static UiButton Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Surface face, float fontSize = UiStyle.Font.Button)
    {
        var img = Box(parent, name, anchor, position, size, face);
        var b = img.GameObject.AddComponent<UiButton>();
        b.TargetGraphic = img;
        if (caption.Length > 0) Caption(img.GameObject, caption, fontSize);
        return b;
    }

    /// <summary>A button of a <see cref="ButtonKind"/>; a link has neither face nor outline and its caption is in the link colour.</summary>
    public static UiButton Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, ButtonKind kind, float fontSize = UiStyle.Font.Button)
    {
        var b = Button(parent, name, caption, anchor, position, size, UiStyle.Of(kind), fontSize);
        if (kind == ButtonKind.Link)
        {
            b.GetComponent<UiImage>()!.Outline = 0;
            if (b.GetComponentInChildren<UiLabel>() is { } l) l.Color = Palette.PanelEdge;
        }
        return b;
    }

    /// <summary>A square icon-like button (pause, sound, camera) with a symbol caption.</summary>
    public static UiButton IconButton(GameObject parent, string name, string symbol, Vector2 anchor, Vector2 position, float size = 110, Color? color = null)
        => Button(parent, name, symbol, anchor, position, new Vector2(size), color ?? Palette.Secondary, size * 0.45f);
}
