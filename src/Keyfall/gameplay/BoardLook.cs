using Keyfall.Engine;

namespace Keyfall.Gameplay;

/// <summary>The colours of the board's drawing; the in-game theme in use sets them (the Midnight look by default).</summary>
public sealed class BoardPalette
{
    public Color TileTop = Color.FromHex("#24242f");
    public Color TileBottom = Color.FromHex("#14141c");
    public Color TappedGrey = new(0.55f, 0.56f, 0.62f, 0.32f);
    public Color FlashWhite = new(1f, 1f, 1f, 0.95f);
    public Color Accent = Color.FromBytes(255, 68, 68);
    public Color DualAccent = Color.FromHex("#9b7bff");
    public Color LongLine = Color.FromHex("#4fd8ff");
    public Color HoldTop = Color.FromHex("#7ff0ff");
    public Color HoldBottom = Color.FromHex("#5a6cff");
    public Color LongHoldBody = Color.FromHex("#1b1f2c");
    public Color BigTile = Color.FromHex("#181826");
    public Color Gift = Color.FromHex("#ffc940");
    public Color Ribbon = Color.FromBytes(255, 68, 68);
    public Color BackgroundTop = Color.FromHex("#141a3a");
    public Color BackgroundBottom = Color.FromHex("#3a2360");
    public Color Lane = new(1, 1, 1, 0.1f);

    public BoardPalette Clone() => (BoardPalette)MemberwiseClone();
}

/// <summary>Colours and sizes of the board's drawing, in board units. The colours are the palette of the running game.</summary>
public static class BoardLook
{
    private static readonly BoardPalette _default = new();

    /// <summary>The palette tiles read when they are set up: the running game's (its in-game theme's).</summary>
    public static BoardPalette Palette => GameEngine.Current?.State<BoardPalette>() ?? _default;

    public static Color TileTop => Palette.TileTop;
    public static Color TileBottom => Palette.TileBottom;
    public static Color TappedGrey => Palette.TappedGrey;
    public static Color FlashWhite => Palette.FlashWhite;
    public static Color Accent => Palette.Accent;
    public static Color DualAccent => Palette.DualAccent;
    public static Color LongLine => Palette.LongLine;
    public static Color HoldTop => Palette.HoldTop;
    public static Color HoldBottom => Palette.HoldBottom;
    public static Color LongHoldBody => Palette.LongHoldBody;
    public static Color BigTile => Palette.BigTile;
    public static Color Gift => Palette.Gift;
    public static Color Ribbon => Palette.Ribbon;

    public const float CornerRadius = 0.15f;
    /// <summary>Space left between neighbouring tiles so rows read apart.</summary>
    public const float Gap = 0.06f;
    /// <summary>Seconds a tapped tile takes from its white flash to translucent grey.</summary>
    public const float TapFade = 0.25f;

    public const int OrderBackground = -100;
    public const int OrderLane = -90;
    public const int OrderTile = 0;
    public const int OrderTileOverlay = 2;
    public const int OrderLine = 4;
    public const int OrderHold = 6;
    public const int OrderHead = 8;
    public const int OrderText = 10;
    public const int OrderEffect = 20;
}
