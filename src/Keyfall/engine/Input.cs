using System.Numerics;

namespace Keyfall.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// One finger in one frame. Position is in screen pixels, origin bottom-left, y up. <see cref="time"/> is when
/// the host read it, on the engine's clock (NaN: at the frame); a column key's finger is
/// <see cref="atRowToPlay"/> in its <see cref="column"/>, wherever the row to play is.
/// </summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public double time;
    public bool atRowToPlay;
    public int column;

    public Touch(int fingerId, Vector2 position, TouchPhase phase, Vector2 deltaPosition = default, double time = double.NaN)
    {
        this.fingerId = fingerId;
        this.position = position;
        this.phase = phase;
        this.deltaPosition = deltaPosition;
        this.time = time;
        atRowToPlay = false;
        column = -1;
    }

    /// <summary>A column key's finger (D F J K): a press of its column at the row to play.</summary>
    public static Touch Key(int fingerId, int column, Vector2 position, TouchPhase phase, double time) =>
        new(fingerId, position, phase, default, time) { atRowToPlay = true, column = column };
}

/// <summary>
/// What the host hands in for a frame. The host turns mouse, touch screen and keys into fingers:
/// it reports a finger every frame while it is down (Stationary when it did not move).
/// </summary>
public sealed class FrameInput
{
    public readonly List<Touch> Touches = new(16);
    public bool BackPressed;
    /// <summary>Null when focus did not change this frame.</summary>
    public bool? FocusChanged;
    public bool QuitRequested;

    /// <summary>Keys that went down this frame (key repeat included), in order.</summary>
    public readonly List<Key> KeysPressed = new(8);

    /// <summary>Typed characters this frame (Unicode code points), in order, as the window's character queue gave them.</summary>
    public readonly List<int> Chars = new(16);

    /// <summary>Mouse wheel notches this frame; positive turns away from the player (scrolls up).</summary>
    public float Wheel;

    /// <summary>Where the mouse points (screen pixels, origin bottom-left); null when the host has no pointer or it left the view.</summary>
    public Vector2? Pointer;

    public bool Ctrl;
    public bool Shift;

    public void Clear()
    {
        Touches.Clear();
        BackPressed = false;
        FocusChanged = null;
        QuitRequested = false;
        KeysPressed.Clear();
        Chars.Clear();
        Wheel = 0f;
        Pointer = null;
        Ctrl = false;
        Shift = false;
    }
}

/// <summary>The current frame's input, as the game reads it.</summary>
public sealed class InputState
{
    private readonly List<Touch> m_touches = new(16);
    private readonly List<Key> m_keys = new(8);
    private readonly List<int> m_chars = new(16);
    private bool m_back;

    public int touchCount => m_touches.Count;
    public IReadOnlyList<Touch> touches => m_touches;
    public Touch GetTouch(int index) => m_touches[index];

    /// <summary>
    /// The back key (Escape or Backspace) went down this frame. Never while a text field holds the
    /// keyboard: there those keys edit the text.
    /// </summary>
    public bool backPressed => m_back && textCapture is null;

    /// <summary>The back key went down, whoever holds the keyboard.</summary>
    public bool rawBackPressed => m_back;

    /// <summary>Keys that went down this frame.</summary>
    public IReadOnlyList<Key> keysPressed => m_keys;

    /// <summary>Typed characters (code points) of this frame.</summary>
    public IReadOnlyList<int> chars => m_chars;

    public float wheel { get; private set; }

    /// <summary>The last place the mouse pointed at (screen pixels), while it is over the view.</summary>
    public Vector2? pointer { get; private set; }

    public bool ctrl { get; private set; }
    public bool shift { get; private set; }

    /// <summary>
    /// The text field that holds the keyboard, or null. While set, the back key is the field's (it clears
    /// or leaves it) and keys type into it; set and cleared by the field itself.
    /// </summary>
    public object? textCapture { get; set; }

    /// <summary>This frame's back press was used (a field let go on Escape): nothing else acts on it.</summary>
    public void ConsumeBack() => m_back = false;

    public bool GetKeyDown(Key key)
    {
        for (var i = 0; i < m_keys.Count; i++)
            if (m_keys[i] == key) return true;
        return false;
    }

    internal void Apply(FrameInput input)
    {
        m_touches.Clear();
        m_touches.AddRange(input.Touches);
        m_back = input.BackPressed;
        m_keys.Clear();
        m_keys.AddRange(input.KeysPressed);
        m_chars.Clear();
        m_chars.AddRange(input.Chars);
        wheel = input.Wheel;
        pointer = input.Pointer;
        ctrl = input.Ctrl;
        shift = input.Shift;
    }

    internal void Clear()
    {
        m_touches.Clear();
        m_back = false;
        m_keys.Clear();
        m_chars.Clear();
        wheel = 0f;
    }
}
