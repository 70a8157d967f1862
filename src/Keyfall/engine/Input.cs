using System.Numerics;

namespace Keyfall.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// One finger in one frame. Position is in screen pixels, origin bottom-left, y up. <see cref="Time"/> is when
/// the host read it, on the engine's clock (NaN: at the frame); a column key's finger is
/// <see cref="AtRowToPlay"/> in its <see cref="Column"/>, wherever the row to play is.
/// </summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public double Time;
    public bool AtRowToPlay;
    public int Column;

    public Touch(int fingerId, Vector2 position, TouchPhase phase, Vector2 deltaPosition = default, double time = double.NaN)
    {
        this.FingerId = fingerId;
        this.Position = position;
        this.Phase = phase;
        this.DeltaPosition = deltaPosition;
        this.Time = time;
        AtRowToPlay = false;
        Column = -1;
    }

    /// <summary>A column key's finger (D F J K): a press of its column at the row to play.</summary>
    public static Touch Key(int fingerId, int column, Vector2 position, TouchPhase phase, double time) =>
        new(fingerId, position, phase, default, time) { AtRowToPlay = true, Column = column };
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

    /// <summary>Paths of files and folders dropped on the window this frame.</summary>
    public readonly List<string> DroppedFiles = new();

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
        DroppedFiles.Clear();
    }
}

/// <summary>The current frame's input, as the game reads it.</summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new(16);
    private readonly List<Key> _keys = new(8);
    private readonly List<int> _chars = new(16);
    private bool _back;

    public int TouchCount => _touches.Count;
    public IReadOnlyList<Touch> Touches => _touches;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>
    /// The back key (Escape or Backspace) went down this frame. Never while a text field holds the
    /// keyboard: there those keys edit the text.
    /// </summary>
    public bool BackPressed => _back && TextCapture is null;

    /// <summary>The back key went down, whoever holds the keyboard.</summary>
    public bool RawBackPressed => _back;

    /// <summary>Keys that went down this frame.</summary>
    public IReadOnlyList<Key> KeysPressed => _keys;

    /// <summary>Typed characters (code points) of this frame.</summary>
    public IReadOnlyList<int> Chars => _chars;

    public float Wheel { get; private set; }

    /// <summary>The last place the mouse pointed at (screen pixels), while it is over the view.</summary>
    public Vector2? Pointer { get; private set; }

    public bool Ctrl { get; private set; }
    public bool Shift { get; private set; }

    private readonly List<string> _dropped = new();

    /// <summary>Files and folders dropped on the window this frame.</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    /// <summary>
    /// The text field that holds the keyboard, or null. While set, the back key is the field's (it clears
    /// or leaves it) and keys type into it; set and cleared by the field itself.
    /// </summary>
    public object? TextCapture { get; set; }

    /// <summary>This frame's back press was used (a field let go on Escape): nothing else acts on it.</summary>
    public void ConsumeBack() => _back = false;

    public bool GetKeyDown(Key key)
    {
        for (var i = 0; i < _keys.Count; i++)
            if (_keys[i] == key) return true;
        return false;
    }

    internal void Apply(FrameInput input)
    {
        _touches.Clear();
        _touches.AddRange(input.Touches);
        _back = input.BackPressed;
        _keys.Clear();
        _keys.AddRange(input.KeysPressed);
        _chars.Clear();
        _chars.AddRange(input.Chars);
        Wheel = input.Wheel;
        Pointer = input.Pointer;
        Ctrl = input.Ctrl;
        Shift = input.Shift;
        _dropped.Clear();
        _dropped.AddRange(input.DroppedFiles);
    }

    internal void Clear()
    {
        _touches.Clear();
        _back = false;
        _keys.Clear();
        _chars.Clear();
        Wheel = 0f;
        _dropped.Clear();
    }
}
