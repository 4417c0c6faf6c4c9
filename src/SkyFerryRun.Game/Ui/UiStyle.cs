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

    /// <summary>Captions on a coloured button or card that step back from its title.</summary>
    public static readonly Color TextOnColour = new(1, 1, 1, 0.85f);

    /// <summary>The dark covers behind the menu's screens and dialogs, lightest to darkest.</summary>
    public static readonly Color ScreenShade = Color.Hex("#00000066");
    public static readonly Color SelectionBack = Color.Hex("#06101ACC");
    public static readonly Color DialogDim = Color.Hex("#000000B3");
    public static readonly Color ConsentDim = Color.Hex("#000000CC");
    public static readonly Color ToolDim = Color.Hex("#000000D9");
    public static readonly Color AdvertBack = Color.Hex("#050A10F2");

    /// <summary>Each play mode's colour: its card, its header and its level buttons.</summary>
    public static readonly Color Stunt = Color.Hex("#FF7A1A");
    public static readonly Color Impossible = Color.Hex("#1FA3E0");
    public static readonly Color Parking = Color.Hex("#2FBF6A");
    public static readonly Color FreeDrive = Color.Hex("#D9822B");
    public static readonly Color QuickPlay = Color.Hex("#8A4FD6");

    /// <summary>The drop shadows of the logo's two lines.</summary>
    public static readonly Color LogoSkyShadow = Color.Hex("#7A2E00");
    public static readonly Color LogoRunShadow = Color.Hex("#00264D");
}

/// <summary>What a button is for, which sets its colour.</summary>
public enum ButtonKind
{
    /// <summary>The screen's main way on (PLAY, OK, CONTINUE, BACK out of settings).</summary>
    Primary,
    /// <summary>Every other action.</summary>
    Secondary,
    /// <summary>Leaving or ending something (YES to quit, CLOSE).</summary>
    Danger,
    /// <summary>Staying (NO to quit).</summary>
    Confirm,
    /// <summary>The rate links.</summary>
    Rate,
    /// <summary>The other games link.</summary>
    Store,
    /// <summary>The main menu's QUIT.</summary>
    Leave,
    /// <summary>An offer that plays a video.</summary>
    Reward,
    /// <summary>Text alone, no face.</summary>
    Link,
}

/// <summary>The look of a rectangle: fill colour, corner radius and an optional outline.</summary>
public readonly record struct Surface(Color Color, float Corner = 0, float Outline = 0, Color Edge = default, bool Raycast = true)
{
    /// <summary>The same look in another colour.</summary>
    public Surface In(Color color) => this with { Color = color };

    /// <summary>Gives an image this look.</summary>
    public UiImage ApplyTo(UiImage img)
    {
        img.Color = Color;
        img.CornerRadius = Corner;
        if (Outline > 0)
        {
            img.Outline = Outline;
            img.OutlineColor = Edge;
        }
        if (!Raycast) img.RaycastTarget = false;
        return img;
    }
}

/// <summary>
/// The style tokens of every screen: anchors, font sizes, corner radii, the surfaces (panel, card,
/// pill, button kinds ...) and the spacing of the layouts. Sizes are reference pixels of the
/// 1920 x 1080 canvas.
/// </summary>
public static class UiStyle
{
    /// <summary>Anchor points in the parent (0..1, y down); the pivot sits at the same point.</summary>
    public static class Anchor
    {
        public static readonly Vector2 TopLeft = new(0, 0);
        public static readonly Vector2 Top = new(0.5f, 0);
        public static readonly Vector2 TopRight = new(1, 0);
        public static readonly Vector2 Left = new(0, 0.5f);
        public static readonly Vector2 Center = new(0.5f, 0.5f);
        public static readonly Vector2 Right = new(1, 0.5f);
        public static readonly Vector2 BottomLeft = new(0, 1);
        public static readonly Vector2 Bottom = new(0.5f, 1);
        public static readonly Vector2 BottomRight = new(1, 1);
    }

    /// <summary>The type scale, largest first, named by where each size is used.</summary>
    public static class Font
    {
        public const float Logo = 150;
        /// <summary>A word called out over the road (JUMP!, SPLASH!) and the steering arrows.</summary>
        public const float Shout = 96;
        public const float ScreenTitle = 90;
        public const float Hero = 84;
        public const float Splash = 80;
        public const float ConsentTitle = 76;
        public const float Title = 72;
        /// <summary>The title of a level panel (PAUSED, LEVEL COMPLETE, OUT OF FUEL).</summary>
        public const float PanelTitle = 66;
        public const float LevelNumber = 68;
        public const float ToolTitle = 64;
        public const float CardTitle = 60;
        public const float Call = 54;
        public const float Answer = 52;
        public const float CardName = 46;
        public const float Action = 44;
        public const float Button = 40;
        public const float Body = 38;
        public const float Medium = 36;
        public const float Small = 34;
        public const float Compact = 32;
        public const float Caption = 30;
        public const float Fine = 28;
    }

    /// <summary>Corner radii.</summary>
    public static class Corner
    {
        public const float Card = 28;
        /// <summary>The most a button rounds; lower buttons are round-ended.</summary>
        public const float Button = 26;
        public const float ModeCard = 30;
        public const float Shine = 24;
        public const float Highlight = 36;
        public const float Header = 60;
    }

    /// <summary>Outline widths.</summary>
    public static class Outline
    {
        public const float Card = 4;
        public const float Button = 3;
        public const float ModeCard = 5;
    }

    /// <summary>Spacing between and around elements.</summary>
    public static class Space
    {
        /// <summary>From the screen's edge to a corner button (BACK, SETTINGS).</summary>
        public const float Edge = 50;
        /// <summary>From the screen's edge to the promotion strips and the main menu's corner.</summary>
        public const float Margin = 40;
        /// <summary>From a card's bottom edge to its buttons.</summary>
        public const float CardFoot = 60;
    }

    /// <summary>Element sizes used on more than one screen.</summary>
    public static class Size
    {
        public static readonly Vector2 BackButton = new(240, 100);
        public static readonly Vector2 MenuButton = new(290, 110);
        public static readonly Vector2 AnswerButton = new(320, 120);
        public static readonly Vector2 OfferButton = new(400, 120);
        public static readonly Vector2 ChoiceButton = new(520, 130);
    }

    // ---- surfaces --------------------------------------------------------------------------------

    /// <summary>A framed dialog body, and the toast that looks like one.</summary>
    public static readonly Surface Card = new(Palette.PanelBack, Corner.Card, Outline.Card, Palette.PanelEdge);
    /// <summary>The thin light outline of every button (see <see cref="ButtonFace"/>).</summary>
    public static readonly Color ButtonEdge = new(1, 1, 1, 0.35f);
    /// <summary>A mode card on the selection screen.</summary>
    public static readonly Surface ModeCard = new(Color.White, Corner.ModeCard, Outline.ModeCard, new Color(1, 1, 1, 0.6f));
    /// <summary>The light band over the top of a mode card.</summary>
    public static readonly Surface Shine = new(new Color(1, 1, 1, 0.14f), Corner.Shine);
    /// <summary>A dark round-ended pill inside a coloured card (PLAY on the mode cards).</summary>
    public static readonly Surface Pill = new(new Color(0, 0, 0, 0.3f), 32);
    /// <summary>A level screen's coloured header.</summary>
    public static readonly Surface Header = new(Color.White, Corner.Header, Outline.Card, new Color(1, 1, 1, 0.7f));
    /// <summary>The cover over a locked level.</summary>
    public static readonly Surface LockCover = new(Color.Hex("#1A2430"), Corner.Card, Outline.Button, new Color(1, 1, 1, 0.25f));
    /// <summary>The glowing frame behind the chosen answer.</summary>
    public static readonly Surface Highlight = new(Palette.Gold, Corner.Highlight, Raycast: false);
    /// <summary>A progress bar's track and its fill.</summary>
    public static readonly Surface BarTrack = new(Color.Hex("#00000099"), 17, Outline.Button, new Color(1, 1, 1, 0.5f));
    public static readonly Surface BarFill = new(Palette.Primary, 12);
    /// <summary>One of the loading dots (its colour is animated).</summary>
    public static readonly Surface Dot = new(Color.White, 20);

    // In-level strips and boxes.

    /// <summary>A checkpoint's time box under the level timer.</summary>
    public static readonly Surface CheckpointBox = new(Color.Hex("#0E2233CC"), 18, Outline.Button, Palette.PanelEdge);
    /// <summary>The replay controls' strip.</summary>
    public static readonly Surface Strip = new(Palette.PanelBack, Corner.Card);
    /// <summary>The notice that progress cannot be saved (it lets clicks through).</summary>
    public static readonly Surface Warning = new(Color.Hex("#5A1A1AF0"), 20, Outline.Button, Palette.Bad, Raycast: false);

    /// <summary>The dim plate behind the speedometer and the track map (it lets clicks through).</summary>
    public static readonly Surface HudPlate = new(new Color(0.05f, 0.1f, 0.16f, 0.6f), 24, Raycast: false);

    /// <summary>A dark panel box with a thin coloured outline (the level banners, the countdown, the garage's price card).</summary>
    public static Surface Frame(float corner, Color edge) => new(Palette.PanelBack, corner, Outline.Button, edge);

    /// <summary>A round-ended dark panel strip of a height (the coin counter, the gear hint).</summary>
    public static Surface Capsule(float height) => new(Palette.PanelBack, height / 2);

    /// <summary>The dark round-ended track of a fuel gauge of a height.</summary>
    public static Surface GaugeTrack(float height) => new(new Color(0, 0, 0, 0.55f), height / 2);

    /// <summary>A fully rounded button face of a size, with the button's outline (the on-screen pedals).</summary>
    public static Surface PadFace(Color color, Vector2 size) => new(color, Math.Min(size.X, size.Y) / 2, Outline.Button, ButtonEdge);

    /// <summary>A round-ended dark band behind a line of text on a coloured button (the records on the level buttons).</summary>
    public static Surface Badge(float height) => new(new Color(0, 0, 0, 0.4f), height / 2, Raycast: false);

    /// <summary>A disc of a diameter (the parking ring's layers).</summary>
    public static Surface Disc(Color color, float diameter) => new(color, diameter / 2);

    /// <summary>The face colour of a button kind.</summary>
    public static Color Of(ButtonKind kind) => kind switch
    {
        ButtonKind.Primary => Palette.Primary,
        ButtonKind.Secondary => Palette.Secondary,
        ButtonKind.Danger => Palette.Bad,
        ButtonKind.Confirm => Palette.Good,
        ButtonKind.Rate => Palette.Gold * new Color(0.9f, 0.75f, 0.2f),
        ButtonKind.Store => Palette.Good * new Color(0.75f, 0.9f, 0.8f),
        ButtonKind.Leave => Palette.Bad * new Color(0.85f, 0.85f, 0.85f),
        ButtonKind.Reward => Palette.Gold * new Color(0.95f, 0.7f, 0.15f),
        ButtonKind.Link => Color.Clear,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>A button's face: round-ended up to <see cref="Corner.Button"/>, with a thin light outline.</summary>
    public static Surface ButtonFace(Color color, float height)
        => new(color, Math.Min(height / 2, Corner.Button), Outline.Button, ButtonEdge);

    /// <summary>A level button's face: a button rounded like a card (its size comes from the grid).</summary>
    public static Surface LevelButton(Color color) => new(color, Corner.Card, Outline.Button, ButtonEdge);

    // ---- layout ------------------------------------------------------------------------------------

    /// <summary>The top-left corner of cell <paramref name="index"/> in a grid filled row by row.</summary>
    public static Vector2 GridCell(int index, int columns, Vector2 pitch)
        => new(index % columns * pitch.X, index / columns * pitch.Y);

    /// <summary>The size of a grid of cells with gaps between them (none outside).</summary>
    public static Vector2 GridSize(int columns, int rows, Vector2 cell, Vector2 gap)
        => new(columns * cell.X + (columns - 1) * gap.X, rows * cell.Y + (rows - 1) * gap.Y);

    /// <summary>The offsets of <paramref name="count"/> elements centred on 0, <paramref name="pitch"/> apart.</summary>
    public static float Centred(int index, int count, float pitch) => (index - (count - 1) / 2f) * pitch;
}
