namespace Keyfall.Rules;

/// <summary>Where a run stands (numbered as the run controller's stages).</summary>
public enum RunStage
{
    None = 0,
    /// <summary>The first tiles are placed; waiting for the start tile.</summary>
    Initialized = 1,
    Playing = 2,
    /// <summary>The song plays itself: tiles are pressed automatically and nothing is scored.</summary>
    Listening = 3,
    /// <summary>Halted (the app was away, a continue was granted, a tip shows): the next tap resumes.</summary>
    Continue = 4,
    AutoPlay = 5,
    GameOver = 6,
}

/// <summary>
/// One run, advanced by song time. Inputs carry their own song time and are judged at it; between inputs the
/// board's travel is the integral of the speed over song time, so nothing depends on how the frames fell.
/// Everything that happens comes out as <see cref="RunEvent"/>s, in song time.
/// </summary>
public sealed partial class RunState
{
    /// <summary>Changes whenever the same inputs could judge differently; a replay of another version is refused.</summary>
    public const int RulesVersion = 1;

    private readonly RunSetup _setup;
    private readonly List<TileData> _songTiles;
    private readonly IRunRandom _random;
    private readonly SpeedLevels _levels;
    private readonly List<BoardTile> _tiles = new(Board.TilesOnBoard + 4);
    private readonly List<BoardTile> _bonus = new(4);
    private readonly Stack<BoardTile> _free = new(Board.TilesOnBoard + 8);
    private readonly List<RunEvent> _events = new(256);
    private readonly EventTally _tally = new();
    private readonly InputLog _inputs;
    private readonly float _spt;

    private RunStage _stage;
    private double _now;
    private Motion _motion;
    private bool _closed;

    public RunState(RunSetup setup)
    {
        _setup = setup ?? throw new ArgumentNullException(nameof(setup));
        _songTiles = setup.Tiles ?? new List<TileData>();
        _spt = setup.SecondPerTile > 0f && float.IsFinite(setup.SecondPerTile) ? setup.SecondPerTile : 0.5f;
        _random = setup.Random ?? new SeededRandom(setup.Seed);
        _levels = new SpeedLevels(setup);
        _inputs = new InputLog(setup.MaxRecordedInputs);
        ChartHash = setup.ChartHash ?? Rules.ChartHash.Of(_songTiles, _spt);
        _motion.Scale = setup.BoardScale > 0f ? setup.BoardScale : 1f;
        Prepare();
    }

    public RunSetup Setup => _setup;
    public string ChartHash { get; }
    public RunStage Stage => _stage;
    /// <summary>The song time the run has been advanced to.</summary>
    public double Now => _now;
    public float SecondPerTile => _spt;
    public IReadOnlyList<TileData> SongTiles => _songTiles;
    public int TilesInSong => _songTiles.Count;
    public SpeedLevels Levels => _levels;

    public int Score { get; private set; }
    /// <summary>Tiles completed in the run (a big tile does not count).</summary>
    public int TilesDone { get; private set; }
    public int Stars { get; private set; }
    public int Crowns { get; private set; }
    /// <summary>Stars plus crowns earned, 0..6.</summary>
    public int Level { get; private set; }
    public int TilesGenerated { get; private set; }
    public int LastColumn { get; private set; }
    /// <summary>Bonus rolls won.</summary>
    public int BonusDropped { get; private set; }
    public int BonusOffered { get; private set; }
    public int BonusTaken { get; private set; }
    public int Continues => ContinuesByDiamonds + ContinuesByAdvert;
    public int ContinuesByDiamonds { get; private set; }
    public int ContinuesByAdvert { get; private set; }
    /// <summary>A tile has been hit in this run (a first run's tips go once one has).</summary>
    public bool AnyTileHit { get; private set; }
    /// <summary>The start tile is on the board.</summary>
    public bool StartTileVisible { get; private set; }
    /// <summary>The end sequence of the last failure is over.</summary>
    public bool HasEnded { get; private set; }
    public RunEnd EndReason { get; private set; }
    public double EndTime { get; private set; }
    /// <summary>The run is over for good: nothing more is judged.</summary>
    public bool IsClosed => _closed;

    /// <summary>The tiles on the board, lowest first.</summary>
    public IReadOnlyList<BoardTile> Tiles => _tiles;
    /// <summary>The gift boxes on the board.</summary>
    public IReadOnlyList<BoardTile> BonusBoxes => _bonus;

    /// <summary>Events since the last <see cref="ClearEvents"/>, oldest first.</summary>
    public IReadOnlyList<RunEvent> Events => _events;
    public void ClearEvents() => _events.Clear();
    /// <summary>Every event of the run, counted by kind and hashed.</summary>
    public EventTally Tally => _tally;
    public InputLog Inputs => _inputs;

    /// <summary>Diamonds the next continue costs: 1, 2, then 4.</summary>
    public int ContinuePrice => Continues switch
    {
        0 => 1,
        1 => 2,
        _ => 4,
    };

    /// <summary>Board units scrolled at the run's song time (what is judged; an end slide is drawn, not judged).</summary>
    public double Travel => _motion.TravelAt(_now);

    /// <summary>Board units scrolled at a song time up to the next event, with the end slide as it is drawn.</summary>
    public double TravelAt(double t)
    {
        if (_stage == RunStage.GameOver && !double.IsNaN(_slideStart))
        {
            if (t < _slideStart) return _slideFrom;
            var f = Math.Min(1.0, (t - _slideStart) / SlideSeconds);
            var e = 1 - Math.Pow(1 - f, 3);
            return _slideFrom + (_slideTo - _slideFrom) * e;
        }
        return _motion.TravelAt(t);
    }

    /// <summary>A tile's bottom above the screen's bottom now, in board units.</summary>
    public double HeightOf(BoardTile tile) => tile.Bottom - Travel;

    /// <summary>The board's speed now (world units per second; 0 while a big tile holds it).</summary>
    public float Speed => (float)_motion.SpeedAt(_now);

    /// <summary>How far below the finger a press reaches now (board units): longer as the board speeds up.</summary>
    public float ProbeLength
    {
        get
        {
            var span = _setup.MaxSpeedOverlapRect - _setup.StartSpeedToOverlap;
            var t = span > 0 ? Math.Clamp((Speed - _setup.StartSpeedToOverlap) / span, 0f, 1f) : 0f;
            return _setup.MaxRectTouch * t;
        }
    }

    /// <summary>The first tile not yet played (the first on the board when all are); null on an empty board.</summary>
    public BoardTile? NeedTouch
    {
        get
        {
            for (var i = 0; i < _tiles.Count; i++)
                if (!_tiles[i].Finished) return _tiles[i];
            return _tiles.Count > 0 ? _tiles[0] : null;
        }
    }

    public BoardTile? FirstClickable
    {
        get
        {
            var k = FirstClickableIndex();
            return k < 0 ? null : _tiles[k];
        }
    }

    public BoardTile? Find(int serial)
    {
        for (var i = 0; i < _tiles.Count; i++)
            if (_tiles[i].Serial == serial) return _tiles[i];
        for (var i = 0; i < _bonus.Count; i++)
            if (_bonus[i].Serial == serial) return _bonus[i];
        return null;
    }

    /// <summary>The long tile a finger holds; null when none.</summary>
    public BoardTile? HeldBy(int finger)
    {
        if (finger < 0) return null;
        for (var i = 0; i < _tiles.Count; i++)
            if (_tiles[i].HoldFinger == finger) return _tiles[i];
        return null;
    }

    /// <summary>The height of a long tile's held part now (board units above its bottom).</summary>
    public float HeldHeight(BoardTile tile)
    {
        if (!tile.HoldShown) return 0f;
        if (!tile.HoldGrowing) return (float)tile._holdFrozen;
        var h = tile._holdBase + Travel - tile._holdTravel;
        return (float)Math.Min(h, tile.Height - Board.CompleteMargin);
    }

    /// <summary>Tiles are played from the bottom up; the two tiles of a dual pair in either order.</summary>
    public bool CanTouch(BoardTile tile)
    {
        var k = FirstClickableIndex();
        if (k < 0) return false;
        var first = _tiles[k];
        if (tile == first) return true;
        if (!first.IsDual) return false;
        if (k > 0 && _tiles[k - 1] == tile) return IsPartner(first, tile);
        return k < _tiles.Count - 1 && _tiles[k + 1] == tile && IsPartner(first, tile);
    }

    /// <summary>The other tile of a dual pair stands beside it in the same row; the next pair's first tile does not.</summary>
    private static bool IsPartner(BoardTile first, BoardTile other) => other.IsDual && Math.Abs(other.Bottom - first.Bottom) < 0.001;

    private int FirstClickableIndex()
    {
        for (var i = 0; i < _tiles.Count; i++)
            if (_tiles[i].Clickable) return i;
        return -1;
    }

    /// <summary>
    /// Where a key press of a column lands (board units above the screen's bottom): the row to play while the
    /// run waits for it, the start tile before the run starts (any key starts it); null when there is nothing to press.
    /// </summary>
    public float? KeyRowY(int column)
    {
        if (_stage == RunStage.Initialized && StartTileVisible) return Board.StartBottom + Board.TileHeight / 2f;
        var first = FirstClickable;
        if (first is null) return null;
        var y = (float)HeightOf(first) + Board.KeyPressLift;
        var margin = 0.02f / _setup.BoardScale;
        return Math.Clamp(y, margin, _setup.ScreenHeight - margin);
    }

    /// <summary>The run's figures as they stand (final once the run is closed).</summary>
    public RunResult Result() => new()
    {
        SongId = _setup.SongId,
        UserSong = _setup.UserSong,
        ChartFile = _setup.ChartFile,
        ChartHash = ChartHash,
        Mode = _setup.Mode,
        IsPlayMusic = _setup.IsPlayMusic,
        Seed = _setup.Seed,
        RulesVersion = RulesVersion,
        Score = Score,
        TilesDone = TilesDone,
        TilesInSong = TilesInSong,
        Stars = Stars,
        Crowns = Crowns,
        Speed = Speed,
        Stage = _stage.ToString(),
        ContinuesByDiamonds = ContinuesByDiamonds,
        ContinuesByAdvert = ContinuesByAdvert,
        BonusOffered = BonusOffered,
        BonusTaken = BonusTaken,
        End = EndReason,
        // A run that ended lasted until its end, however long after that it was closed.
        Duration = _closed || (HasEnded && _stage == RunStage.GameOver) ? EndTime : _now,
        EventsHash = _tally.Hash,
    };

    private void Emit(RunEventKind kind, double time, int tile = -1, int value = 0, int column = -1, float y = 0f, RunEventFlags flags = RunEventFlags.None, int finger = -1)
    {
        var e = new RunEvent(kind, time, tile, value, column, y, flags, finger);
        _tally.Add(e);
        _events.Add(e);
    }

    private void Emit(RunEventKind kind, double time, BoardTile tile, int value = 0, RunEventFlags flags = RunEventFlags.None, int finger = -1) =>
        Emit(kind, time, tile.Serial, value, tile.Column, (float)tile.Bottom, flags, finger);
}
