using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.Gameplay;

/// <summary>One followed finger.</summary>
public sealed class TouchCover
{
    public TouchCover(int fingerId) => this.fingerId = fingerId;

    public int fingerId { get; internal set; }
    public TouchPhase phase = TouchPhase.Canceled;
    /// <summary>Screen position, pixels from the bottom-left.</summary>
    public Vector2 position;

    public void Reset() { }
}
