using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Keyfall.App;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Services;
using Keyfall.Songs;

namespace Keyfall.Bench;

/// <summary>
/// Tap to sound: a scripted player taps a real run (board, tiles, touch path, sound manager, piano
/// bank, mixer) on a virtual clock; a simulated device pulls 480-frame blocks every 10 ms on its
/// own clock, out of phase with the 60 Hz frames. For each tap: from the frame that is handed the
/// Began touch to the pull whose block holds the note's first sample, and to that sample itself.
/// Between notes everything is faded out, so a note's first sample is the first one not zero.
/// With the frames paced to the display (60 Hz) and unlimited (the settings' frame limit; here 500 Hz), side by side.
/// Run: dotnet run -c Release --project bench/Keyfall.Bench -- taplatency [--runs N] [--tiles N] [--pacing refresh|unlimited|both]
/// </summary>
internal static class TapLatencyHarness
{
    private const double RefreshFrame = 1.0 / 60;
    private const double UnlimitedFrame = 1.0 / 500;
    private const int DeviceBlock = 480;
    private const double SilenceAfter = 0.12;

    public static int Run(string[] args)
    {
        int runs = 6, tiles = 160;
        var pacing = "both";
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--tiles" && i + 1 < args.Length) tiles = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--pacing" && i + 1 < args.Length) pacing = args[++i];
        }
        Log.ConsoleEnabled = false;
        var bank = SoundBank.Load();
        foreach (var (name, frame) in new[] { ("refresh (60 Hz)", RefreshFrame), ("unlimited (500 Hz)", UnlimitedFrame) })
        {
            if (pacing != "both" && !name.StartsWith(pacing, StringComparison.Ordinal)) continue;
            Console.WriteLine("frames paced: " + name);
            RunAll(bank, runs, tiles, frame);
        }
        return 0;
    }

    private static void RunAll(SoundBank bank, int runs, int tiles, double frame)
    {
        var toBlock = new List<double>();
        var toSample = new List<double>();
        var frameCost = new List<double>();
        int skipped = 0;
        for (int r = 0; r < runs; r++)
        {
            var (a, b, c, s) = OneRun(bank, tiles, seed: r, frame);
            toBlock.AddRange(a);
            toSample.AddRange(b);
            frameCost.AddRange(c);
            skipped += s;
        }
        Console.WriteLine($"tap to sound, {toBlock.Count} taps over {runs} runs ({skipped} taps with no note of their own); device period {DeviceBlock} frames = {DeviceBlock * 1000.0 / Mixer.SampleRateValue:F0} ms, frames at {1.0 / frame:F0} Hz");
        Report("touch frame -> block with the first sample leaves the mixer", toBlock);
        Report("touch frame -> the first sample itself (its place in the stream)", toSample);
        Report("game frame work (real time, ms)", frameCost);
    }

    private static (List<double>, List<double>, List<double>, int) OneRun(SoundBank bank, int tiles, int seed, double frame)
    {
        var rnd = new Random(seed);
        var host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "keyfall-tap-" + Environment.ProcessId));
        KeyfallGame.ProvideServices(host.Engine);
        var previousBus = EventDispatcher.Instance;
        EventDispatcher.Instance = new EventDispatcher();
        var previousPrefs = PlayerPrefs.Store;
        PlayerPrefs.Store = new SettingsStore();
        var mixer = new Mixer();
        SoundManager.ResetStatics();
        SoundManager.AudioEvents = new BankAudioEvents(bank, mixer);
        try
        {
            var sound = SoundManager.Instance;
            sound.Initialize();
            var loaded = new SongLoader().TryLoad(SongLoader.FallbackSongId);
            var song = loaded.Song ?? throw new InvalidOperationException("no chart");
            var builder = new LevelLoader(new SongLoader(), () => false, () => null);
            var list = builder.ParseSongToTile(song.ListView, song.DictNote, null);
            LevelLoader.LevelData = new LevelDataModel { SongData = song };
            var speeds = new float[SongDataModel.SpeedCount];
            for (int i = 0; i < speeds.Length; i++) speeds[i] = 1.6f * SpeedLevels.TableChart[i];
            var context = new RunContext
            {
                CurrentSong = new SongDataModel { Name = "bench", TilePerSecond = speeds },
                Seed = (ulong)seed,
                Sound = sound,
            };
            var board = MainGameBoard.Build(host.Engine.Scenes.ActiveScene, context);
            if (!board.Load(list, builder.SecondPerTile)) throw new InvalidOperationException("the run could not be prepared");

            var device = new DeviceClock(mixer, rnd.NextDouble() * 0.01);
            var fingers = new TimedFingers(host, device, rnd, frame, () => board.Game.Run?.Tally.Count(RunEventKind.TileHit) ?? 0);
            host.Step();
            var player = new HeadlessRunPlayer(fingers, board);
            player.PressStart();
            // The same song time whatever the pacing: more frames when they come faster.
            int budget = (int)(600 * tiles * (RefreshFrame / frame)) + 6000;
            while (budget-- > 0 && (board.Game.Run?.TilesDone ?? 0) < tiles && board.Game.CurrentGameStage != KeyfallGamePlay.GameStage.GameOver)
                player.Frame();
            player.ReleaseAll();
            return (device.ToBlock, device.ToSample, fingers.FrameCost, device.Unheard);
        }
        finally
        {
            SoundManager.ResetStatics();
            PlayerPrefs.Store = previousPrefs;
            EventDispatcher.Instance = previousBus;
        }
    }

    /// <summary>A device that pulls a block every period of its own clock and watches for each tap's first sample.</summary>
    private sealed class DeviceClock(Mixer mixer, double phase)
    {
        private readonly float[] _block = new float[DeviceBlock * 2];
        private readonly double _period = (double)DeviceBlock / Mixer.SampleRateValue;
        private long _pulls;
        private double? _pendingTap;
        private double _lastOnset = double.NegativeInfinity;
        private bool _faded = true;

        public readonly List<double> ToBlock = new();
        public readonly List<double> ToSample = new();
        public int Unheard;

        private double NextPull => phase + _pulls * _period;

        /// <summary>Pulls every block due up to <paramref name="now"/>.</summary>
        public void RunUntil(double now)
        {
            while (NextPull <= now) Pull();
        }

        /// <summary>A Began touch is handed to the game at <paramref name="time"/>.</summary>
        public void Tapped(double time)
        {
            if (_pendingTap is not null) Unheard++;
            _pendingTap = time;
        }

        private void Pull()
        {
            double at = NextPull;
            _pulls++;
            if (!_faded && at - _lastOnset > SilenceAfter)
            {
                mixer.StopAll();
                _faded = true;
            }
            mixer.Render(_block);
            if (_pendingTap is not double tap) return;
            int first = -1;
            for (int i = 0; i < _block.Length; i++)
            {
                if (_block[i] == 0f) continue;
                first = i / 2;
                break;
            }
            if (first < 0)
            {
                // A tap whose tile sounds nothing (or whose note is still to come) is dropped after a while.
                if (at - tap > 0.2)
                {
                    Unheard++;
                    _pendingTap = null;
                }
                return;
            }
            ToBlock.Add((at - tap) * 1000.0);
            ToSample.Add((at + (double)first / Mixer.SampleRateValue - tap) * 1000.0);
            _pendingTap = null;
            _lastOnset = at;
            _faded = false;
        }
    }

    /// <summary>The scripted player's frames at the pacing's rate with a little jitter; a frame that judged a press is a touch frame.</summary>
    private sealed class TimedFingers(HeadlessHost host, DeviceClock device, Random rnd, double frame, Func<int> hits) : IFingerDriver
    {
        private double _now;
        private double _lastCost;
        public readonly List<double> FrameCost = new();

        public void PressWorld(int finger, Vector2 world) => host.PressWorld(finger, world);

        public void Release(int finger) => host.Release(finger);

        public void Step(float dt = 1f / 60f)
        {
            _now += frame + (rnd.NextDouble() - 0.5) * Math.Min(0.001, frame * 0.2);
            device.RunUntil(_now);
            // The frame's work takes real time before its sounds are queued: pulls inside it (judged
            // by the last frame's cost) do not see them.
            device.RunUntil(_now + _lastCost);
            var before = hits();
            var watch = Stopwatch.StartNew();
            // The game's frame is as long as the pacing makes it.
            host.Step((float)frame);
            _lastCost = watch.Elapsed.TotalSeconds;
            FrameCost.Add(_lastCost * 1000.0);
            if (hits() > before) device.Tapped(_now);
        }
    }

    private static void Report(string label, List<double> ms)
    {
        if (ms.Count == 0)
        {
            Console.WriteLine($"{label}: no samples");
            return;
        }
        var sorted = ms.OrderBy(x => x).ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(q * (sorted.Length - 1) + 0.5))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: median {P(0.5):F2} ms, p99 {P(0.99):F2} ms, min {sorted[0]:F2}, max {sorted[^1]:F2} (n={sorted.Length})"));
    }
}
