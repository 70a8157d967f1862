namespace Keyfall.Engine;

/// <summary>Keys the game reads by name; the values are the window library's key codes.</summary>
public enum Key
{
    None = 0,
    A = 65,
    C = 67,
    D = 68,
    F = 70,
    J = 74,
    K = 75,
    V = 86,
    X = 88,
    Escape = 256,
    Enter = 257,
    Tab = 258,
    Backspace = 259,
    Delete = 261,
    Right = 262,
    Left = 263,
    Down = 264,
    Up = 265,
    Home = 268,
    End = 269,
}
