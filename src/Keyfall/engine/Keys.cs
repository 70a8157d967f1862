namespace Keyfall.Engine;

/// <summary>
/// Keyboard keys, numbered as the desktop window library numbers them (letters and digits are their
/// ASCII codes), so the host hands them over without a table.
/// </summary>
public enum Key
{
    None = 0,
    Space = 32,
    Apostrophe = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    D0 = 48, D1 = 49, D2 = 50, D3 = 51, D4 = 52, D5 = 53, D6 = 54, D7 = 55, D8 = 56, D9 = 57,
    Semicolon = 59,
    Equal = 61,
    A = 65, B = 66, C = 67, D = 68, E = 69, F = 70, G = 71, H = 72, I = 73, J = 74, K = 75, L = 76, M = 77,
    N = 78, O = 79, P = 80, Q = 81, R = 82, S = 83, T = 84, U = 85, V = 86, W = 87, X = 88, Y = 89, Z = 90,
    LeftBracket = 91,
    Backslash = 92,
    RightBracket = 93,
    Grave = 96,
    Escape = 256,
    Enter = 257,
    Tab = 258,
    Backspace = 259,
    Insert = 260,
    Delete = 261,
    Right = 262,
    Left = 263,
    Down = 264,
    Up = 265,
    PageUp = 266,
    PageDown = 267,
    Home = 268,
    End = 269,
    F1 = 290, F2 = 291, F3 = 292, F4 = 293, F5 = 294, F6 = 295, F7 = 296, F8 = 297, F9 = 298, F10 = 299, F11 = 300, F12 = 301,
    Keypad0 = 320, Keypad1 = 321, Keypad2 = 322, Keypad3 = 323, Keypad4 = 324,
    Keypad5 = 325, Keypad6 = 326, Keypad7 = 327, Keypad8 = 328, Keypad9 = 329,
    KeypadEnter = 335,
    LeftShift = 340,
    LeftControl = 341,
    LeftAlt = 342,
    RightShift = 344,
    RightControl = 345,
    RightAlt = 346,
}

public static class KeyNames
{
    /// <summary>The name a key goes by in settings and on key caps: "D", "Space", "F5"…</summary>
    public static string Of(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((char)key).ToString(),
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Minus => "-",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.Backslash => "\\",
        Key.RightBracket => "]",
        Key.Grave => "`",
        _ => key.ToString(),
    };

    /// <summary>Reads a key by its name (any case) or by its number; false for anything else.</summary>
    public static bool TryParse(string? text, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text.Length == 1)
        {
            var c = char.ToUpperInvariant(text[0]);
            foreach (var k in Enum.GetValues<Key>())
                if (k != Key.None && Of(k).Length == 1 && char.ToUpperInvariant(Of(k)[0]) == c) { key = k; return true; }
            return false;
        }
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
        {
            if (n != 0 && Enum.IsDefined(typeof(Key), n)) { key = (Key)n; return true; }
            return false;
        }
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && string.Equals(k.ToString(), text, StringComparison.OrdinalIgnoreCase)) { key = k; return true; }
        return false;
    }
}

/// <summary>
/// What the host's window does for the game: the column keys it turns into fingers, borderless
/// fullscreen, and whether frames are paced to the display. The game's settings write it; the host
/// reads it every frame. One per engine.
/// </summary>
public sealed class WindowSettings
{
    public static readonly Key[] DefaultColumnKeys = { Key.D, Key.F, Key.J, Key.K };

    /// <summary>The keys of the four columns, left to right.</summary>
    public Key[] ColumnKeys { get; } = (Key[])DefaultColumnKeys.Clone();

    public bool Fullscreen { get; set; }

    /// <summary>Frames as fast as they come, instead of at the display's refresh.</summary>
    public bool UnlimitedFrames { get; set; }

    /// <summary>The display's refresh rate as the host found it (frames per second).</summary>
    public int DisplayRefreshRate { get; set; } = 60;

    /// <summary>The monitor's dots per inch as the host found it; 0 when unknown.</summary>
    public float MonitorDpi { get; set; }

    /// <summary>The column a key plays, or −1.</summary>
    public int ColumnOf(Key key)
    {
        for (var i = 0; i < ColumnKeys.Length; i++)
            if (ColumnKeys[i] == key) return i;
        return -1;
    }
}
