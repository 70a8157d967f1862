using System.Numerics;

namespace Keyfall.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger in one frame. Position is in screen pixels, origin bottom-left, y up.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;

    public Touch(int fingerId, Vector2 position, TouchPhase phase, Vector2 deltaPosition = default)
    {
        this.fingerId = fingerId;
        this.position = position;
        this.phase = phase;
        this.deltaPosition = deltaPosition;
    }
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
