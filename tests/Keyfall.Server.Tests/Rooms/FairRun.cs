using Keyfall.Rules;
using Keyfall.Server.Rooms;

namespace Keyfall.Server.Tests.Rooms;

/// <summary>
/// A player that plays a battle board as the game would: the countdown's start, then every tile pressed as it
/// reaches a line, long tiles held to their end. Its inputs go out in updates as the game's online run sends them.
/// </summary>
public sealed class FairRun
{
    /// <summary>The board a default window plays on: scale, screen height, hold lead, sound lead, auto sound, has track.</summary>
    public static readonly double[] Board = [0.375, 19.2, 2, 0, 0, 1];

    private const float Line = 6.4f;
    private readonly Dictionary<int, double> _releases = new();
    private int _nextFinger = 1;
    private int _sent;

    public FairRun(BattleBoard board, int roomSeed)
    {
        Run = new RunState(new RunSetup
        {
            Tiles = board.Tiles,
            SecondPerTile = board.SecondPerTile,
            TilesPerSecond = (float[])board.TilesPerSecond.Clone(),
            Mode = RunMode.Online,
            BoardScale = (float)Board[0],
            ScreenHeight = (float)Board[1],
            HoldLead = (float)Board[2],
            HasTrack = true,
            Seed = (uint)roomSeed,
        });
        Run.Start(0);
    }

    public RunState Run { get; }

    public static BattleBoard BoardOf(int songId)
    {
        var assets = Path.Combine(TestServer.RepoRoot, "assets");
        return BattleBoards.FromAssets(BattleCatalogue.Load(assets), assets).For(songId) ?? throw new InvalidOperationException("no board for " + songId);
    }

    /// <summary>Every input due up to <paramref name="until"/>, then the run advanced there.</summary>
    public void PlayTo(double until)
    {
        for (var guard = 0; guard < 100_000; guard++)
        {
            var release = double.PositiveInfinity;
            var finger = -1;
            foreach (var (f, at) in _releases)
                if (at < release) (release, finger) = (at, f);
            var press = NextPress(out var column, out var y, out var tile);
            if (release <= until && release <= press)
            {
                _releases.Remove(finger);
                Run.Release(finger, Math.Max(release, Run.Now));
                continue;
            }
            if (press > until) break;
            var f2 = _nextFinger++;
            Run.Press(f2, column, y, press);
            var held = tile is { Kind: TileKind.Long } ? Run.HeldBy(f2) : null;
            _releases[f2] = held is not null ? Run.PredictHoldCompletion(held) + 0.05 : press + 0.05;
        }
        Run.Advance(until);
    }

    /// <summary>The inputs made since the last call, six numbers each.</summary>
    public double[] TakeInputs()
    {
        var items = Run.Inputs.Items;
        var list = new List<double>();
        for (var i = _sent; i < items.Length; i++)
        {
            var x = items[i];
            list.AddRange([(double)x.Kind, x.Time, x.Finger, x.Column, x.HasY ? x.Y : double.NaN, x.Value]);
        }
        _sent = items.Length;
        return list.ToArray();
    }

    private double NextPress(out int column, out float y, out BoardTile? tile)
    {
        column = -1;
        y = 0;
        tile = null;
        if (Run.Stage != RunStage.Playing) return double.PositiveInfinity;
        var first = Run.FirstClickable;
        if (first is null) return double.PositiveInfinity;
        if (first.Kind == TileKind.Big && _releases.Count > 0) return double.PositiveInfinity;
        var at = Run.PredictTimeOfTravel(first.Bottom - Line);
        if (double.IsPositiveInfinity(at)) return at;
        y = MathF.Min(Line, (float)Run.HeightOf(first)) + 0.25f;
        column = first.Kind == TileKind.Big ? 1 : first.Column;
        tile = first;
        return at;
    }
}
