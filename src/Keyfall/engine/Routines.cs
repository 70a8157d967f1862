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
    private readonly Stack<IEnumerator> _stack = new();
    private double _waitUntilTime = double.NegativeInfinity;
    private bool _realTime;
    private Func<bool>? _until;
    private Routine? _waitRoutine;
    private AsyncOperation? _waitLoad;
    internal int _lastFrame = -1;

    internal Routine(IEnumerator body, Component? owner, string? tag)
    {
        _stack.Push(body);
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
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, "Routine" + (Tag is null ? "" : " " + Tag));
                IsDone = true;
                return false;
            }
            if (IsDone) return false;
            if (!moved) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return true;
                case WaitForSeconds w: _waitUntilTime = gameTime + w.Seconds; _realTime = false; return true;
                case WaitForSecondsRealtime w: _waitUntilTime = realTime + w.Seconds; _realTime = true; return true;
                case WaitUntil w: _until = w.Predicate; if (_until()) { _until = null; continue; } return true;
                case WaitWhile w: _until = Negate(w.Predicate); if (_until()) { _until = null; continue; } return true;
                case Routine r: if (r.IsDone) continue; _waitRoutine = r; return true;
                case AsyncOperation op: if (op.IsDone) continue; _waitLoad = op; return true;
                case IEnumerator nested: _stack.Push(nested); continue;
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
        if (_waitRoutine is not null) return _waitRoutine.IsDone;
        if (_waitLoad is not null) return _waitLoad.IsDone;
        if (_until is not null) return _until();
        // A small tolerance: frame times are floats and 0.1 s in ten 10 ms frames must be 0.1 s.
        return (_realTime ? realTime : gameTime) + 1e-6 >= _waitUntilTime;
    }

    private void ClearWait()
    {
        _waitRoutine = null;
        _waitLoad = null;
        _until = null;
        _waitUntilTime = double.NegativeInfinity;
    }
}

/// <summary>Steps every running routine once per frame.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    private readonly GameEngine _engine;

    internal RoutineRunner(GameEngine engine) => _engine = engine;

    public int Count => _routines.Count;

    /// <summary>Starts a routine and runs it at once up to its first wait.</summary>
    public Routine Start(IEnumerator body, Component? owner = null, string? tag = null)
    {
        var r = new Routine(body, owner, tag);
        if (owner is not null && (owner._isDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            Log.Warn($"Routine not started: {owner} is inactive or destroyed.");
            r.Stop();
            return r;
        }
        r._lastFrame = _engine.Time.FrameCount;
        if (r.Step(_engine.Time.TimeAsDouble, _engine.Time.RealtimeAsDouble)) _routines.Add(r);
        return r;
    }

    /// <summary>Stops every routine started with this tag.</summary>
    public int Kill(string tag)
    {
        var n = 0;
        foreach (var r in _routines)
            if (!r.IsDone && r.Tag == tag) { r.Stop(); n++; }
        return n;
    }

    internal void StopOwnedBy(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void Step()
    {
        var frame = _engine.Time.FrameCount;
        var game = _engine.Time.TimeAsDouble;
        var real = _engine.Time.RealtimeAsDouble;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r._lastFrame == frame) continue;
            r._lastFrame = frame;
            r.Step(game, real);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }
}

/// <summary>Routines not tied to a component: they run until done or killed by tag.</summary>
public static class Timing
{
    public static Routine RunCoroutine(IEnumerator routine, string? tag = null) => GameEngine.Require.Routines.Start(routine, null, tag);
    public static int KillCoroutines(string tag) => GameEngine.Require.Routines.Kill(tag);
}
