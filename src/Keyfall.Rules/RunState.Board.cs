/*
 * Keeps the board filled with the song's tiles. Prepare lays out the first ones; after that
 * Recycle swaps a leaving tile for the next from GenerateNextTile, which sets column and height
 * from the newest tile, rolls for a gift box and has Spawn place the tile. Gift boxes have their
 * own list but share the tiles' pool. Columns and bonus rolls draw from one generator, so the
 * order of draws shapes the rest of a seeded run.
 */
namespace Keyfall.Rules;

// The board's tiles: the first ten, each next one as a played tile leaves, and the gift boxes beside them.
public sealed partial class RunState
{
    /// <summary>
    /// Running index of the tile that last closed a dual pair; -1 lets tile 1 pair with tile 0.
    /// </summary>
    private int _lastDualIndex = -1;
    private int _nextSerial;

    private void Prepare()
    {
        if (_songTiles.Count == 0)
        {
            // In this stage Accept turns down every input.
            _stage = RunStage.None;
            return;
        }
        _stage = RunStage.Initialized;
        StartTileVisible = true;
        _motion.S0 = _levels.BaseSpeed;
        _speedRatio = SpeedRatioNow();
        Refresh();
        for (var i = 0; i < Board.TilesOnBoard; i++) GenerateNextTile();
    }

    /// <summary>Generates the next tile of the song (the song repeats: after its last tile comes its first).</summary>
    internal void GenerateNextTile()
    {
        var n = _songTiles.Count;
        if (n == 0) return;
        var i = TilesGenerated % n;
        var data = _songTiles[i];
        var isFirst = i == 0;
        var isLast = i != 0 && i == n - 1;
        var gap = TilesGenerated == 0 ? Board.FirstGap : i == 0 ? Board.PassGap : 0f;
        var last = _tiles.Count > 0 ? _tiles[^1] : null;

        int column;
        double y;
        if (TilesGenerated == 0 || last is null)
        {
            column = 0;
            y = data.Duration * Board.TileHeight * Board.ScaleNote;
        }
        else if (last.IsDual && data.SubType == TileType.Dual && TilesGenerated - _lastDualIndex >= 2)
        {
            // Second half of a pair: same row, two columns over. Storing the index makes a third
            // dual open a new row: of duals 5 to 8, 6 joins 5, 7 does not join (7 - 6 is 1) and 8
            // joins 7.
            _lastDualIndex = TilesGenerated;
            column = (last.Column + 2) % Board.Columns;
            y = last.Bottom;
        }
        else
        {
            if (!last.IsDual && data.SubType != TileType.Dual)
            {
                column = _random.Next(Board.Columns);
                // Two single tiles in a row never share a column: with four columns, 3 drawn after
                // 3 becomes 0 or 1.
                if (column == last.Column) column = (column + (_random.Next(2) == 0 ? 1 : 2)) % Board.Columns;
            }
            else column = (last.Column + (_random.Next(2) == 0 ? 1 : 3)) % Board.Columns;
            y = last.Bottom + Step(data, last) * Board.ScaleNote;
        }

        LastColumn = column;
        // A completed hold adds this to the press's one point. Halves round to even: 1.25 s gives
        // 2, 1.75 s gives 4. The full duration counts, even where Spawn caps the tile.
        data.Score = data.Type == TileType.LongNote ? (int)Math.Round(2.0 * data.Duration, MidpointRounding.ToEven) : 1;
        y += gap;
        // Rolled before the count rises: in a song of 50 tiles the first that can win has index
        // 51, the second tile of the second pass.
        var bonus = RollBonus(data);
        TilesGenerated++;
        var tile = Spawn(data, i, y, column, isFirst, isLast);
        if (bonus && tile is not null) OfferBonus(tile);
    }

    /// <summary>
    /// An audio run spaces tiles by start time: 1 s at 0.5 s per tile is two tile heights. Zero or
    /// less, as when the song wraps round, falls back to the last tile's height.
    /// </summary>
    private float Step(TileData data, BoardTile last)
    {
        if (!_setup.IsAudioRun) return last.Height;
        if (last.Kind == TileKind.Big) return 2 * Board.TileHeight;
        var step = (data.StartTime - last.Data.StartTime) * Board.TileHeight / _spt;
        return step > 0f ? step : last.Height;
    }

    private BoardTile? Spawn(TileData data, int index, double y, int column, bool isFirst, bool isLast)
    {
        TileKind kind;
        switch (data.Type)
        {
            case TileType.Normal: kind = TileKind.Normal; break;
            case TileType.LongNote: kind = TileKind.Long; break;
            case TileType.Big: kind = TileKind.Big; break;
            default: return null;
        }
        var tile = Take();
        tile.Index = index;
        tile.Data = data;
        tile.Kind = kind;
        tile.Column = column;
        tile.Bottom = y;
        tile.IsFirstOfPass = isFirst;
        tile.IsLastOfPass = isLast;
        tile.Clickable = true;
        tile.SpawnTime = _now;
        switch (kind)
        {
            case TileKind.Normal:
                tile.Seconds = data.Duration;
                tile.Height = Board.TileHeight * data.Duration / _spt;
                break;
            case TileKind.Long:
                tile.Seconds = MathF.Min(data.Duration, Board.MaxLongTiles * _spt);
                tile.Height = Board.TileHeight * tile.Seconds / _spt;
                tile.DotCount = Math.Max(0, (int)(2f * tile.Seconds));
                break;
            case TileKind.Big:
                tile.Seconds = data.Duration;
                tile.Height = 2 * Board.TileHeight;
                tile.TapsNeeded = Math.Max(1, data.Notes.Count);
                // The tile's two heights cover 2 * _spt; 3 s at 0.5 s per tile leaves 2 s.
                tile.Standstill = data.Duration - 2 * _spt;
                break;
        }
        _tiles.Add(tile);
        Emit(RunEventKind.TileSpawned, _now, tile, index, tile.IsFirstOfPass ? RunEventFlags.FirstOfPass : RunEventFlags.None);
        return tile;
    }

    /// <summary>
    /// Objects are reused, so only the fresh serial tells one tile from the next.
    /// </summary>
    private BoardTile Take()
    {
        var tile = _free.Count > 0 ? _free.Pop() : new BoardTile();
        tile.Clear();
        tile.Serial = _nextSerial++;
        return tile;
    }

    private bool RollBonus(TileData data)
    {
        if (_stage != RunStage.Playing) return false;
        if (TilesGenerated <= _songTiles.Count) return false;
        if (data.SubType == TileType.Dual) return false;
        if (BonusDropped >= _setup.MaxBonusPerGame) return false;
        if (Score < _setup.ScoreToDropBonus) return false;
        if (_setup.Mode == RunMode.Online) return false;
        // Drawn only when the checks above pass, so moving it changes later columns. A chance of
        // 30 wins on 0 to 29.
        var drawn = _random.Next(100);
        // A chance of 0 % must never win: the roll wins below the chance.
        if (drawn >= _setup.BonusChance) return false;
        BonusDropped++;
        return true;
    }

    /// <summary>
    /// A gift box in the row of a tile, in the column farthest from it, so it can be taken without touching
    /// the tile's row (beside a big tile: at either edge).
    /// </summary>
    internal BoardTile OfferBonus(BoardTile beside)
    {
        var column = beside.Kind == TileKind.Big ? (_random.Next(2) == 0 ? 0 : 3) : (beside.Column + 2) % Board.Columns;
        var box = Take();
        box.Index = -1;
        box.Data = _bonusData;
        box.Kind = TileKind.Bonus;
        box.Column = column;
        box.Bottom = beside.Bottom;
        box.Height = Board.TileHeight;
        box.Seconds = _spt;
        box.Clickable = true;
        box.SoundPlayed = true;
        box.SpawnTime = _now;
        box.BesideSerial = beside.Serial;
        _bonus.Add(box);
        BonusOffered++;
        Emit(RunEventKind.BonusOffered, _now, box, beside.Serial);
        return box;
    }

    /// <summary>
    /// Shared by all gift boxes, so it must not be changed for one.
    /// </summary>
    private readonly TileData _bonusData = new() { Type = TileType.Bonus, SubType = TileType.Bonus };

    /// <summary>
    /// The event needs the tile's serial, so it precedes the reuse. GenerateNextTile may pop this
    /// same object: callers must not read the tile afterwards.
    /// </summary>
    private void Recycle(BoardTile tile, double t)
    {
        _tiles.Remove(tile);
        Emit(RunEventKind.TileRemoved, t, tile);
        _free.Push(tile);
        GenerateNextTile();
    }

    private void RemoveBonus(BoardTile box, RunEventKind why, double t)
    {
        _bonus.Remove(box);
        Emit(why, t, box);
        _free.Push(box);
    }
}
