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
    private readonly GameEngine m_engine;
    private readonly Dictionary<int, (Vector2 screen, bool fresh)> m_down = new();
    private readonly List<int> m_released = new();
    private readonly List<int> m_scratch = new();

    public InjectedFingers(GameEngine engine)
    {
        m_engine = engine;
        engine.InputInjector += Inject;
    }

    public void PressWorld(int finger, Vector2 world) =>
        m_down[finger] = (m_engine.Camera.WorldToScreenPoint(world, m_engine.ScreenSize), true);

    public void Release(int finger)
    {
        if (m_down.Remove(finger, out var f)) { m_released.Add(finger); m_last[finger] = f.screen; }
    }

    private readonly Dictionary<int, Vector2> m_last = new();

    public void Step(float dt = 1f / 60f) { }

    public void Detach() => m_engine.InputInjector -= Inject;

    private void Inject(FrameInput input)
    {
        m_scratch.Clear();
        m_scratch.AddRange(m_down.Keys);
        foreach (var id in m_scratch)
        {
            var (screen, fresh) = m_down[id];
            input.Touches.Add(new Touch(id, screen, fresh ? TouchPhase.Began : TouchPhase.Stationary, default, m_engine.Clock.Now));
            m_down[id] = (screen, false);
        }
        foreach (var id in m_released) input.Touches.Add(new Touch(id, m_last[id], TouchPhase.Ended, default, m_engine.Clock.Now));
        m_released.Clear();
    }
}
