using Keyfall.Engine;

namespace Keyfall.Gameplay;

/// <summary>Colours and sizes of the board's drawing, in board units.</summary>
public static class BoardLook
{
    public static readonly Color TileTop = Color.FromHex("#24242f");
    public static readonly Color TileBottom = Color.FromHex("#14141c");
    public static readonly Color TappedGrey = new(0.55f, 0.56f, 0.62f, 0.32f);
    public static readonly Color FlashWhite = new(1f, 1f, 1f, 0.95f);
    public static readonly Color Accent = Color.FromBytes(255, 68, 68);
    public static readonly Color DualAccent = Color.FromHex("#9b7bff");
    public static readonly Color LongLine = Color.FromHex("#4fd8ff");
    public static readonly Color HoldTop = Color.FromHex("#7ff0ff");
    public static readonly Color HoldBottom = Color.FromHex("#5a6cff");
    public static readonly Color LongHoldBody = Color.FromHex("#1b1f2c");
    public static readonly Color BigTile = Color.FromHex("#181826");
    public static readonly Color Gift = Color.FromHex("#ffc940");
    public static readonly Color Ribbon = Color.FromBytes(255, 68, 68);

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
