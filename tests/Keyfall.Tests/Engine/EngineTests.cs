/*
 * Drives the engine through a headless host, one frame at a time, and checks what components,
 * routines, tweens, pools, scenes, singletons, hit tests and input do on each frame. A test
 * creates its HeadlessHost before any game object, because objects, routines and tweens are made
 * without naming an engine and attach to the current one. It then sets up state, calls Step or
 * StepFrames, with a chosen frame time where timing matters, and compares recorded calls or
 * values. Small component classes act as probes by logging or counting their lifecycle callbacks.
 * Work such as destruction and scene loading is only queued by its call, so the assertions on it
 * follow a later step.
 */
using System.Collections;
using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.Tests.Engine;

/// <summary>
/// Writes to one list for all instances, so the calls of several objects can be checked as a single
/// sequence.
/// </summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Static, so entries outlive a test; a test using it must clear the list before it starts
    /// recording.
    /// </summary>
    public static readonly List<string> Calls = new();
    /// <summary>
    /// Read at the time of each call. Awake and OnEnable run inside AddComponent on an active
    /// object, before the caller can assign a label, so they are logged with the empty default.
    /// </summary>
    public string Label = "";
    protected override void Awake() => Calls.Add(Label + ".Awake");
    protected override void OnEnable() => Calls.Add(Label + ".OnEnable");
    protected internal override void Start() => Calls.Add(Label + ".Start");
    protected internal override void Update() => Calls.Add(Label + ".Update");
    protected override void OnDisable() => Calls.Add(Label + ".OnDisable");
    protected override void OnDestroy() => Calls.Add(Label + ".OnDestroy");
}

/// <summary>
/// Keeps its calls per instance, so tests need no clearing and entries from other objects cannot
/// mix in.
/// </summary>
public sealed class LabelledRecorder : Component
{
    public List<string> Calls { get; } = new();
    protected override void Awake() => Calls.Add("Awake");
    protected override void OnEnable() => Calls.Add("OnEnable");
    protected internal override void Start() => Calls.Add("Start");
    protected internal override void Update() => Calls.Add("Update");
    protected override void OnDisable() => Calls.Add("OnDisable");
    protected override void OnDestroy() => Calls.Add("OnDestroy");
}

public class LifecycleTests
{
    [Fact]
    public void Component_lifecycle_runs_in_engine_order()
    {
        var host = new HeadlessHost();
        var go = new GameObject("a");
        var r = go.AddComponent<LabelledRecorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);

        // Start waits for the first frame and comes just before the first Update, while Awake and
        // OnEnable already ran inside AddComponent.
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, r.Calls);

        // Deactivating logs OnDisable at once and the inactive frame adds nothing. Reactivating
        // logs OnEnable but no second Awake or Start, and the next frame adds one Update.
        go.SetActive(false);
        host.Step();
        go.SetActive(true);
        host.Step();
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed); // at the end of the frame, not at once
        // The object still gets its Update in this last frame; OnDisable and OnDestroy follow at
        // the end of it. That is why two Updates stand side by side in the expected list.
        host.Step();
        Assert.True(go.IsDestroyed);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable", "Update", "Update", "OnDisable", "OnDestroy" }, r.Calls);
    }

    /// <summary>
    /// Throws from the chosen teardown callback, with the flags set by the test after AddComponent
    /// has returned.
    /// </summary>
    private sealed class ThrowsOnTheWayOut : Component
    {
        public bool InDisable, InDestroy;
        protected override void OnDisable() { if (InDisable) throw new InvalidOperationException("disable boom"); }
        protected override void OnDestroy() { if (InDestroy) throw new InvalidOperationException("destroy boom"); }
    }

    /// <summary>
    /// Each case throws from one of the two teardown callbacks, and meets it on two paths in the
    /// same frame: an explicit Destroy and the unloading of the old scene.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_component_that_throws_while_going_does_not_stop_the_frame_or_the_scene_switch(bool inDisable, bool inDestroy)
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register(new SceneDefinition(1, "One", _ => { }));
        host.Engine.Scenes.Register(new SceneDefinition(2, "Two", s => { _ = new GameObject("two-obj"); }));
        host.Engine.Scenes.LoadScene(1);
        // Scene 1 becomes active only in this step, so the objects below must be created after it
        // to belong to the scene that is later unloaded.
        host.Step();
        var bad = new GameObject("bad");
        bad.AddComponent<ThrowsOnTheWayOut>().InDisable = inDisable;
        bad.GetComponent<ThrowsOnTheWayOut>()!.InDestroy = inDestroy;
        var sibling = new GameObject("sibling").AddComponent<LabelledRecorder>();
        var leaving = new GameObject("leaving").AddComponent<ThrowsOnTheWayOut>();
        leaving.InDisable = inDisable;
        leaving.InDestroy = inDestroy;
        host.Step();
        // Opened after the setup frames, so the captured lines come from the teardown frame alone.
        using var cap = new LogCapture();

        GameObject.Destroy(bad);
        host.Engine.Scenes.LoadScene(2);
        host.Step();

        Assert.True(bad.IsDestroyed);
        Assert.True(leaving.GameObject.IsDestroyed);
        // The sibling sits in the same scene as both throwing objects; its OnDestroy shows that
        // the unloading went on to the other objects.
        Assert.Contains("OnDestroy", sibling.Calls);
        Assert.Equal(2, host.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Contains(host.Engine.Scenes.ActiveScene.RootObjects, g => g.Name == "two-obj");
        Assert.Contains(cap.Lines, l => l.Contains("boom"));
        // Passes if nothing is thrown, showing that the engine can still run a frame after the
        // failures.
        host.Step();
    }

    [Fact]
    public void Inactive_object_wakes_when_first_activated_and_children_follow_parent()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.SetActive(false);
        // The child is active itself but sits under an inactive parent, so AddComponent on it must
        // hold back Awake and OnEnable.
        var child = new GameObject("c", parent.Transform);
        var r = child.AddComponent<LabelledRecorder>();
        Assert.Empty(r.Calls);
        Assert.False(child.ActiveInHierarchy);

        // Waking happens inside SetActive, down through the children, with no frame needed; only
        // Start waits for the step.
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        host.Step();
        Assert.Contains("Start", r.Calls);

        // Disabling the component calls OnDisable inside the setter, so the last entry can be
        // checked before any step.
        r.Enabled = false;
        Assert.Equal("OnDisable", r.Calls[^1]);
        host.Step();
        Assert.Equal("OnDisable", r.Calls[^1]); // a disabled component gets no Update
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_first_and_removes_them_from_the_scene()
    {
        var host = new HeadlessHost();
        Recorder.Calls.Clear();
        var p = new GameObject("p");
        p.AddComponent<Recorder>().Label = "";
        var c = new GameObject("c", p.Transform);
        c.AddComponent<Recorder>();
        host.Step();
        // Drops Awake, OnEnable, Start and the first Update of both objects, leaving only the
        // calls of the frame that destroys them.
        Recorder.Calls.Clear();
        GameObject.Destroy(p);
        host.Engine.Frame(new FrameInput()); // destroyed at the end of this frame, before any further Update
        Assert.True(c.IsDestroyed);
        Assert.DoesNotContain(p, host.Engine.Scenes.ActiveScene.RootObjects);
        // Both objects update once in their last frame. Teardown then finishes one object,
        // OnDisable followed by OnDestroy, before it begins the next.
        Assert.Equal(new[] { ".Update", ".Update", ".OnDisable", ".OnDestroy", ".OnDisable", ".OnDestroy" }, Recorder.Calls);
    }

    [Fact]
    public void World_position_and_scale_follow_the_parent_chain()
    {
        _ = new HeadlessHost();
        var board = new GameObject("board");
        board.Transform.LocalScale = new Vector3(0.375f, 0.375f, 1);
        board.Transform.LocalPosition = new Vector3(0, -3.6f, 0);
        // The parent scales the child's offset before adding its own position: X is 0.375 * 2.7 =
        // 1.0125 and Y is -3.6 + 0.375 * 4 = -2.1.
        var tile = new GameObject("tile", board.Transform);
        tile.Transform.LocalPosition = new Vector3(2.7f, 4f, 0);

        Assert.Equal(0.375f * 2.7f, tile.Transform.Position.X, 4);
        Assert.Equal(-3.6f + 1.5f, tile.Transform.Position.Y, 4);
        Assert.Equal(0.375f, tile.Transform.LossyScale.X, 5);

        // Setting a world position solves for the local one by undoing the parent's offset and
        // scale: (0 + 3.6) / 0.375 = 9.6 for Y.
        tile.Transform.Position = new Vector3(0, 0, 0);
        Assert.Equal(3.6f / 0.375f, tile.Transform.LocalPosition.Y, 3);

        // Unparenting keeps the world transform. Y stays 0, and the 0.375 inherited from the board
        // moves into the tile's own LocalScale.
        tile.Transform.SetParent(null);
        Assert.Equal(0f, tile.Transform.Position.Y, 4);
        Assert.Equal(0.375f, tile.Transform.LocalScale.X, 5);
    }
}

public class RoutineTests
{
    /// <summary>
    /// Logs after each kind of wait: one frame, a time span and a nested routine. Yielding the
    /// nested enumerator holds this one until that has finished.
    /// </summary>
    private static IEnumerator Ticker(List<string> log)
    {
        log.Add("start");
        yield return null;
        log.Add("frame");
        yield return new WaitForSeconds(0.5f);
        log.Add("half");
        yield return Nested(log);
        log.Add("end");
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add("nested");
        yield return new WaitForSeconds(0.25f);
        log.Add("nested-done");
    }

    [Fact]
    public void Routine_waits_frames_seconds_and_nested_routines()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var r = Timing.RunCoroutine(Ticker(log));
        Assert.Equal(new[] { "start" }, log); // runs to its first wait at once

        host.Step(0.1f);
        Assert.Equal(new[] { "start", "frame" }, log);
        host.StepFrames(4, 0.1f); // 0.4 s of the 0.5 s wait
        Assert.Equal(2, log.Count);
        // The fifth 0.1 s step completes the 0.5 s wait. The routine then enters Nested in the
        // same frame, so "half" and "nested" appear together.
        host.Step(0.1f);
        Assert.Equal(new[] { "start", "frame", "half", "nested" }, log);
        // 0.2 s of the nested 0.25 s wait, so nothing new is logged. The third step reaches 0.3 s
        // and runs through "nested-done" to "end" in one frame, with no extra frame for returning
        // to the outer routine.
        host.StepFrames(2, 0.1f);
        Assert.Equal(4, log.Count);
        host.Step(0.1f);
        Assert.Equal("end", log[^1]);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_game_local_value_is_made_once_per_engine_and_read_without_allocating()
    {
        var made = 0;
        // Built before any host exists; the factory runs on the first read under an engine, and
        // made counts those runs.
        var local = new GameLocal<List<int>>(() => { made++; return new List<int>(); });
        _ = new HeadlessHost();
        // This read runs the factory, so its allocation falls before the baseline taken on the
        // next line.
        var first = local.Value;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) Assert.Same(first, local.Value);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, made);
        // The new host becomes the current engine, so the same GameLocal makes a second value
        // instead of returning the first.
        _ = new HeadlessHost();
        Assert.NotSame(first, local.Value);
        Assert.Equal(2, made);
    }

    [Fact]
    public void Routines_stepping_frame_by_frame_allocate_nothing()
    {
        var host = new HeadlessHost();
        // Warm-up frames keep one-time allocations out of the measured ones.
        host.StepFrames(30);
        // Counts bytes allocated on the calling thread only, which is the thread that steps the
        // host.
        long Allocated(int frames)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrames(frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The idle cost is the yardstick: whatever the host itself allocates over 200 frames
        // appears in both measurements, so a difference comes from the routines.
        var idle = Allocated(200);
        IEnumerator Body() { while (true) yield return null; }
        for (var i = 0; i < 5; i++) Timing.RunCoroutine(Body());
        // Starting the routines allocates their enumerators, so a few frames pass before measuring
        // again.
        host.StepFrames(30);
        Assert.Equal(idle, Allocated(200));
    }

    [Fact]
    public void Wait_while_holds_until_its_condition_is_false()
    {
        var host = new HeadlessHost();
        var hold = true;
        var done = false;
        // The lambda reads the captured variable anew on each check, so clearing hold lets the
        // routine go on in the very next step.
        IEnumerator Body() { yield return new WaitWhile(() => hold); done = true; }
        Timing.RunCoroutine(Body());
        host.StepFrames(3);
        Assert.False(done);
        hold = false;
        host.Step();
        Assert.True(done);
    }

    [Fact]
    public void Routine_started_during_update_does_not_step_twice_in_that_frame()
    {
        var host = new HeadlessHost();
        var count = 0;
        IEnumerator Body() { while (true) { count++; yield return null; } }
        var go = new GameObject("g");
        var starter = go.AddComponent<LabelledRecorder>();
        // StartCoroutine runs the body to its first yield, making count 1. Each frame then resumes
        // it exactly once: 2 after one step, 5 after three more.
        starter.StartCoroutine(Body());
        Assert.Equal(1, count);
        host.Step();
        Assert.Equal(2, count);
        host.StepFrames(3);
        Assert.Equal(5, count);
    }

    [Fact]
    public void Kill_by_tag_and_owner_deactivation_stop_routines()
    {
        var host = new HeadlessHost();
        // One counter per routine. All reach 1 when started and 2 after the first step. The killed
        // "music" routine and the one whose owner is deactivated stay at 2, while "other" runs
        // three more frames to 5.
        var ticks = new int[3];
        IEnumerator Body(int i) { while (true) { ticks[i]++; yield return null; } }
        Timing.RunCoroutine(Body(0), "music");
        Timing.RunCoroutine(Body(1), "other");
        var go = new GameObject("owner");
        go.AddComponent<LabelledRecorder>().StartCoroutine(Body(2));
        host.Step();
        // The return value is the number of routines stopped, so it also shows that the other tag
        // was left alone.
        Assert.Equal(1, Timing.KillCoroutines("music"));
        go.SetActive(false);
        host.StepFrames(3);
        Assert.Equal(new[] { 2, 5, 2 }, ticks);
    }

    [Fact]
    public void Exception_in_a_routine_ends_only_that_routine()
    {
        var host = new HeadlessHost();
        var ok = 0;
        // Throws on its first resume, inside a frame, not in the RunCoroutine call that starts it.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        IEnumerator Good() { while (true) { ok++; yield return null; } }
        using var cap = new LogCapture();
        var bad = Timing.RunCoroutine(Bad());
        Timing.RunCoroutine(Good());
        host.StepFrames(3);
        Assert.True(bad.IsDone);
        // One run at the start plus one for each of the three frames, so the good routine missed
        // none.
        Assert.Equal(4, ok);
        Assert.Contains(cap.Lines, l => l.Contains("boom"));
    }

    /// <summary>
    /// Tries to start a routine from its own teardown. Since StartCoroutine normally runs to the
    /// first yield at once, even a brief start would raise Steps to 1.
    /// </summary>
    private sealed class FadesOutOnDestroy : Component
    {
        public int Steps;
        protected override void OnDestroy() => StartCoroutine(Fade());
        private IEnumerator Fade() { while (true) { Steps++; yield return null; } }
    }

    [Fact]
    public void Routine_started_by_a_destroyed_component_does_not_run()
    {
        var host = new HeadlessHost();
        var go = new GameObject("g");
        var c = go.AddComponent<FadesOutOnDestroy>();
        host.Step();
        // Destroys the component alone, not its object, so the refusal must depend on the
        // component's own state.
        Component.Destroy(c);
        host.StepFrames(3);
        Assert.Equal(0, c.Steps);
        Assert.Equal(0, host.Engine.Routines.Count);
    }
}

public class TweenTests
{
    /// <summary>
    /// Counts LateUpdate calls, to show that a frame got past its tween stage.
    /// </summary>
    private sealed class LateCounter : Component
    {
        public int Frames;
        protected internal override void LateUpdate() => Frames++;
    }

    [Fact]
    public void A_throwing_tween_callback_ends_only_that_tween_and_the_frame_goes_on()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register(new SceneDefinition(1, "One", _ => { }));
        var late = new GameObject("late").AddComponent<LateCounter>();
        // Moves the counter out of the active scene, so the scene switch in the tested frame does
        // not destroy it.
        GameObject.DontDestroyOnLoad(late.GameObject);
        var v = 0f;
        var steady = DOTween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
        var bad = DOVirtual.Float(0f, 1f, 1f, _ => throw new InvalidOperationException("boom"));
        var doomed = new GameObject("doomed");
        // Also kept across scene loads, so only the Destroy call below can account for its end.
        GameObject.DontDestroyOnLoad(doomed);
        GameObject.Destroy(doomed);
        host.Engine.Scenes.LoadScene(1);
        using var cap = new LogCapture();

        // This single frame must survive the throwing callback and still do the late updates, the
        // queued destruction and the scene switch.
        host.Step(0.1f);

        Assert.Equal(1, late.Frames);
        Assert.True(doomed.IsDestroyed);
        Assert.Equal(1, host.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.True(bad.IsKilled);
        Assert.Contains(cap.Lines, l => l.Contains("boom"));
        // With the first step this makes 1.0 s, the full length of the steady tween, which shows
        // that it lost no time to its failing neighbour.
        host.StepFrames(9, 0.1f);
        Assert.Equal(1f, v, 4);
        Assert.True(steady.IsComplete);
    }

    /// <summary>
    /// Midpoints follow from the curves: InQuad gives 0.5 * 0.5 = 0.25, OutQuad gives 1 - 0.25 =
    /// 0.75, and InOutQuad at 0.25 gives 2 * 0.0625 = 0.125. The back and bounce eases are checked
    /// only at an end, which they must hit exactly.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.InOutBack, 0f, 0f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    public void Easings_hit_known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Overshooting_ease_passes_its_end_before_settling()
    {
        // Samples 0.01 to 0.99, leaving out the ends, where the curve is 0 or 1 and shows no
        // overshoot.
        var max = Enumerable.Range(1, 99).Max(i => Easing.Evaluate(Ease.OutBack, i / 100f));
        Assert.True(max > 1.05f);
    }

    [Fact]
    public void Move_tween_takes_its_start_when_it_starts_and_ends_exactly()
    {
        var host = new HeadlessHost();
        var go = new GameObject("g");
        var done = 0;
        go.Transform.DOLocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => done++);
        // The tween reads its start value when the delay runs out, so it goes from 2 to 10 and
        // stands at 6 halfway. A start taken at creation would give 5.
        go.Transform.LocalPosition = new Vector3(2, 0, 0); // moved before the delay ends
        host.StepFrames(5, 0.1f);
        Assert.Equal(2f, go.Transform.LocalPosition.X, 4);
        host.StepFrames(5, 0.1f);
        Assert.Equal(6f, go.Transform.LocalPosition.X, 3);
        // Runs 0.1 s past the end: the value must stop at exactly 10 and the completion callback
        // must fire once.
        host.StepFrames(6, 0.1f);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 4);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Punch_returns_to_the_start_value()
    {
        var host = new HeadlessHost();
        var go = new GameObject("g");
        go.Transform.DOPunchScale(new Vector3(0.3f, 0.3f, 0), 0.3f, 5, 1f);
        host.Step(0.05f);
        Assert.NotEqual(1f, go.Transform.LocalScale.X);
        // Brings the total to 0.55 s, well past the 0.3 s punch, so the scale must be back at its
        // starting 1.
        host.StepFrames(10, 0.05f);
        Assert.Equal(1f, go.Transform.LocalScale.X, 5);
    }

    [Fact]
    public void Sequence_runs_appended_parts_in_turn_with_joins_and_callbacks()
    {
        var host = new HeadlessHost();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var log = new List<string>();
        var seq = DOTween.Sequence();
        // Timeline: both X moves run from 0 to 1 s, since Join shares the start of the part
        // appended before it. The callback fires at 1 s, the interval lasts until 1.5 s, and the Y
        // move ends at 2.5 s.
        seq.Append(a.Transform.DOLocalMoveX(1f, 1f).SetEase(Ease.Linear));
        seq.Join(b.Transform.DOLocalMoveX(2f, 1f).SetEase(Ease.Linear));
        seq.AppendCallback(() => log.Add("mid"));
        seq.AppendInterval(0.5f);
        seq.Append(a.Transform.DOLocalMoveY(3f, 1f).SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add("done"));

        host.StepFrames(5, 0.1f);
        Assert.Equal(0.5f, a.Transform.LocalPosition.X, 3);
        Assert.Equal(1.0f, b.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, a.Transform.LocalPosition.Y, 4);
        // Stops at 1.1 s, inside the interval, where the callback has fired but the Y move has not
        // begun.
        host.StepFrames(6, 0.1f);
        Assert.Equal(new[] { "mid" }, log);
        host.StepFrames(9, 0.1f); // 2.0 s: halfway through the last part
        Assert.Equal(1.5f, a.Transform.LocalPosition.Y, 3);
        // Reaches 2.6 s, just past the end, so the last part settles on 3 and OnComplete follows.
        host.StepFrames(6, 0.1f);
        Assert.Equal(3f, a.Transform.LocalPosition.Y, 4);
        Assert.Equal(new[] { "mid", "done" }, log);
    }

    [Fact]
    public void Delayed_call_fires_once_and_tweens_die_with_their_object()
    {
        var host = new HeadlessHost();
        var n = 0;
        DOVirtual.DelayedCall(0.3f, () => n++);
        var go = new GameObject("g");
        var fade = go.AddComponent<SpriteRenderer>();
        // Lasts 1 s but only 0.7 s pass in this test, so an empty tween list at the end means the
        // fade was dropped with its object, not finished.
        fade.DOFade(0f, 1f);
        host.StepFrames(2, 0.1f);
        Assert.Equal(0, n);
        GameObject.Destroy(go);
        host.StepFrames(5, 0.1f);
        Assert.Equal(1, n);
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    [Fact]
    public void Yoyo_loops_come_back()
    {
        var host = new HeadlessHost();
        var v = 0f;
        // The loop count includes the outward pass, so two loops are one trip out and one back:
        // 0.5 on the way back at 1.5 s, and 0 from 2 s on.
        var t = DOTween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        host.StepFrames(15, 0.1f);
        Assert.Equal(0.5f, v, 3);
        host.StepFrames(6, 0.1f);
        Assert.Equal(0f, v, 4);
        Assert.True(t.IsComplete);
    }
}

public class PoolAndSceneTests
{
    [Fact]
    public void Pool_reuses_given_back_objects_and_calls_the_hooks()
    {
        var host = new HeadlessHost();
        var made = 0;
        // The factory runs only when the pool has no free object to hand out; made tells new
        // objects from reused ones.
        host.Engine.Pools.RegisterPrefab("Tile", () => { made++; var g = new GameObject("Tile"); g.AddComponent<Hooks>(); return g; });
        var parent = new GameObject("board").Transform;
        var a = host.Engine.Pools.Spawn("Tile", parent);
        host.Engine.Pools.Despawn(a);
        Assert.False(a.ActiveSelf);
        var b = host.Engine.Pools.Spawn("Tile", parent);
        Assert.Same(a, b);
        Assert.Equal(1, made);
        // The same object was spawned twice and given back once, and the hooks run on the first
        // spawn too.
        Assert.Equal(2, b.GetComponent<Hooks>()!.Spawned);
        Assert.Equal(1, b.GetComponent<Hooks>()!.Despawned);
        Assert.Same(parent, b.Transform.Parent);
        // The only object is in use, so the free list is empty and five new ones are needed to
        // reach the requested count.
        host.Engine.Pools.Prewarm("Tile", 5);
        Assert.Equal(5, host.Engine.Pools.FreeCount("Tile"));
        Assert.Equal(6, made); // prewarming makes five more while one is in use
    }

    /// <summary>
    /// Counts pool hooks on the object itself, so the totals carry over from one use to the next.
    /// </summary>
    private sealed class Hooks : Component, IPoolable
    {
        public int Spawned, Despawned;
        public void OnSpawned() => Spawned++;
        public void OnDespawned() => Despawned++;
    }

    [Fact]
    public void Scene_change_destroys_scene_objects_but_keeps_survivors()
    {
        var host = new HeadlessHost();
        var built = new List<int>();
        host.Engine.Scenes.Register(new SceneDefinition(1, "One", s => { built.Add(1); _ = new GameObject("one-obj"); }));
        host.Engine.Scenes.Register(new SceneDefinition(2, "Two", s => { built.Add(2); _ = new GameObject("two-obj"); }));
        var loaded = new List<string>();
        host.Engine.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        host.Engine.Scenes.LoadScene(1);
        host.Step();
        // Created while scene One is active, so without the DontDestroyOnLoad call it would go
        // with that scene.
        var survivor = new GameObject("service");
        GameObject.DontDestroyOnLoad(survivor);
        var local = host.Engine.Scenes.ActiveScene.RootObjects.Single(g => g.Name == "one-obj");
        host.Engine.Scenes.LoadScene(2);
        host.Step();
        Assert.True(local.IsDestroyed);
        Assert.False(survivor.IsDestroyed);
        Assert.Equal(new[] { "One", "Two" }, loaded);
        Assert.Equal(2, host.Engine.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Background_load_holds_at_ninety_percent_until_allowed()
    {
        var host = new HeadlessHost();
        // Reports preparation progress from 0.1 up to 1.0 in ten parts.
        IEnumerable<float> Prepare() { for (var i = 1; i <= 10; i++) yield return i / 10f; }
        host.Engine.Scenes.Register(new SceneDefinition(3, "Three", _ => { }, Prepare));
        var op = host.Engine.Scenes.LoadSceneAsync(3);
        // Must be cleared before the first step, or the scene could activate as soon as
        // preparation ends.
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        for (var i = 0; i < 10; i++) { host.Step(); seen.Add(op.Progress); }
        Assert.Equal(0.9f, op.Progress, 4);
        // Pairs each reading with the one after it, so progress may pause but must not fall.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.False(op.IsDone);
        Assert.NotEqual(3, host.Engine.Scenes.ActiveScene.BuildIndex);
        // Permission alone changes nothing until the next frame, which makes the switch and marks
        // the operation done.
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(3, host.Engine.Scenes.ActiveScene.BuildIndex);
    }
}

public class SingletonTests
{
    /// <summary>
    /// Shared by the tests below; each creates its own host, and an instance made under another
    /// host must not be visible there.
    /// </summary>
    public sealed class ServiceA : SingletonMono<ServiceA> { }

    [Fact]
    public void A_named_service_is_made_on_first_use_on_a_new_object_named_after_its_type()
    {
        // Naming the type to the engine is what permits Instance to create it; without this the
        // lookup throws.
        new HeadlessHost().Engine.Provide(typeof(ServiceA));
        var a = ServiceA.Instance;
        Assert.Equal("ServiceA", a.GameObject.Name);
        Assert.Same(a, ServiceA.Instance);
        Assert.Equal(-1, a.GameObject.Scene!.BuildIndex); // survives scene changes
    }

    [Fact]
    public void Two_in_a_scene_keep_the_first_and_warn_once_per_lookup()
    {
        var host = new HeadlessHost();
        var g1 = new GameObject("one");
        var g2 = new GameObject("two");
        // Inactive objects do not run Awake, so both components can exist before the first lookup
        // has to choose between them.
        g1.SetActive(false);
        g2.SetActive(false);
        var first = g1.AddComponent<ServiceA>();
        g2.AddComponent<ServiceA>();
        using var cap = new LogCapture();
        Assert.Same(first, ServiceA.Instance);
        host.Step();
        Assert.True(g2.IsDestroyed);
        // The text must match the logged message letter for letter, and the count of 1 rules out a
        // repeated warning.
        Assert.Equal(1, cap.Count(l => l.Contains("More then one instance")));
    }

    [Fact]
    public void A_service_the_game_never_named_is_not_made_behind_the_callers_back()
    {
        var host = new HeadlessHost();
        var error = Assert.Throws<InvalidOperationException>(() => ServiceA.Instance);
        Assert.Contains("ServiceA", error.Message);
        Assert.False(ServiceA.HasInstance);
        // Inactive objects are included, so an instance created but left switched off would be
        // found as well.
        Assert.Empty(host.Engine.FindObjectsOfType<ServiceA>(includeInactive: true));
    }

    [Fact]
    public void A_second_instance_made_later_destroys_itself()
    {
        var host = new HeadlessHost();
        host.Engine.Provide(typeof(ServiceA));
        var a = ServiceA.Instance;
        var extra = new GameObject("extra");
        // The object is active, so Awake runs here and finds the instance already taken. The whole
        // game object goes, not just the component, and only when the frame ends.
        extra.AddComponent<ServiceA>();
        host.Step();
        Assert.True(extra.IsDestroyed);
        Assert.Same(a, ServiceA.Instance);
    }
}

public class HitTestAndInputTests
{
    [Fact]
    public void Segment_cast_finds_boxes_on_the_layer_nearest_first()
    {
        var host = new HeadlessHost();
        // A 1 by 1 box centred at (0, y), so it covers half a unit on each side.
        GameObject Box(string n, float y, int layer)
        {
            var g = new GameObject(n) { Layer = layer };
            g.Transform.LocalPosition = new Vector3(0, y, 0);
            g.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
            return g;
        }
        // The far box is created first, so a result in creation order would fail the check.
        Box("far", 3, 8);
        Box("near", 1, 8);
        Box("other-layer", 2, 3);
        var hits = new List<RaycastHit2D>();
        // The mask has only bit 8 set, so the box on layer 3 is skipped although the segment
        // passes through it.
        host.Engine.Physics.LinecastAll(new Vector2(0, 0), new Vector2(0, 5), 1 << 8, hits);
        Assert.Equal(new[] { "near", "far" }, hits.Select(h => h.Collider.ObjectName));
        // The near box begins at y = 0.5 on a segment 5 long, so the fraction is 0.5 / 5 = 0.1.
        Assert.Equal(0.1f, hits[0].Fraction, 4);
        // At x = 2 the segment misses the boxes, which reach only to 0.5. The list still holds two
        // hits from the last call, so the cast must clear it.
        host.Engine.Physics.LinecastAll(new Vector2(2, 0), new Vector2(2, 5), 1 << 8, hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void Headless_fingers_report_began_stationary_moved_ended()
    {
        var host = new HeadlessHost();
        var phases = new List<TouchPhase>();
        var go = new GameObject("probe");
        go.AddComponent<TouchProbe>().Seen = phases;
        host.Press(0, new Vector2(10, 10));
        host.Step();
        // No change since the last frame, so the held finger reports Stationary.
        host.Step();
        host.Move(0, new Vector2(10, 30));
        host.Step();
        host.Release(0);
        host.Step();
        // The finger is gone after its Ended frame, so this step must add no fifth entry.
        host.Step();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases);
    }

    /// <summary>
    /// Samples the touches during Update, so each phase is recorded as game code sees it in that
    /// frame.
    /// </summary>
    private sealed class TouchProbe : Component
    {
        public List<TouchPhase> Seen = new();
        protected internal override void Update()
        {
            for (var i = 0; i < Input.TouchCount; i++) Seen.Add(Input.GetTouch(i).Phase);
        }
    }

    [Fact]
    public void Camera_maps_screen_points_to_world_units()
    {
        var cam = new Camera { OrthographicSize = 3.6f };
        var screen = new Vector2(750, 1334);
        // The top centre pixel maps to y = 3.6, so OrthographicSize is half the visible height,
        // screen Y grows upwards and the middle column, 375 of 750, is world X 0.
        var top = cam.ScreenToWorldPoint(new Vector2(375, 1334), screen);
        Assert.Equal(3.6f, top.Y, 4);
        Assert.Equal(0f, top.X, 4);
        // Goes to the screen and back, so the two mappings must be inverses of each other, for a
        // negative coordinate too.
        var back = cam.WorldToScreenPoint(new Vector2(1, -2), screen);
        var again = cam.ScreenToWorldPoint(back, screen);
        Assert.Equal(1f, again.X, 3);
        Assert.Equal(-2f, again.Y, 3);
    }
}
