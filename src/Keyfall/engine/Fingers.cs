using System.Numerics;

namespace Keyfall.Engine;

/// <summary>Something that puts fingers on the screen: the headless test host, or a player scripted inside the window.</summary>
public interface IFingerDriver
{
    /// <summary>Finger goes down at a world point in the next frame.</summary>
    void PressWorld(int finger, Vector2 world);

    /// <summary>Finger lifts in the next frame.</summary>
    void Release(int finger);

    /// <summary>Moves time on by a frame (the window moves time itself: nothing to do there).</summary>
    void Step(float dt = 1f / 60f);
}

/// <summary>
/// Scripted fingers for a running window: they are added to each frame's input before the game reads
/// it, reported every frame while down, exactly as real fingers are.
/// </summary>
public sealed class InjectedFingers : IFingerDriver
{
    private readonly GameEngine _engine;
    private readonly Dictionary<int, (Vector2 screen, bool fresh)> _down = new();
    private readonly List<int> _released = new();
    private readonly List<int> _scratch = new();

    public InjectedFingers(GameEngine engine)
    {
        _engine = engine;
        engine.InputInjector += Inject;
    }

    public void PressWorld(int finger, Vector2 world) =>
        _down[finger] = (_engine.Camera.WorldToScreenPoint(world, _engine.ScreenSize), true);

    public void Release(int finger)
    {
        if (_down.Remove(finger, out var f)) { _released.Add(finger); _last[finger] = f.screen; }
    }

    private readonly Dictionary<int, Vector2> _last = new();

    public void Step(float dt = 1f / 60f) { }

    public void Detach() => _engine.InputInjector -= Inject;

    private void Inject(FrameInput input)
    {
        _scratch.Clear();
        _scratch.AddRange(_down.Keys);
        foreach (var id in _scratch)
        {
            var (screen, fresh) = _down[id];
            input.Touches.Add(new Touch(id, screen, fresh ? TouchPhase.Began : TouchPhase.Stationary, default, _engine.Clock.Now));
            _down[id] = (screen, false);
        }
        foreach (var id in _released) input.Touches.Add(new Touch(id, _last[id], TouchPhase.Ended, default, _engine.Clock.Now));
        _released.Clear();
    }
}
