/*
 * Picks what the benchmark executable runs: the first argument names a harness, which receives the
 * remaining arguments and supplies the exit code, and anything unrecognised goes whole to
 * BenchmarkDotNet. The "measure" command is handled here. It times frames of a RunSimulation, then
 * has RulesCost play the same chart against a bare RunState, so that dividing the two gives the
 * rules' share of a frame. Both sides warm up for 20,000 frames before measuring
 * RunBenchmarks.Frames, and their setups have to stay alike for that ratio to mean anything.
 */
using BenchmarkDotNet.Running;
using Keyfall.Gameplay;
using Keyfall.Songs;

namespace Keyfall.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "startup") return StartupHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "piano") return PianoHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "window") return WindowHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "taplatency") return TapLatencyHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "tracksync") return TrackSyncHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "scroll") return ScrollHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "chartscale") return ChartScaleHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "measure") return Measure();
        if (args.Length > 0 && args[0] == "beats") return BeatsHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "rooms") return RoomsHarness.Run(args[1..]);
        // The full argument list is passed on, first word included, because BenchmarkDotNet parses
        // its own options such as filters.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>
    /// A quick look without the harness: time and bytes per frame of a whole run after warm-up, then the rules'
    /// share of it (their time per frame and per press, as ratios to the whole frame).
    /// </summary>
    private static int Measure()
    {
        var run = new RunSimulation();
        run.Frames(20_000);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        run.Frames(RunBenchmarks.Frames);
        watch.Stop();
        // Counts this thread's allocations only, so work the run hands to other threads would not
        // show in the figure.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times 1000 gives microseconds: 500 ms over 100,000 frames is 5 us a frame.
        var frameUs = watch.Elapsed.TotalMilliseconds * 1000 / RunBenchmarks.Frames;
        Console.WriteLine($"frames {RunBenchmarks.Frames}, tiles {run.Game.Run?.TilesDone}, stage {run.Game.CurrentGameStage}");
        Console.WriteLine($"{frameUs:F2} us/frame, {(double)bytes / RunBenchmarks.Frames:F2} B/frame ({bytes} B)");

        var rules = RulesCost.Measure(RunBenchmarks.Frames);
        Console.WriteLine($"rules: {rules.AdvanceUs:F3} us/frame ({rules.AdvanceUs / frameUs:P1} of a frame), {rules.PressUs:F3} us/input ({rules.PressUs / frameUs:P1} of a frame) over {rules.Inputs} inputs, {rules.BytesPerFrame:F2} B/frame");
        return 0;
    }
}

/// <summary>
/// The rules alone on the run of <see cref="RunSimulation"/>: the scripted player's inputs handed straight to a
/// <see cref="RunState"/>, the song time moved on a frame at a time, each timed apart.
/// </summary>
internal static class RulesCost
{
    public readonly record struct Figures(double AdvanceUs, double PressUs, int Inputs, double BytesPerFrame);

    public static Figures Measure(int frames)
    {
        var song = new SongLoader().TryLoad("200080").Song ?? throw new InvalidOperationException("chart unreadable");
        var builder = new LevelLoader(new SongLoader(_ => null), () => false, () => null);
        var tiles = builder.ParseSongToTile(song.ListView, song.DictNote, null);
        var speeds = new float[SongDataModel.SpeedCount];
        for (var i = 0; i < speeds.Length; i++) speeds[i] = 3f * SpeedLevels.TableChart[i];
        // Song, speeds and seed repeat those of RunSimulation; change one side alone and the
        // percentages in Program.Measure compare two different runs.
        var run = new RunState(new RunSetup { Tiles = tiles, SecondPerTile = builder.SecondPerTile, TilesPerSecond = speeds, Seed = 7 });
        var player = new HeadlessRunPlayer { AlwaysActive = true };
        player.ScheduleStart();
        var baseSpeed = run.Levels.BaseSpeed;
        // Song time carries on from the warm-up into the measured pass, since both passes drive
        // the same run and it is not restarted.
        var t = 0.0;
        long advanceTicks = 0, inputTicks = 0;
        var inputs = 0;
        long bytes = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            // The first pass warms up; the second is measured.
            var count = pass == 0 ? 20_000 : frames;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < count; f++)
            {
                t += 1.0 / 60;
                // The same speed cap as in RunSimulation.Frames, applied outside the timed
                // sections so that it adds nothing to either figure.
                if (run.Level >= 6 && run.Speed > 3f * baseSpeed) run.SetSpeed(3f * baseSpeed);
                while (player.Next(run, t, out var input))
                {
                    var s0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    run.Apply(input);
                    inputTicks += System.Diagnostics.Stopwatch.GetTimestamp() - s0;
                    if (pass == 1) inputs++;
                }
                var s1 = System.Diagnostics.Stopwatch.GetTimestamp();
                run.Advance(t);
                advanceTicks += System.Diagnostics.Stopwatch.GetTimestamp() - s1;
                // Events are dropped after the clock is read, so clearing them costs no measured
                // time, though anything it allocated would count in the bytes.
                run.ClearEvents();
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Discards the warm-up's ticks; bytes needs no reset because the second pass
            // overwrites it.
            if (pass == 0) advanceTicks = inputTicks = 0;
        }
        // A run that had stopped playing would average idle frames into the result, so it is
        // rejected instead of reported.
        if (run.Stage != RunStage.Playing) throw new InvalidOperationException("the rules' run failed at " + run.TilesDone + " tiles");
        // Microseconds per stopwatch tick: at a frequency of 10,000,000 a tick is 0.1 us. Frames
        // divide the advance time and inputs divide the press time.
        var us = 1e6 / System.Diagnostics.Stopwatch.Frequency;
        return new Figures(advanceTicks * us / frames, inputs > 0 ? inputTicks * us / inputs : 0, inputs, (double)bytes / frames);
    }
}
