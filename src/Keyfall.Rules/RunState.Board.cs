namespace Keyfall.Rules;

// The board's tiles: the first ten, each next one as a played tile leaves, and the gift boxes beside them.
public sealed partial class RunState
{
    private int m_lastDualIndex = -1;
    private int m_nextSerial;

    private void Prepare()
    {
        if (m_songTiles.Count == 0)
        {
            m_stage = RunStage.None;
            return;
        }
        m_stage = RunStage.Initialized;
        StartTileVisible = true;
        m_motion.S0 = m_levels.BaseSpeed;
        m_speedRatio = SpeedRatioNow();
        Refresh();
        for (var i = 0; i < Board.TilesOnBoard; i++) GenerateNextTile();
    }

    /// <summary>Generates the next tile of the song (the song repeats: after its last tile comes its first).</summary>
    internal void GenerateNextTile()
    {
        var n = m_songTiles.Count;
        if (n == 0) return;
        var i = TilesGenerated % n;
        var data = m_songTiles[i];
        var isFirst = i == 0;
        var isLast = i != 0 && i == n - 1;
        var gap = TilesGenerated == 0 ? Board.FirstGap : i == 0 ? Board.PassGap : 0f;
        var last = m_tiles.Count > 0 ? m_tiles[^1] : null;

        int column;
        double y;
        if (TilesGenerated == 0 || last is null)
        {
            column = 0;
            y = data.duration * Board.TileHeight * Board.ScaleNote;
        }
        else if (last.IsDual && data.subType == TileType.Dual && TilesGenerated - m_lastDualIndex >= 2)
        {
            m_lastDualIndex = TilesGenerated;
            column = (last.Column + 2) % Board.Columns;
            y = last.Bottom;
        }
        else
        {
            if (!last.IsDual && data.subType != TileType.Dual)
            {
                column = m_random.Next(Board.Columns);
                if (column == last.Column) column = (column + (m_random.Next(2) == 0 ? 1 : 2)) % Board.Columns;
            }
            else column = (last.Column + (m_random.Next(2) == 0 ? 1 : 3)) % Board.Columns;
            y = last.Bottom + Step(data, last) * Board.ScaleNote;
        }

        LastColumn = column;
        data.score = data.type == TileType.LongNote ? (int)Math.Round(2.0 * data.duration, MidpointRounding.ToEven) : 1;
        y += gap;
        var bonus = RollBonus(data);
        TilesGenerated++;
        var tile = Spawn(data, i, y, column, isFirst, isLast);
        if (bonus && tile is not null) OfferBonus(tile);
    }

    private float Step(TileData data, BoardTile last)
    {
        if (!m_setup.IsAudioRun) return last.Height;
        if (last.Kind == TileKind.Big) return 2 * Board.TileHeight;
        var step = (data.startTime - last.Data.startTime) * Board.TileHeight / m_spt;
        return step > 0f ? step : last.Height;
    }

    private BoardTile? Spawn(TileData data, int index, double y, int column, bool isFirst, bool isLast)
    {
        TileKind kind;
        switch (data.type)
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
        tile.SpawnTime = m_now;
        switch (kind)
        {
            case TileKind.Normal:
                tile.Seconds = data.duration;
                tile.Height = Board.TileHeight * data.duration / m_spt;
                break;
            case TileKind.Long:
                tile.Seconds = MathF.Min(data.duration, Board.MaxLongTiles * m_spt);
                tile.Height = Board.TileHeight * tile.Seconds / m_spt;
                tile.DotCount = Math.Max(0, (int)(2f * tile.Seconds));
                break;
            case TileKind.Big:
                tile.Seconds = data.duration;
                tile.Height = 2 * Board.TileHeight;
                tile.TapsNeeded = Math.Max(1, data.notes.Count);
                tile.Standstill = data.duration - 2 * m_spt;
                break;
        }
        m_tiles.Add(tile);
        Emit(RunEventKind.TileSpawned, m_now, tile, index, tile.IsFirstOfPass ? RunEventFlags.FirstOfPass : RunEventFlags.None);
        return tile;
    }

    private BoardTile Take()
    {
        var tile = m_free.Count > 0 ? m_free.Pop() : new BoardTile();
        tile.Clear();
        tile.Serial = m_nextSerial++;
        return tile;
    }

    private bool RollBonus(TileData data)
    {
        if (m_stage != RunStage.Playing) return false;
        if (TilesGenerated <= m_songTiles.Count) return false;
        if (data.subType == TileType.Dual) return false;
        if (BonusDropped >= m_setup.MaxBonusPerGame) return false;
        if (Score < m_setup.ScoreToDropBonus) return false;
        if (m_setup.Mode == RunMode.Online) return false;
        var drawn = m_random.Next(100);
        // A chance of 0 % must never win: the roll wins below the chance.
        if (drawn >= m_setup.BonusChance) return false;
        BonusDropped++;
        return true;
    }

    /// <summary>
    /// A gift box in the row of a tile, in the column farthest from it, so it can be taken without touching
    /// the tile's row (beside a big tile: at either edge).
    /// </summary>
    internal BoardTile OfferBonus(BoardTile beside)
    {
        var column = beside.Kind == TileKind.Big ? (m_random.Next(2) == 0 ? 0 : 3) : (beside.Column + 2) % Board.Columns;
        var box = Take();
        box.Index = -1;
        box.Data = m_bonusData;
        box.Kind = TileKind.Bonus;
        box.Column = column;
        box.Bottom = beside.Bottom;
        box.Height = Board.TileHeight;
        box.Seconds = m_spt;
        box.Clickable = true;
        box.SoundPlayed = true;
        box.SpawnTime = m_now;
        box.BesideSerial = beside.Serial;
        m_bonus.Add(box);
        BonusOffered++;
        Emit(RunEventKind.BonusOffered, m_now, box, beside.Serial);
        return box;
    }

    private readonly TileData m_bonusData = new() { type = TileType.Bonus, subType = TileType.Bonus };

    private void Recycle(BoardTile tile, double t)
    {
        m_tiles.Remove(tile);
        Emit(RunEventKind.TileRemoved, t, tile);
        m_free.Push(tile);
        GenerateNextTile();
    }

    private void RemoveBonus(BoardTile box, RunEventKind why, double t)
    {
        m_bonus.Remove(box);
        Emit(why, t, box);
        m_free.Push(box);
    }
}
