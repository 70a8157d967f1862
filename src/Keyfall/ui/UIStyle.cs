/*
 * Holds the colours and sizes that interface code shares, with no behaviour of its own. Colours
 * are readonly fields built once when the type is initialized. Measures are compile-time
 * constants, so they can serve as default parameter values, and their numbers are copied into the
 * code that uses them.
 */
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>The game's interface palette and measures on the 1080×1920 reference canvas.</summary>
public static class UIStyle
{
    /// <summary>
    /// Also the default for a slider's fill and for a text field's caret and focus ring, so
    /// changing it recolours those together.
    /// </summary>
    public static readonly Color Accent = Color.FromBytes(255, 68, 68);
    public static readonly Color AccentDark = Color.FromBytes(214, 44, 52);
    public static readonly Color Gold = Color.FromHex("#ffc83d");
    public static readonly Color GoldDark = Color.FromHex("#e59a12");
    public static readonly Color Cyan = Color.FromHex("#4fd8ff");
    public static readonly Color CyanDark = Color.FromHex("#1c9fd6");
    public static readonly Color Card = Color.FromHex("#ffffff");
    public static readonly Color CardLight = Color.FromHex("#f6f7fb");
    /// <summary>
    /// The default background of a text field without focus.
    /// </summary>
    public static readonly Color Quiet = Color.FromHex("#eceef4");
    public static readonly Color TextDark = Color.FromHex("#22243a");
    public static readonly Color TextMuted = Color.FromHex("#8a8ea6");
    public static readonly Color TextLight = Color.White;
    public static readonly Color Night = Color.FromHex("#101428");
    public static readonly Color Violet = Color.FromHex("#3a2a6e");
    public static readonly Color Track = Color.FromHex("#d9dce6");
    /// <summary>
    /// Black at 0.6 alpha: under ordinary blending, 40% of what lies beneath still shows.
    /// </summary>
    public static readonly Color DimColor = new(0, 0, 0, 0.6f);

    public const float Margin = 48f;
    /// <summary>
    /// A text field built without a font size adds 4 to this, giving 40.
    /// </summary>
    public const float BodySize = 36f;
    public const float TitleSize = 48f;
    public const float ScoreSize = 120f;
    public const float ScoreSizeMin = 96f;
    public const float ScoreSizeMax = 140f;
    public const float CardRadius = 36f;
    public const float CardShadow = 24f;
    public const float RowHeight = 264f;
    public const float PrimaryButtonHeight = 140f;
    public const float PrimaryButtonWidth = 600f;
    public const float SecondaryButtonHeight = 116f;
    public const float SecondaryButtonWidth = 480f;

    /// <summary>How much a pressed button moves toward white.</summary>
    public const float PressBrighten = 0.18f;
    public const float PressScale = 0.95f;
}
