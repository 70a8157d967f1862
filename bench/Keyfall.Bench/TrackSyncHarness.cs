using System.Globalization;
using Keyfall.Audio;
using Keyfall.Engine;
using Keyfall.Gameplay;

namespace Keyfall.Bench;

/// <summary>
/// Track sync: a 3-minute audio run on a virtual clock. The board's song time advances by each
/// frame's clamped delta times the tempo (as the board scrolls); the track plays on the mixer,
/// which a simulated device pulls in 10 ms blocks. The tempo steps up as stars and crowns would
/// (ramps of 0.5 s, set on the track every frame), and a few long frames come along. Reports the
/// gap between the board's song time and the track's position at the audio clock, frame by frame.
/// The board follows the track as the run does (<see cref="TrackLock"/>); --unlocked leaves it on
/// the frame clock alone, for comparison.
/// Run: dotnet run -c Release --project bench/Keyfall.Bench -- tracksync [--stall SECONDS] [--unlocked]
/// </summary>
internal static class TrackSyncHarness
{
    private const double RunSeconds = 180;
    private const double Frame = 1.0 / 60;
    private const int DeviceBlock = 480;

    /// <summary>Tempo steps: (run time, target tempo), each ramped over 0.5 s.</summary>
    private static readonly (double At, float Tempo)[] _steps = [(40, 1.2f), (80, 1.35f), (120, 1.5f), (150, 1.65f)];

    /// <summary>Long frames: (run time, frame length).</summary>
    private static readonly (double At, double Length)[] _hitches = [(30, 0.12), (95, 0.25), (140, 0.3)];

    public static int Run(string[] args)
    {
        double stall = 0;
        bool locked = true;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--stall" && i + 1 < args.Length) stall = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--unlocked") locked = false;
        }
        Log.ConsoleEnabled = false;

        var mixer = new Mixer();
        var player = new TonalClipToSound();
        player.Initialize(mixer);
        // Long enough that the fastest tempo never loops it within the run.
        var quiet = new float[(int)(RunSeconds * 1.8 * Mixer.SampleRateValue)];
        player.LoadSound(TrackBuffer.FromClip(AudioClip.FromMono("bench track", quiet, Mixer.SampleRateValue)));

        var hitches = _hitches.ToList();
        if (stall > 0) hitches.Add((60, stall));
        var rnd = new Random(1);
        var block = new float[DeviceBlock * 2];
        double period = (double)DeviceBlock / Mixer.SampleRateValue, phase = 0.0037;
        long pulls = 0;
        void DeviceUntil(double t)
        {
            while (phase + pulls * period <= t)
            {
                mixer.Render(block);
                pulls++;
            }
        }

        double now = 0, board = 0;
        float tempo = 1f, target = 1f, step = 0f;
        int nextStep = 0;
        var gaps = new List<double>();
        DeviceUntil(0.5);
        now = 0.5;
        player.PlaySound(0);
        var trackLock = new TrackLock();
        trackLock.Anchor(player.PositionSeconds);
        double corrected = 0;
        double start = now;
        while (now - start < RunSeconds)
        {
            double runTime = now - start;
            double dt = Frame + (rnd.NextDouble() - 0.5) * 0.002;
            int h = hitches.FindIndex(x => x.At <= runTime);
            if (h >= 0)
            {
                dt = hitches[h].Length;
                hitches.RemoveAt(h);
            }
            now += dt;
            DeviceUntil(now);
            // The frame: the board moves by the clamped delta at the present tempo; a ramp moves on.
            double clamped = Math.Min(dt, FrameTime.MaxDeltaTime);
            board += clamped * tempo;
            if (locked)
            {
                double more = trackLock.Follow(clamped * tempo, player.PositionSeconds, clamped);
                board += more;
                corrected += Math.Abs(more);
            }
            if (nextStep < _steps.Length && runTime >= _steps[nextStep].At)
            {
                target = _steps[nextStep++].Tempo;
                step = (target - tempo) / 0.5f;
            }
            if (tempo < target)
            {
                tempo = MathF.Min(target, tempo + step * (float)clamped);
                player.ChangeSpeed(tempo);
            }
            gaps.Add((board - player.PositionSeconds) * 1000.0);
        }

        var abs = gaps.Select(Math.Abs).OrderBy(x => x).ToArray();
        double P(double q) => abs[Math.Min(abs.Length - 1, (int)Math.Floor(q * (abs.Length - 1) + 0.5))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"track sync{(locked ? "" : " (board unlocked)")} over {RunSeconds:F0} s ({gaps.Count} frames, tempo 1.0 -> {tempo:F2}, long frames {string.Join(", ", _hitches.Select(x => x.Length.ToString("F2", CultureInfo.InvariantCulture)))}{(stall > 0 ? $" and a {stall:F2} s stall" : "")}):"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"|board song time - track position|: median {P(0.5):F2} ms, p99 {P(0.99):F2} ms, max {abs[^1]:F2} ms; at the end {gaps[^1]:F2} ms (board ahead when positive)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"audio clock {mixer.Time:F3} s of device time for {now - start + 0.5:F3} s of wall time; track at {player.PositionSeconds:F3} s, board at {board:F3} s; board moved {corrected * 1000.0:F1} ms of song in corrections"));
        return 0;
    }
}
