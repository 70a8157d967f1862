using System.Numerics;

namespace Keyfall.Engine;

/// <summary>
/// Drives the engine without a window: a manual clock, scripted fingers and keys.
/// Tests and tools step frames of a chosen length and read what the objects hold.
/// </summary>
public sealed class HeadlessHost : IFingerDriver
{
    private readonly FrameInput _input = new();
    private readonly Dictionary<int, (Vector2 pos, bool fresh, bool moved, Vector2 delta, double time)> _down = new();
    private readonly List<int> _scratch = new();

    public HeadlessHost(string? dataPath = null, Vector2? screen = null)
    {
        Clock = new ManualClock();
        Engine = new GameEngine(Clock, dataPath) { ScreenSize = screen ?? new Vector2(750, 1334) };
    }

    public ManualClock Clock { get; }
    public GameEngine Engine { get; }

    public void Step(float dt = 1f / 60f)
    {
        Clock.Advance(dt);
        _input.Touches.Clear();
        _scratch.Clear();
        _scratch.AddRange(_down.Keys);
        foreach (var id in _scratch)
        {
            var (pos, fresh, moved, delta, time) = _down[id];
            var phase = fresh ? TouchPhase.Began : moved ? TouchPhase.Moved : TouchPhase.Stationary;
            _input.Touches.Add(new Touch(id, pos, phase, delta, fresh ? time : Clock.Now));
            _down[id] = (pos, false, false, Vector2.Zero, Clock.Now);
        }
        _input.Touches.AddRange(_releases);
        _releases.Clear();
        _input.Pointer = Pointer;
        Engine.Frame(_input);
        _input.Clear();
    }

    public void StepFrames(int frames, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps until at least <paramref name="seconds"/> of clock time passed.</summary>
    public void StepSeconds(float seconds, float dt = 1f / 60f)
    {
        var end = Clock.Now + seconds - 1e-9;
        while (Clock.Now < end) Step(dt);
    }

    /// <summary>Steps until the condition holds; false when it did not within the frame limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10000, float dt = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    /// <summary>
    /// Finger goes down at a screen point (pixels, origin bottom-left), reported in the next frame and stamped
    /// now: the press is judged where the board stood when it was made.
    /// </summary>
    public void Press(int finger, Vector2 screenPoint) => _down[finger] = (screenPoint, true, false, Vector2.Zero, Clock.Now);

    public void PressWorld(int finger, Vector2 world) => Press(finger, Engine.Camera.WorldToScreenPoint(world, Engine.ScreenSize));

    public void Move(int finger, Vector2 screenPoint)
    {
        if (!_down.TryGetValue(finger, out var f)) return;
        _down[finger] = (screenPoint, f.fresh, true, f.delta + (screenPoint - f.pos), f.time);
    }

    /// <summary>Finger lifts in the next frame (reported as Ended at its last point).</summary>
    public void Release(int finger)
    {
        if (!_down.TryGetValue(finger, out var f)) return;
        _down.Remove(finger);
        _releases.Add(new Touch(finger, f.pos, TouchPhase.Ended, default, Clock.Now));
    }

    private readonly List<Touch> _releases = new();

    public void Back() => _input.BackPressed = true;

    /// <summary>Files dropped on the window, handed over with the next frame.</summary>
    public void Drop(params string[] paths) => _input.DroppedFiles.AddRange(paths);

    /// <summary>A key goes down in the next frame; Escape and Backspace are the back key too, as in the window.</summary>
    public void Key(Key key)
    {
        _input.KeysPressed.Add(key);
        if (key is Keyfall.Engine.Key.Escape or Keyfall.Engine.Key.Backspace) _input.BackPressed = true;
    }

    /// <summary>Text typed in the next frame, one character after another.</summary>
    public void Type(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                _input.Chars.Add(char.ConvertToUtf32(text[i], text[i + 1]));
                i++;
            }
            else _input.Chars.Add(text[i]);
        }
    }

    /// <summary>Modifier keys held in the next frame.</summary>
    public void Modifiers(bool ctrl, bool shift = false)
    {
        _input.Ctrl = ctrl;
        _input.Shift = shift;
    }

    /// <summary>Where the mouse points from now on (screen pixels); null: it left the view.</summary>
    public Vector2? Pointer { get; set; }

    /// <summary>Wheel notches in the next frame, with the pointer at a screen point.</summary>
    public void Wheel(float notches, Vector2 at)
    {
        Pointer = at;
        _input.Wheel += notches;
    }

    public void SetFocus(bool focused) => _input.FocusChanged = focused;

    /// <summary>Press then release one frame later.</summary>
    public void Tap(int finger, Vector2 screenPoint)
    {
        Press(finger, screenPoint);
        Step();
        Release(finger);
        Step();
    }
}
