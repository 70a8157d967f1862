/*
 * Animates values over time through delegates. Builders such as To, Punch and Path store a capture
 * and an apply step, then register the tween with the engine's TweenRunner, whose Step advances it
 * by the frame's delta. Goto turns the tween's clock into a loop index and a progress value, and
 * Render eases that and writes it through the setter. A Sequence takes its tweens out of the
 * runner and drives them by calling Goto from its own Render. Kill only marks a tween; Step drops
 * killed and completed ones after its pass, so killing from a callback does not shift the list
 * being walked.
 */
using System.Numerics;

namespace Keyfall.Engine;

/// <summary>
/// Restart plays each loop forwards. Yoyo mirrors loops with an odd index, so the second one runs
/// from 1 back to 0.
/// </summary>
public enum LoopType { Restart, Yoyo }

/// <summary>
/// Both types pass through the same waypoints: Linear in straight lines, CatmullRom along a curve.
/// </summary>
public enum PathType { Linear, CatmullRom }

/// <summary>
/// A value animated over time. Start values are taken when the tween starts (after its delay),
/// so a tween made now animates from wherever the value is then.
/// </summary>
public class Tween
{
    internal float _duration;
    internal float _delay;
    internal float _elapsed;
    internal Ease _ease = Easing.Default;
    /// <summary>
    /// A negative count loops without end; SetLoops turns 0 into 1.
    /// </summary>
    internal int _loops = 1;
    internal LoopType _loopType;
    internal bool _realTime;
    internal bool _inSequence;
    /// <summary>
    /// Runs once, when the tween first gets past its delay, while _apply runs on each Render with
    /// the eased progress.
    /// </summary>
    internal Action? _capture;
    internal Action<float>? _apply;
    private Action? _onStart, _onComplete, _onKill, _onUpdate, _onStepComplete;
    /// <summary>
    /// Number of loops whose step callback has already been raised from the unfinished branch of
    /// Goto.
    /// </summary>
    private int _completedLoops;

    public object? Target { get; internal set; }
    public object? Id { get; private set; }
    public bool IsStarted { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsPaused { get; private set; }
    public float Duration => _duration;

    public bool IsActive() => !IsKilled;
    public bool IsPlaying() => !IsKilled && !IsPaused && !IsComplete;

    /// <summary>Length of one loop including nothing else.</summary>
    internal virtual float LoopDuration => _duration;

    /// <summary>Delay plus every loop; infinite loops report one loop.</summary>
    internal float TotalDuration => _delay + LoopDuration * Math.Max(1, _loops);

    public Tween SetEase(Ease value) { _ease = value; return this; }
    public Tween SetDelay(float seconds) { _delay = Math.Max(0f, seconds); return this; }
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { _loops = count == 0 ? 1 : count; _loopType = type; return this; }
    public Tween SetId(object value) { Id = value; return this; }
    public Tween SetTarget(object value) { Target = value; return this; }
    /// <summary>True: runs on real time, so a paused or clamped game clock does not hold it.</summary>
    public Tween SetUpdate(bool independentUpdate) { _realTime = independentUpdate; return this; }
    /// <summary>
    /// Handlers add up, so a second call does not replace the first; the other On methods work the
    /// same way.
    /// </summary>
    public Tween OnStart(Action action) { _onStart += action; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnKill(Action action) { _onKill += action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }
    public Tween OnStepComplete(Action action) { _onStepComplete += action; return this; }
    public Tween Pause() { IsPaused = true; return this; }
    public Tween Play() { IsPaused = false; return this; }

    /// <summary>
    /// Completion callbacks run before the tween is marked killed, so OnComplete handlers come
    /// before OnKill handlers. The mark is set before OnKill is raised, so a nested Kill returns at
    /// once. Reaching the end does not by itself raise OnKill.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && !IsComplete) Goto(TotalDurationForComplete(), true);
        IsKilled = true;
        _onKill?.Invoke();
    }

    /// <summary>Jumps to the end, running the completion.</summary>
    public void Complete()
    {
        if (IsKilled || IsComplete) return;
        Goto(TotalDurationForComplete(), true);
    }

    private float TotalDurationForComplete() => _delay + LoopDuration * (_loops < 0 ? 1 : _loops);

    internal void Advance(float dt)
    {
        // A paused tween keeps its elapsed time, so Play continues from the same point.
        if (IsKilled || IsPaused || IsComplete) return;
        Goto(_elapsed + dt, false);
    }

    /// <summary>Sets the tween's clock to <paramref name="time"/> (from its creation, delay included).</summary>
    internal void Goto(float time, bool forceEnd)
    {
        _elapsed = time;
        // During the delay only the clock is stored: nothing is captured or rendered. A forced end
        // skips this wait.
        if (time < _delay && !forceEnd) return;
        if (!IsStarted)
        {
            IsStarted = true;
            // The start value is captured before OnStart handlers run, so what they change does
            // not alter it.
            _capture?.Invoke();
            _onStart?.Invoke();
        }
        var loopLen = LoopDuration;
        var local = time - _delay;
        float p;
        var finished = false;
        // A loop without length ends in one call, whatever the loop count, which also avoids a
        // division by zero. DOVirtual.DelayedCall relies on this.
        if (loopLen <= 0f)
        {
            p = 1f;
            finished = true;
        }
        else
        {
            // With a delay of 0.5, a loop of 2 and a time of 3.5, local is 3, loopIndex is 1 and p
            // is (3 - 2) / 2 = 0.5.
            var loopIndex = (int)MathF.Floor(local / loopLen);
            if (_loops > 0 && (loopIndex >= _loops || forceEnd))
            {
                finished = true;
                // The index is set back to the last loop so that the Yoyo test below sees the
                // right one: two Yoyo loops end with index 1 and p flipped to 0, back at the start
                // value.
                loopIndex = _loops - 1;
                p = 1f;
            }
            else
            {
                p = (local - loopIndex * loopLen) / loopLen;
                // One long frame can pass several loops, and each gets its callback: with a loop
                // of 1, going from 0.5 to 2.5 raises it twice.
                while (_completedLoops < loopIndex) { _completedLoops++; _onStepComplete?.Invoke(); }
            }
            if (_loopType == LoopType.Yoyo && loopIndex % 2 == 1) p = 1f - p;
        }
        Render(p, finished);
        _onUpdate?.Invoke();
        if (finished)
        {
            // Set before the callbacks, so a handler that calls Complete or Kill(true) does not
            // run the ending again.
            IsComplete = true;
            _onStepComplete?.Invoke();
            _onComplete?.Invoke();
        }
    }

    /// <summary>Shows progress p (0..1, linear) of one loop.</summary>
    internal virtual void Render(float p, bool finished) => _apply?.Invoke(Easing.Evaluate(_ease, p));

    // --- Builders ---

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var t = new Tween { _duration = duration };
        var from = 0f;
        // Both closures share from, which holds a placeholder until the capture fills it at the
        // start.
        t._capture = () => from = getter();
        t._apply = e => setter(from + (end - from) * e);
        return GameEngine.Require.Tweens.Add(t);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        var t = new Tween { _duration = duration };
        var from = Vector3.Zero;
        t._capture = () => from = getter();
        t._apply = e => setter(from + (end - from) * e);
        return GameEngine.Require.Tweens.Add(t);
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        var t = new Tween { _duration = duration };
        var from = Color.Clear;
        t._capture = () => from = getter();
        t._apply = e => setter(new Color(from.R + (end.R - from.R) * e, from.G + (end.G - from.G) * e, from.B + (end.B - from.B) * e, from.A + (end.A - from.A) * e));
        return GameEngine.Require.Tweens.Add(t);
    }

    /// <summary>A value that shakes around its start and settles back on it.</summary>
    public static Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        // PunchCurve shapes the motion itself, so progress is passed on without easing.
        var t = new Tween { _duration = duration, _ease = Ease.Linear };
        var from = Vector3.Zero;
        t._capture = () => from = getter();
        t._apply = p => setter(from + punch * PunchCurve(p, vibrato, elasticity));
        return GameEngine.Require.Tweens.Add(t);
    }

    /// <summary>
    /// A sine wave with vibrato half-swings that fades out linearly; elasticity scales the swings
    /// to the negative side. With vibrato 2 and elasticity 1, p = 0.25 gives 1 * 0.75 = 0.75 and p
    /// = 0.75 gives -1 * 0.25 = -0.25. With elasticity 0 the second is 0.
    /// </summary>
    internal static float PunchCurve(float p, int vibrato, float elasticity)
    {
        // Exact zero at both ends puts the value back precisely on its start, which a float sine
        // would not guarantee.
        if (p <= 0f || p >= 1f) return 0f;
        var swings = Math.Max(1, vibrato);
        var wave = MathF.Sin(p * swings * MathF.PI);
        if (wave < 0f) wave *= Math.Clamp(elasticity, 0f, 1f);
        return wave * (1f - p);
    }

    /// <summary>Moves through waypoints at constant speed, starting from the current value.</summary>
    public static Tween Path(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration, PathType type = PathType.Linear)
    {
        var t = new Tween { _duration = duration, _ease = Ease.Linear };
        Vector3[] pts = Array.Empty<Vector3>();
        float[] cumulative = Array.Empty<float>();
        t._capture = () =>
        {
            // The waypoint array is read when the tween starts, not when it is made, and the
            // current value becomes the first point.
            pts = new Vector3[waypoints.Length + 1];
            pts[0] = getter();
            waypoints.CopyTo(pts, 1);
            // Holds the straight-line distance from the start to each point, for both path types.
            // A start at (0, 0) with waypoints (3, 0) and (3, 4) gives 0, 3, 7.
            cumulative = new float[pts.Length];
            for (var i = 1; i < pts.Length; i++) cumulative[i] = cumulative[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        };
        t._apply = e => setter(EvaluatePath(pts, cumulative, e, type));
        return GameEngine.Require.Tweens.Add(t);
    }

    private static Vector3 EvaluatePath(Vector3[] pts, float[] cumulative, float e, PathType type)
    {
        if (pts.Length == 0) return Vector3.Zero;
        if (pts.Length == 1) return pts[0];
        var total = cumulative[^1];
        // The clamp keeps an ease that overshoots from leaving the ends of the path.
        var d = Math.Clamp(e, 0f, 1f) * total;
        // Finds the segment that contains distance d. With distances 0, 3, 7 and e = 0.5, d is
        // 3.5, seg becomes 2, and u is (3.5 - 3) / 4 = 0.125.
        var seg = 1;
        while (seg < pts.Length - 1 && cumulative[seg] < d) seg++;
        var len = cumulative[seg] - cumulative[seg - 1];
        // Two equal points in a row make a segment of no length; taking its end avoids a division
        // by zero.
        var u = len <= 0f ? 1f : (d - cumulative[seg - 1]) / len;
        if (type == PathType.Linear) return Vector3.Lerp(pts[seg - 1], pts[seg], u);
        // The curve needs a neighbour on either side of the segment; at the ends of the path the
        // end point stands in for the missing one.
        var p0 = pts[Math.Max(0, seg - 2)];
        var p1 = pts[seg - 1];
        var p2 = pts[seg];
        var p3 = pts[Math.Min(pts.Length - 1, seg + 1)];
        var u2 = u * u;
        var u3 = u2 * u;
        // Gives p1 at u = 0 and p2 at u = 1, so the curve meets each waypoint; p0 and p3 only bend
        // it in between.
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}

/// <summary>Tweens and callbacks placed on one timeline.</summary>
public sealed class Sequence : Tween
{
    /// <summary>
    /// Start times are counted from the beginning of one loop of the sequence.
    /// </summary>
    private readonly List<(float at, Tween tween)> _items = new();
    private readonly List<(float at, Action action)> _callbacks = new();
    /// <summary>
    /// Where the next Append goes, which is also the end of the timeline built so far.
    /// </summary>
    private float _cursor;
    /// <summary>
    /// Start of the last appended tween or interval, the point where Join places its tween.
    /// </summary>
    private float _lastCursorStart;
    /// <summary>
    /// Time shown by the previous Render, used to tell which callbacks are new. It is -1 before the
    /// first render and again once the end is reached, so a callback at 0 can run.
    /// </summary>
    private float _lastTime = -1f;

    internal Sequence() => _ease = Ease.Linear;

    /// <summary>
    /// Worked out anew on each read, so a delay or loop count set on a child after it was added
    /// still lengthens the sequence. A callback placed beyond the last tween extends it too.
    /// </summary>
    internal override float LoopDuration
    {
        get
        {
            var d = _cursor;
            foreach (var (at, tw) in _items) d = Math.Max(d, at + tw.TotalDuration);
            foreach (var (at, _) in _callbacks) d = Math.Max(d, at);
            return d;
        }
    }

    private Tween Adopt(Tween t)
    {
        // The runner would otherwise advance the tween as well, beside the sequence's own Goto
        // calls.
        GameEngine.Require.Tweens.Remove(t);
        t._inSequence = true;
        return t;
    }

    /// <summary>
    /// Appending a tween of 2 seconds, joining one of 3 and appending another places them at 0, 0
    /// and 3, because Join pushes the cursor to the later end.
    /// </summary>
    public Sequence Append(Tween t)
    {
        Adopt(t);
        _lastCursorStart = _cursor;
        _items.Add((_cursor, t));
        _cursor += t.TotalDuration;
        return this;
    }

    /// <summary>Runs beside the tween appended last.</summary>
    public Sequence Join(Tween t)
    {
        Adopt(t);
        _items.Add((_lastCursorStart, t));
        _cursor = Math.Max(_cursor, _lastCursorStart + t.TotalDuration);
        return this;
    }

    /// <summary>
    /// Leaves _lastCursorStart alone, so a following Join still lines up with the last Append.
    /// </summary>
    public Sequence Insert(float at, Tween t)
    {
        Adopt(t);
        _items.Add((at, t));
        _cursor = Math.Max(_cursor, at + t.TotalDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        // An interval moves the join point as well: a Join after it starts together with the
        // interval.
        _lastCursorStart = _cursor;
        _cursor += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>
    /// Takes no time on the timeline, so the cursor stays and the next Append starts at the same
    /// moment.
    /// </summary>
    public Sequence AppendCallback(Action action)
    {
        _callbacks.Add((_cursor, action));
        return this;
    }

    public Sequence InsertCallback(float at, Action action)
    {
        _callbacks.Add((at, action));
        return this;
    }

    internal override void Render(float p, bool finished)
    {
        var time = p * LoopDuration;
        if (finished) time = LoopDuration;
        foreach (var (at, tw) in _items)
        {
            if (tw.IsKilled) continue;
            var local = time - at;
            // A child whose turn has not come is left untouched, so it captures its start value
            // after the earlier tweens have moved it.
            if (local < tw._delay && !tw.IsStarted) continue;
            // Child time is capped at its full length: a child of length 1 placed at 2 gets 0.25
            // at sequence time 2.25, and 1 at time 5.
            tw.Goto(Math.Min(local, tw.TotalDuration), finished && local >= tw.TotalDuration);
        }
        // Runs callbacks that lie after the previous time and up to the present one. A callback at
        // 1 runs in the step from 0.9 to 1.1 and not in the step from 1.1 to 1.3.
        foreach (var (at, action) in _callbacks)
            if (at > _lastTime && at <= time || (at == 0f && _lastTime < 0f)) action();
        _lastTime = time >= LoopDuration ? -1f : time;
    }
}

/// <summary>Steps every running tween once per frame.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();

    public int Count => _tweens.Count;

    internal T Add<T>(T t) where T : Tween
    {
        _tweens.Add(t);
        return t;
    }

    internal void Remove(Tween t) => _tweens.Remove(t);

    internal void Step(float dt, float realDt)
    {
        // The count is fixed first, so tweens added by callbacks during this pass wait for the
        // next frame.
        var n = _tweens.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.IsKilled || t.IsComplete) continue;
            try
            {
                // Checked before advancing, so that setters do not write to a destroyed object.
                if (IsDeadTarget(t.Target)) { t.Kill(); continue; }
                t.Advance(t._realTime ? realDt : dt);
            }
            catch (Exception ex)
            {
                // A failing callback ends only its own tween; the rest of the frame still runs.
                Log.Exception(ex, "Tween");
                if (!t.IsKilled)
                {
                    // OnKill handlers may throw too, and that must not stop the remaining tweens.
                    try { t.Kill(); }
                    catch (Exception killEx) { Log.Exception(killEx, "Tween"); }
                }
            }
        }
        _tweens.RemoveAll(static t => t.IsKilled || t.IsComplete);
    }

    /// <summary>
    /// Other kinds of target, and no target at all, count as alive.
    /// </summary>
    private static bool IsDeadTarget(object? target) => target switch
    {
        Component c => c._isDestroyed,
        Transform tr => tr.GameObject.IsDestroyed,
        GameObject go => go.IsDestroyed,
        _ => false,
    };

    /// <summary>Kills every tween of a target (a transform, a component, anything set with SetTarget).</summary>
    public int KillTarget(object target, bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsKilled && Equals(t.Target, target)) { t.Kill(complete); n++; }
        }
        return n;
    }

    public int KillId(object id, bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsKilled && Equals(t.Id, id)) { t.Kill(complete); n++; }
        }
        return n;
    }

    /// <summary>
    /// SceneManager calls this after destroying the old scene's objects and before building the new
    /// one. Killed tweens stay in the list until the next Step.
    /// </summary>
    internal void KillDestroyedTargets()
    {
        foreach (var t in _tweens)
            if (IsDeadTarget(t.Target)) t.Kill();
    }
}

public static class DOTween
{
    public static Sequence Sequence() => GameEngine.Require.Tweens.Add(new Sequence());
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) => Tween.To(getter, setter, end, duration);
    /// <summary>
    /// A tween that matches both as target and as id is counted once, since the second search skips
    /// those already killed.
    /// </summary>
    public static int Kill(object targetOrId, bool complete = false) =>
        GameEngine.Require.Tweens.KillTarget(targetOrId, complete) + GameEngine.Require.Tweens.KillId(targetOrId, complete);
}

public static class DOVirtual
{
    /// <summary>Calls back after a delay; it is a tween, so it can be killed and put in sequences.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        // With no duration, the tween completes in the first step that reaches the delay. Even a
        // delay of 0 calls back from a later Step, not from within this call.
        var t = GameEngine.Require.Tweens.Add(new Tween { _duration = 0f, _ease = Ease.Linear });
        t.SetDelay(delay).SetUpdate(false).OnComplete(callback);
        return t;
    }

    /// <summary>
    /// The start value is given, so there is no capture. No target is set either, so the tween is
    /// not ended by an object's destruction unless the caller adds SetTarget.
    /// </summary>
    public static Tween Float(float from, float to, float duration, Action<float> onValue)
    {
        var t = GameEngine.Require.Tweens.Add(new Tween { _duration = duration });
        t._apply = e => onValue(from + (to - from) * e);
        return t;
    }
}

/// <summary>
/// Shortcuts that build a tween on a transform's property and set the transform as target. That
/// target lets DOKill find the tween and lets the runner kill it once the object is destroyed.
/// </summary>
public static class TweenExtensions
{
    public static Tween DOMove(this Transform tr, Vector3 end, float duration) =>
        Tween.To(() => tr.Position, v => tr.Position = v, end, duration).SetTarget(tr);

    /// <summary>
    /// The setter reads the position again each time and replaces X alone, so a DOMoveY can run
    /// beside it.
    /// </summary>
    public static Tween DOMoveX(this Transform tr, float x, float duration) =>
        Tween.To(() => tr.Position.X, v => tr.Position = tr.Position with { X = v }, x, duration).SetTarget(tr);

    public static Tween DOMoveY(this Transform tr, float y, float duration) =>
        Tween.To(() => tr.Position.Y, v => tr.Position = tr.Position with { Y = v }, y, duration).SetTarget(tr);

    public static Tween DOLocalMove(this Transform tr, Vector3 end, float duration) =>
        Tween.To(() => tr.LocalPosition, v => tr.LocalPosition = v, end, duration).SetTarget(tr);

    public static Tween DOLocalMoveX(this Transform tr, float x, float duration) =>
        Tween.To(() => tr.LocalPosition.X, v => tr.LocalPosition = tr.LocalPosition with { X = v }, x, duration).SetTarget(tr);

    public static Tween DOLocalMoveY(this Transform tr, float y, float duration) =>
        Tween.To(() => tr.LocalPosition.Y, v => tr.LocalPosition = tr.LocalPosition with { Y = v }, y, duration).SetTarget(tr);

    public static Tween DOScale(this Transform tr, Vector3 end, float duration) =>
        Tween.To(() => tr.LocalScale, v => tr.LocalScale = v, end, duration).SetTarget(tr);

    public static Tween DOScale(this Transform tr, float end, float duration) => tr.DOScale(new Vector3(end, end, end), duration);

    /// <summary>
    /// Degrees are treated as plain numbers, without taking the shorter way round: from 350 to 10
    /// turns back by 340.
    /// </summary>
    public static Tween DOLocalRotate(this Transform tr, float degrees, float duration) =>
        Tween.To(() => tr.LocalRotation, v => tr.LocalRotation = v, degrees, duration).SetTarget(tr);

    /// <summary>
    /// The resting value is the scale at the start, so a punch begun while another runs settles on
    /// the scale of that moment.
    /// </summary>
    public static Tween DOPunchScale(this Transform tr, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tween.Punch(() => tr.LocalScale, v => tr.LocalScale = v, punch, duration, vibrato, elasticity).SetTarget(tr);

    public static Tween DOPunchPosition(this Transform tr, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tween.Punch(() => tr.LocalPosition, v => tr.LocalPosition = v, punch, duration, vibrato, elasticity).SetTarget(tr);

    /// <summary>
    /// Waypoints are in the parent's space here and in world space in DOPath.
    /// </summary>
    public static Tween DOLocalPath(this Transform tr, Vector3[] path, float duration, PathType type = PathType.Linear) =>
        Tween.Path(() => tr.LocalPosition, v => tr.LocalPosition = v, path, duration, type).SetTarget(tr);

    public static Tween DOPath(this Transform tr, Vector3[] path, float duration, PathType type = PathType.Linear) =>
        Tween.Path(() => tr.Position, v => tr.Position = v, path, duration, type).SetTarget(tr);

    public static int DOKill(this Transform tr, bool complete = false) => GameEngine.Require.Tweens.KillTarget(tr, complete);
}
