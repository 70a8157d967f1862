using System.Numerics;

namespace Keyfall.Engine;

public enum LoopType { Restart, Yoyo }

public enum PathType { Linear, CatmullRom }

/// <summary>
/// A value animated over time. Start values are taken when the tween starts (after its delay),
/// so a tween made now animates from wherever the value is then.
/// </summary>
public class Tween
{
    internal float duration;
    internal float delay;
    internal float elapsed;
    internal Ease ease = Easing.Default;
    internal int loops = 1;
    internal LoopType loopType;
    internal bool realTime;
    internal bool inSequence;
    internal Action? capture;
    internal Action<float>? apply;
    private Action? m_onStart, m_onComplete, m_onKill, m_onUpdate, m_onStepComplete;
    private int m_completedLoops;

    public object? target { get; internal set; }
    public object? id { get; private set; }
    public bool IsStarted { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsPaused { get; private set; }
    public float Duration => duration;

    public bool IsActive() => !IsKilled;
    public bool IsPlaying() => !IsKilled && !IsPaused && !IsComplete;

    /// <summary>Length of one loop including nothing else.</summary>
    internal virtual float LoopDuration => duration;

    /// <summary>Delay plus every loop; infinite loops report one loop.</summary>
    internal float TotalDuration => delay + LoopDuration * Math.Max(1, loops);

    public Tween SetEase(Ease value) { ease = value; return this; }
    public Tween SetDelay(float seconds) { delay = Math.Max(0f, seconds); return this; }
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count == 0 ? 1 : count; loopType = type; return this; }
    public Tween SetId(object value) { id = value; return this; }
    public Tween SetTarget(object value) { target = value; return this; }
    /// <summary>True: runs on real time, so a paused or clamped game clock does not hold it.</summary>
    public Tween SetUpdate(bool independentUpdate) { realTime = independentUpdate; return this; }
    public Tween OnStart(Action action) { m_onStart += action; return this; }
    public Tween OnComplete(Action action) { m_onComplete += action; return this; }
    public Tween OnKill(Action action) { m_onKill += action; return this; }
    public Tween OnUpdate(Action action) { m_onUpdate += action; return this; }
    public Tween OnStepComplete(Action action) { m_onStepComplete += action; return this; }
    public Tween Pause() { IsPaused = true; return this; }
    public Tween Play() { IsPaused = false; return this; }

    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && !IsComplete) Goto(TotalDurationForComplete(), true);
        IsKilled = true;
        m_onKill?.Invoke();
    }

    /// <summary>Jumps to the end, running the completion.</summary>
    public void Complete()
    {
        if (IsKilled || IsComplete) return;
        Goto(TotalDurationForComplete(), true);
    }

    private float TotalDurationForComplete() => delay + LoopDuration * (loops < 0 ? 1 : loops);

    internal void Advance(float dt)
    {
        if (IsKilled || IsPaused || IsComplete) return;
        Goto(elapsed + dt, false);
    }

    /// <summary>Sets the tween's clock to <paramref name="time"/> (from its creation, delay included).</summary>
    internal void Goto(float time, bool forceEnd)
    {
        elapsed = time;
        if (time < delay && !forceEnd) return;
        if (!IsStarted)
        {
            IsStarted = true;
            capture?.Invoke();
            m_onStart?.Invoke();
        }
        var loopLen = LoopDuration;
        var local = time - delay;
        float p;
        var finished = false;
        if (loopLen <= 0f)
        {
            p = 1f;
            finished = true;
        }
        else
        {
            var loopIndex = (int)MathF.Floor(local / loopLen);
            if (loops > 0 && (loopIndex >= loops || forceEnd))
            {
                finished = true;
                loopIndex = loops - 1;
                p = 1f;
            }
            else
            {
                p = (local - loopIndex * loopLen) / loopLen;
                while (m_completedLoops < loopIndex) { m_completedLoops++; m_onStepComplete?.Invoke(); }
            }
            if (loopType == LoopType.Yoyo && loopIndex % 2 == 1) p = 1f - p;
        }
        Render(p, finished);
        m_onUpdate?.Invoke();
        if (finished)
        {
            IsComplete = true;
            m_onStepComplete?.Invoke();
            m_onComplete?.Invoke();
        }
    }

    /// <summary>Shows progress p (0..1, linear) of one loop.</summary>
    internal virtual void Render(float p, bool finished) => apply?.Invoke(Easing.Evaluate(ease, p));

    // --- Builders ---

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var t = new Tween { duration = duration };
        var from = 0f;
        t.capture = () => from = getter();
        t.apply = e => setter(from + (end - from) * e);
        return GameEngine.Require.Tweens.Add(t);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        var t = new Tween { duration = duration };
        var from = Vector3.Zero;
        t.capture = () => from = getter();
        t.apply = e => setter(from + (end - from) * e);
        return GameEngine.Require.Tweens.Add(t);
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        var t = new Tween { duration = duration };
        var from = Color.clear;
        t.capture = () => from = getter();
        t.apply = e => setter(new Color(from.r + (end.r - from.r) * e, from.g + (end.g - from.g) * e, from.b + (end.b - from.b) * e, from.a + (end.a - from.a) * e));
        return GameEngine.Require.Tweens.Add(t);
    }

    /// <summary>A value that shakes around its start and settles back on it.</summary>
    public static Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var t = new Tween { duration = duration, ease = Ease.Linear };
        var from = Vector3.Zero;
        t.capture = () => from = getter();
        t.apply = p => setter(from + punch * PunchCurve(p, vibrato, elasticity));
        return GameEngine.Require.Tweens.Add(t);
    }

    internal static float PunchCurve(float p, int vibrato, float elasticity)
    {
        if (p <= 0f || p >= 1f) return 0f;
        var swings = Math.Max(1, vibrato);
        var wave = MathF.Sin(p * swings * MathF.PI);
        if (wave < 0f) wave *= Math.Clamp(elasticity, 0f, 1f);
        return wave * (1f - p);
    }

    /// <summary>Moves through waypoints at constant speed, starting from the current value.</summary>
    public static Tween Path(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration, PathType type = PathType.Linear)
    {
        var t = new Tween { duration = duration, ease = Ease.Linear };
        Vector3[] pts = Array.Empty<Vector3>();
        float[] cumulative = Array.Empty<float>();
        t.capture = () =>
        {
            pts = new Vector3[waypoints.Length + 1];
            pts[0] = getter();
            waypoints.CopyTo(pts, 1);
            cumulative = new float[pts.Length];
            for (var i = 1; i < pts.Length; i++) cumulative[i] = cumulative[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        };
        t.apply = e => setter(EvaluatePath(pts, cumulative, e, type));
        return GameEngine.Require.Tweens.Add(t);
    }

    private static Vector3 EvaluatePath(Vector3[] pts, float[] cumulative, float e, PathType type)
    {
        if (pts.Length == 0) return Vector3.Zero;
        if (pts.Length == 1) return pts[0];
        var total = cumulative[^1];
        var d = Math.Clamp(e, 0f, 1f) * total;
        var seg = 1;
        while (seg < pts.Length - 1 && cumulative[seg] < d) seg++;
        var len = cumulative[seg] - cumulative[seg - 1];
        var u = len <= 0f ? 1f : (d - cumulative[seg - 1]) / len;
        if (type == PathType.Linear) return Vector3.Lerp(pts[seg - 1], pts[seg], u);
        var p0 = pts[Math.Max(0, seg - 2)];
        var p1 = pts[seg - 1];
        var p2 = pts[seg];
        var p3 = pts[Math.Min(pts.Length - 1, seg + 1)];
        var u2 = u * u;
        var u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}

/// <summary>Tweens and callbacks placed on one timeline.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float at, Tween tween)> m_items = new();
    private readonly List<(float at, Action action)> m_callbacks = new();
    private float m_cursor;
    private float m_lastCursorStart;
    private float m_lastTime = -1f;

    internal Sequence() => ease = Ease.Linear;

    internal override float LoopDuration
    {
        get
        {
            var d = m_cursor;
            foreach (var (at, tw) in m_items) d = Math.Max(d, at + tw.TotalDuration);
            foreach (var (at, _) in m_callbacks) d = Math.Max(d, at);
            return d;
        }
    }

    private Tween Adopt(Tween t)
    {
        GameEngine.Require.Tweens.Remove(t);
        t.inSequence = true;
        return t;
    }

    public Sequence Append(Tween t)
    {
        Adopt(t);
        m_lastCursorStart = m_cursor;
        m_items.Add((m_cursor, t));
        m_cursor += t.TotalDuration;
        return this;
    }

    /// <summary>Runs beside the tween appended last.</summary>
    public Sequence Join(Tween t)
    {
        Adopt(t);
        m_items.Add((m_lastCursorStart, t));
        m_cursor = Math.Max(m_cursor, m_lastCursorStart + t.TotalDuration);
        return this;
    }

    public Sequence Insert(float at, Tween t)
    {
        Adopt(t);
        m_items.Add((at, t));
        m_cursor = Math.Max(m_cursor, at + t.TotalDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        m_lastCursorStart = m_cursor;
        m_cursor += Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action action)
    {
        m_callbacks.Add((m_cursor, action));
        return this;
    }

    public Sequence InsertCallback(float at, Action action)
    {
        m_callbacks.Add((at, action));
        return this;
    }

    internal override void Render(float p, bool finished)
    {
        var time = p * LoopDuration;
        if (finished) time = LoopDuration;
        foreach (var (at, tw) in m_items)
        {
            if (tw.IsKilled) continue;
            var local = time - at;
            if (local < tw.delay && !tw.IsStarted) continue;
            tw.Goto(Math.Min(local, tw.TotalDuration), finished && local >= tw.TotalDuration);
        }
        foreach (var (at, action) in m_callbacks)
            if (at > m_lastTime && at <= time || (at == 0f && m_lastTime < 0f)) action();
        m_lastTime = time >= LoopDuration ? -1f : time;
    }
}

/// <summary>Steps every running tween once per frame.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> m_tweens = new();

    public int Count => m_tweens.Count;

    internal T Add<T>(T t) where T : Tween
    {
        m_tweens.Add(t);
        return t;
    }

    internal void Remove(Tween t) => m_tweens.Remove(t);

    internal void Step(float dt, float realDt)
    {
        var n = m_tweens.Count;
        for (var i = 0; i < n; i++)
        {
            var t = m_tweens[i];
            if (t.IsKilled || t.IsComplete) continue;
            try
            {
                if (IsDeadTarget(t.target)) { t.Kill(); continue; }
                t.Advance(t.realTime ? realDt : dt);
            }
            catch (Exception ex)
            {
                // A failing callback ends only its own tween; the rest of the frame still runs.
                Log.Exception(ex, "Tween");
                if (!t.IsKilled)
                {
                    try { t.Kill(); }
                    catch (Exception killEx) { Log.Exception(killEx, "Tween"); }
                }
            }
        }
        m_tweens.RemoveAll(static t => t.IsKilled || t.IsComplete);
    }

    private static bool IsDeadTarget(object? target) => target switch
    {
        Component c => c.isDestroyed,
        Transform tr => tr.gameObject.isDestroyed,
        GameObject go => go.isDestroyed,
        _ => false,
    };

    /// <summary>Kills every tween of a target (a transform, a component, anything set with SetTarget).</summary>
    public int KillTarget(object target, bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < m_tweens.Count; i++)
        {
            var t = m_tweens[i];
            if (!t.IsKilled && Equals(t.target, target)) { t.Kill(complete); n++; }
        }
        return n;
    }

    public int KillId(object id, bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < m_tweens.Count; i++)
        {
            var t = m_tweens[i];
            if (!t.IsKilled && Equals(t.id, id)) { t.Kill(complete); n++; }
        }
        return n;
    }

    internal void KillDestroyedTargets()
    {
        foreach (var t in m_tweens)
            if (IsDeadTarget(t.target)) t.Kill();
    }
}

public static class DOTween
{
    public static Sequence Sequence() => GameEngine.Require.Tweens.Add(new Sequence());
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) => Tween.To(getter, setter, end, duration);
    public static int Kill(object targetOrId, bool complete = false) =>
        GameEngine.Require.Tweens.KillTarget(targetOrId, complete) + GameEngine.Require.Tweens.KillId(targetOrId, complete);
}

public static class DOVirtual
{
    /// <summary>Calls back after a delay; it is a tween, so it can be killed and put in sequences.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        var t = GameEngine.Require.Tweens.Add(new Tween { duration = 0f, ease = Ease.Linear });
        t.SetDelay(delay).SetUpdate(false).OnComplete(callback);
        return t;
    }

    public static Tween Float(float from, float to, float duration, Action<float> onValue)
    {
        var t = GameEngine.Require.Tweens.Add(new Tween { duration = duration });
        t.apply = e => onValue(from + (to - from) * e);
        return t;
    }
}

public static class TweenExtensions
{
    public static Tween DOMove(this Transform tr, Vector3 end, float duration) =>
        Tween.To(() => tr.position, v => tr.position = v, end, duration).SetTarget(tr);

    public static Tween DOMoveX(this Transform tr, float x, float duration) =>
        Tween.To(() => tr.position.X, v => tr.position = tr.position with { X = v }, x, duration).SetTarget(tr);

    public static Tween DOMoveY(this Transform tr, float y, float duration) =>
        Tween.To(() => tr.position.Y, v => tr.position = tr.position with { Y = v }, y, duration).SetTarget(tr);

    public static Tween DOLocalMove(this Transform tr, Vector3 end, float duration) =>
        Tween.To(() => tr.localPosition, v => tr.localPosition = v, end, duration).SetTarget(tr);

    public static Tween DOLocalMoveX(this Transform tr, float x, float duration) =>
        Tween.To(() => tr.localPosition.X, v => tr.localPosition = tr.localPosition with { X = v }, x, duration).SetTarget(tr);

    public static Tween DOLocalMoveY(this Transform tr, float y, float duration) =>
        Tween.To(() => tr.localPosition.Y, v => tr.localPosition = tr.localPosition with { Y = v }, y, duration).SetTarget(tr);

    public static Tween DOScale(this Transform tr, Vector3 end, float duration) =>
        Tween.To(() => tr.localScale, v => tr.localScale = v, end, duration).SetTarget(tr);

    public static Tween DOScale(this Transform tr, float end, float duration) => tr.DOScale(new Vector3(end, end, end), duration);

    public static Tween DOLocalRotate(this Transform tr, float degrees, float duration) =>
        Tween.To(() => tr.localRotation, v => tr.localRotation = v, degrees, duration).SetTarget(tr);

    public static Tween DOPunchScale(this Transform tr, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tween.Punch(() => tr.localScale, v => tr.localScale = v, punch, duration, vibrato, elasticity).SetTarget(tr);

    public static Tween DOPunchPosition(this Transform tr, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tween.Punch(() => tr.localPosition, v => tr.localPosition = v, punch, duration, vibrato, elasticity).SetTarget(tr);

    public static Tween DOLocalPath(this Transform tr, Vector3[] path, float duration, PathType type = PathType.Linear) =>
        Tween.Path(() => tr.localPosition, v => tr.localPosition = v, path, duration, type).SetTarget(tr);

    public static Tween DOPath(this Transform tr, Vector3[] path, float duration, PathType type = PathType.Linear) =>
        Tween.Path(() => tr.position, v => tr.position = v, path, duration, type).SetTarget(tr);

    public static int DOKill(this Transform tr, bool complete = false) => GameEngine.Require.Tweens.KillTarget(tr, complete);
}
