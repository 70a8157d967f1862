using System.Diagnostics;
using Keyfall.Online;
using Keyfall.Rules;
using Keyfall.Server.Rooms;

namespace Keyfall.Bench;

/// <summary>
/// What the room's replay check costs per score update: a fair battle run on a battle song, cut into updates of a
/// tenth of a second as the game sends them, each checked by a fresh proof as the room would.
/// </summary>
internal static class ReplayCost
{
    private const double Step = 0.1;
    private const float Line = 6.4f;

    public sealed record Figures(int Updates, int Inputs, int Score, double MicrosPerUpdate, double MicrosPerInput);

    public static Figures Measure(string assets, int songId = 200003, double seconds = 60, int rounds = 20)
    {
        var board = BattleBoards.FromAssets(BattleCatalogue.Load(assets), assets).For(songId) ?? throw new InvalidOperationException("no board for " + songId);
        var updates = Record(board, seconds);
        var inputs = updates.Sum(u => u.Inputs.Length / ScoreUpdates.InputWidth);
        // One round warms the code up; the rest are timed.
        Check(board, updates);
        var clock = Stopwatch.StartNew();
        for (var r = 0; r < rounds; r++) Check(board, updates);
        var micros = clock.Elapsed.TotalMicroseconds / rounds;
        return new Figures(updates.Count, inputs, updates[^1].Score, micros / updates.Count, micros / Math.Max(1, inputs));
    }

    private static void Check(BattleBoard board, List<ScoreUpdate> updates)
    {
        var proof = new ScoreProof(board, 1234);
        foreach (var u in updates)
            if (proof.Check(u.Score, u.SongTime, u.SongTime, u.Inputs, u.Board, out _) is { } refused) throw new InvalidOperationException("a fair update was refused: " + refused);
    }

    /// <summary>A player that presses every tile as it reaches a line and holds long tiles to their end.</summary>
    private static List<ScoreUpdate> Record(BattleBoard board, double seconds)
    {
        var run = new RunState(new RunSetup
        {
            Tiles = board.Tiles,
            SecondPerTile = board.SecondPerTile,
            TilesPerSecond = (float[])board.TilesPerSecond.Clone(),
            Mode = RunMode.Online,
            HasTrack = true,
            Seed = 1234,
        });
        run.Start(0);
        var sender = new ScoreUpdates();
        var releases = new Dictionary<int, double>();
        var nextFinger = 1;
        var list = new List<ScoreUpdate>();
        for (var t = Step; t <= seconds && !run.HasEnded; t += Step)
        {
            for (var guard = 0; guard < 10_000; guard++)
            {
                var release = double.PositiveInfinity;
                var finger = -1;
                foreach (var (f, at) in releases)
                    if (at < release) (release, finger) = (at, f);
                var press = double.PositiveInfinity;
                var first = run.Stage == RunStage.Playing ? run.FirstClickable : null;
                if (first is not null && !(first.Kind == TileKind.Big && releases.Count > 0)) press = run.PredictTimeOfTravel(first.Bottom - Line);
                if (release <= t && release <= press)
                {
                    releases.Remove(finger);
                    run.Release(finger, Math.Max(release, run.Now));
                    continue;
                }
                if (press > t || first is null) break;
                var f2 = nextFinger++;
                run.Press(f2, first.Kind == TileKind.Big ? 1 : first.Column, MathF.Min(Line, (float)run.HeightOf(first)) + 0.25f, press);
                var held = first.Kind == TileKind.Long ? run.HeldBy(f2) : null;
                releases[f2] = held is not null ? run.PredictHoldCompletion(held) + 0.05 : press + 0.05;
            }
            run.Advance(t);
            var update = sender.Take(run)!;
            sender.Answered(update, null);
            list.Add(update);
        }
        return list;
    }
}
