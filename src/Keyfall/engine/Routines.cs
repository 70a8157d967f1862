using System.Collections;

namespace Keyfall.Engine;

/// <summary>Yielded by a routine to wait game seconds.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yielded by a routine to wait real seconds (unaffected by the frame-time clamp).</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

public sealed class WaitUntil
{
    public WaitUntil(Func<bool> predicate) => Predicate = predicate;
    public Func<bool> Predicate { get; }
}

public sealed class WaitWhile
{
    public WaitWhile(Func<bool> predicate) => Predicate = predicate;
    public Func<bool> Predicate { get; }
}

/// <summary>
/// A timed routine: an iterator stepped once per frame. Yield null to wait a frame, a wait object
/// to wait time or a condition, another iterator or routine to wait for it, an AsyncOperation to wait for a load.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> m_stack = new();
    private double m_waitUntilTime = double.NegativeInfinity;
    private bool m_realTime;
    private Func<bool>? m_until;
    private Routine? m_waitRoutine;
    private AsyncOperation? m_waitLoad;
    internal int lastFrame = -1;

    internal Routine(IEnumerator body, Component? owner, string? tag)
    {
        m_stack.Push(body);
        Owner = owner;
        Tag = tag;
    }

    public Component? Owner { get; }
    public string? Tag { get; }
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    /// <summary>Moves on as far as the next wait. Returns false when finished.</summary>
    internal bool Step(double gameTime, double realTime)
    {
        if (IsDone) return false;
        if (!Waiting(gameTime, realTime)) return true;
        ClearWait();
        while (m_stack.Count > 0)
        {
            var top = m_stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, "Routine" + (Tag is null ? "" : " " + Tag));
                IsDone = true;
                return false;
            }
            if (IsDone) return false;
            if (!moved) { m_stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return true;
                case WaitForSeconds w: m_waitUntilTime = gameTime + w.Seconds; m_realTime = false; return true;
                case WaitForSecondsRealtime w: m_waitUntilTime = realTime + w.Seconds; m_realTime = true; return true;
                case WaitUntil w: m_until = w.Predicate; if (m_until()) { m_until = null; continue; } return true;
                case WaitWhile w: m_until = Negate(w.Predicate); if (m_until()) { m_until = null; continue; } return true;
                case Routine r: if (r.IsDone) continue; m_waitRoutine = r; return true;
                case AsyncOperation op: if (op.isDone) continue; m_waitLoad = op; return true;
                case IEnumerator nested: m_stack.Push(nested); continue;
                default: return true;
            }
        }
        IsDone = true;
        return false;
    }

    // Apart from Step: a lambda's capture there would be allocated on every step of every routine.
    private static Func<bool> Negate(Func<bool> predicate) => () => !predicate();

    private bool Waiting(double gameTime, double realTime)
    {
        if (m_waitRoutine is not null) return m_waitRoutine.IsDone;
        if (m_waitLoad is not null) return m_waitLoad.isDone;
        if (m_until is not null) return m_until();
        // A small tolerance: frame times are floats and 0.1 s in ten 10 ms frames must be 0.1 s.
        return (m_realTime ? realTime : gameTime) + 1e-6 >= m_waitUntilTime;
    }

    private void ClearWait()
    {
        m_waitRoutine = null;
        m_waitLoad = null;
        m_until = null;
        m_waitUntilTime = double.NegativeInfinity;
    }
}

/// <summary>Steps every running routine once per frame.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> m_routines = new();
    private readonly GameEngine m_engine;

    internal RoutineRunner(GameEngine engine) => m_engine = engine;

    public int Count => m_routines.Count;

    /// <summary>Starts a routine and runs it at once up to its first wait.</summary>
    public Routine Start(IEnumerator body, Component? owner = null, string? tag = null)
    {
        var r = new Routine(body, owner, tag);
        if (owner is not null && (owner.isDestroyed || !owner.gameObject.activeInHierarchy))
        {
            Log.Warn($"Routine not started: {owner} is inactive or destroyed.");
            r.Stop();
            return r;
        }
        r.lastFrame = m_engine.Time.frameCount;
        if (r.Step(m_engine.Time.timeAsDouble, m_engine.Time.realtimeAsDouble)) m_routines.Add(r);
        return r;
    }

    /// <summary>Stops every routine started with this tag.</summary>
    public int Kill(string tag)
    {
        var n = 0;
        foreach (var r in m_routines)
            if (!r.IsDone && r.Tag == tag) { r.Stop(); n++; }
        return n;
    }

    internal void StopOwnedBy(Component owner)
    {
        foreach (var r in m_routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void Step()
    {
        var frame = m_engine.Time.frameCount;
        var game = m_engine.Time.timeAsDouble;
        var real = m_engine.Time.realtimeAsDouble;
        var count = m_routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = m_routines[i];
            if (r.IsDone || r.lastFrame == frame) continue;
            r.lastFrame = frame;
            r.Step(game, real);
        }
        m_routines.RemoveAll(static r => r.IsDone);
    }
}

/// <summary>Routines not tied to a component: they run until done or killed by tag.</summary>
public static class Timing
{
    public static Routine RunCoroutine(IEnumerator routine, string? tag = null) => GameEngine.Require.Routines.Start(routine, null, tag);
    public static int KillCoroutines(string tag) => GameEngine.Require.Routines.Kill(tag);
}
