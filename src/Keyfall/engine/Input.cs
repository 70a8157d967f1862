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

    public void Clear()
    {
        Touches.Clear();
        BackPressed = false;
        FocusChanged = null;
        QuitRequested = false;
    }
}

/// <summary>The current frame's input, as the game reads it.</summary>
public sealed class InputState
{
    private readonly List<Touch> m_touches = new(16);

    public int touchCount => m_touches.Count;
    public IReadOnlyList<Touch> touches => m_touches;
    public Touch GetTouch(int index) => m_touches[index];

    /// <summary>The back key (Escape) went down this frame.</summary>
    public bool backPressed { get; private set; }

    internal void Apply(FrameInput input)
    {
        m_touches.Clear();
        m_touches.AddRange(input.Touches);
        backPressed = input.BackPressed;
    }

    internal void Clear()
    {
        m_touches.Clear();
        backPressed = false;
    }
}
