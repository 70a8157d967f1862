using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>One finger's press on the interface, from touch-down to lift. Positions are canvas units.</summary>
public sealed class PointerEventData
{
    public int FingerId { get; internal set; }
    /// <summary>Where the finger is now, on the canvas.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Where it went down, on the canvas.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous event of this finger, on the canvas.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 ScreenPosition { get; internal set; }
    /// <summary>The topmost touch target under the finger when it went down.</summary>
    public GameObject? PressTarget { get; internal set; }
    /// <summary>The object that took the press (down/up), null once a drag took over.</summary>
    public GameObject? PressHandler { get; internal set; }
    public GameObject? ClickHandler { get; internal set; }
    public GameObject? DragHandler { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Still a click when released over the same target; a drag ends that.</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>Is the finger inside the press handler's rect?</summary>
    public bool Inside { get; internal set; }

    internal int _seenFrame;

    internal void Reset()
    {
        PressTarget = PressHandler = ClickHandler = DragHandler = null;
        Dragging = EligibleForClick = Inside = false;
        Delta = Vector2.Zero;
    }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>A press released over the object it started on, without turning into a drag.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>A held press comes back inside its handler's rect.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

/// <summary>A held press slides out of its handler's rect.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

/// <summary>A finger went down on something that may be dragged (the drag handler hears it at once).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }

public interface IDragHandler { void OnDrag(PointerEventData e); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>The mouse wheel turned over the object (notches; positive turns away, toward the top of a list).</summary>
public interface IScrollHandler { void OnScroll(float notches); }

/// <summary>Something the keyboard can focus: a button, a field, a slider.</summary>
public interface ISelectable
{
    /// <summary>May be focused now (shown, interactable).</summary>
    bool CanSelect { get; }

    UIRect Rect { get; }

    /// <summary>Enter on it: a button clicks, a field takes the keyboard.</summary>
    void Submit();

    /// <summary>Left or right while focused; true when it used the key (a slider steps), false to move on.</summary>
    bool Step(int direction);
}
