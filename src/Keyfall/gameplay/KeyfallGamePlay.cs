using System.Collections;
using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Gameplay;

/// <summary>
/// The run on the board of the main game scene: it keeps the run's song time, turns the frame's touches
/// into presses on the board (each at the song time it was read), hands them to the rules, and shows what
/// the rules answer with tile objects, sounds and the run screen. It decides nothing the rules decide.
/// </summary>
public sealed class KeyfallGamePlay : Component
{
    public enum GameStage
    {
        None = 0,
        Initialized = 1,
        Playing = 2,
        Listening = 3,
        Continue = 4,
        AutoPlay = 5,
        GameOver = 6,
    }

    public const int TileColumn = Board.Columns;
    public const float OffsetPosition = Board.ColumnWidth;
    public const float DefaultSizeTileX = Board.ColumnWidth;
    public const float DefaultSizeTileY = Board.TileHeight;
    public const float DefaultScaleNote = Board.ScaleNote;
    public const float TimeUpdatePlayerScore = 0.5f;
    /// <summary>Tiles kept on the board.</summary>
    public const int TilesOnBoard = Board.TilesOnBoard;

    public const string NoteNormal = "NoteNormal";
    public const string NoteLong = "NoteLong";
    public const string NoteBonus = "NoteBonus";
    public const string NoteBig = "NoteBig";
    public const string StartValue = "Start";

    /// <summary>Inputs one frame hands the rules at most (a stuck script must not hang the frame).</summary>
    private const int MaxInputsPerFrame = 4096;

    public RunContext Context { get; set; } = new();
    public TileTheme Theme { get; set; } = new();

    public List<TileData> ListTilesData = new();
    /// <summary>Chart seconds one standard tile height stands for, as the tile builder set it.</summary>
    public float SecondPerTile { get; private set; } = LevelLoader.DefaultSecondPerTile;
    /// <summary>The tiles on the board, lowest first (the rules' tiles, drawn).</summary>
    public readonly List<NoteSimple> ListNoteActive = new(TilesOnBoard + 2);
    public readonly List<NoteSimple> ListNoteBonus = new(4);
    /// <summary>Which long tile each finger holds.</summary>
    public readonly Dictionary<int, NoteMulti> DicTouch = new(8);
    /// <summary>The board's travel in the last frame, in board units.</summary>
    public Vector2 CacheDeltaMove;
    public Vector3 BottomOfScreenPosition;
    /// <summary>World height at which automatic listening plays a tile's sound.</summary>
    public float PosYPlayAuto;
    public float MaxRectTouch = 4.8f;
    public float StartSpeedToOverlap = 10f;
    public float MaxSpeedOverlapRect = 35f;
    public float CountTimeUpdatePlayerScore;
    public NoteStart? NoteStart;
    public GameObject PoolContainer = null!;

    /// <summary>The player's first run, and no tile hit yet (the first-run tips follow it).</summary>
    public bool IsTutorialFirstGame { get; set; }
    /// <summary>The continue offer is withheld once (a first run, when the remote setting says so).</summary>
    public bool IsNotShowAdsFirstTime { get; set; }

    /// <summary>The run's rules; null until the song's tiles are in.</summary>
    public RunState? Run { get; private set; }
    /// <summary>The run's song time now.</summary>
    public double SongTime { get; private set; }
    /// <summary>A player scripted in song time (the demo, the tools, a replay); it acts inside each frame.</summary>
    public IRunPilot? Pilot { get; set; }
    /// <summary>The run plays a replay back: its end goes nowhere but home.</summary>
    public bool IsWatching { get; set; }
    /// <summary>The run ended (its end sequence is over).</summary>
    public bool IsEndGame => Run?.HasEnded ?? false;

    private readonly Dictionary<int, NoteSimple> _views = new(TilesOnBoard + 8);
    private readonly List<RunInput> _frameInputs = new(16);
    private readonly Dictionary<int, Vector2> _fingerScreen = new(8);
    private readonly Action<object?> _onLoadSong;
    private readonly Action<object?> _onScoreOnline;
    private readonly TrackLock _trackLock = new();
    private int _clockFrame = -1;
    private double _songBeforeFrame;
    private double _realBeforeFrame;
    private double _realAtFrame;
    private float _pitchSent = float.NaN;
    private GameObject? _wrongCopy;
    private int _wrongRow = -1;

    public KeyfallGamePlay()
    {
        _onLoadSong = OnLoadSongCompleted;
        _onScoreOnline = OnIncreaseScoreOnline;
    }

    public RunStage Stage => Run?.Stage ?? RunStage.None;
    public GameStage CurrentGameStage => (GameStage)Stage;
    private float BoardScale => PoolContainer.Transform.LossyScale.Y;
    private int N => ListTilesData.Count;

    public int NumTileGenerated => Run?.TilesGenerated ?? 0;
    public int LastGeneratedTileColumn => Run?.LastColumn ?? 0;
    public int BonusDropped => Run?.BonusDropped ?? 0;
    public int NumContinue => Run?.Continues ?? 0;
    public int CurrentNumStar => Run?.Level ?? 0;

    // ---- scene life ----

    protected internal override void Start()
    {
        var bottom = -GameObject.Engine.Camera.OrthographicSize + GameObject.Engine.Camera.Position.Y;
        BottomOfScreenPosition = new Vector3(0, bottom, 10);
        PosYPlayAuto = bottom + (Context.IsAudioRun ? 1.5f : 1f) * DefaultSizeTileY * BoardScale;
        if (Context.PlayMode == PlayMode.Online) StartCoroutine(OnlineCountdown());
    }

    /// <summary>The bus the run posts to: the one its listeners were registered on.</summary>
    private EventDispatcher? _bus;

    protected override void OnEnable()
    {
        var bus = _bus = EventDispatcher.Instance;
        bus.RegisterListener(EventID.OnLoadSongCompleted, _onLoadSong);
        if (Context.PlayMode == PlayMode.Online) bus.RegisterListener(EventID.OnIncreaseScore, _onScoreOnline);
    }

    protected override void OnDisable()
    {
        var bus = EventDispatcher.Instance;
        bus.RemoveListener(EventID.OnLoadSongCompleted, _onLoadSong);
        if (Context.PlayMode == PlayMode.Online) bus.RemoveListener(EventID.OnIncreaseScore, _onScoreOnline);
    }

    protected override void OnDestroy()
    {
        // A run whose scene is left is over, however it was left.
        if (Run is { IsClosed: false, Stage: not (RunStage.None or RunStage.Initialized or RunStage.Listening) }) FinishRun();
        var records = RunRecords.Of(GameObject.Engine);
        if (records.Board?.Game == this) records.Board = null;
    }

    // ---- preparing ----

    private void OnLoadSongCompleted(object? param)
    {
        switch (param)
        {
            case LevelLoadResult { Success: true } result:
                SetTiles(result.ListTilesData, result.SecondPerTile);
                break;
            case LevelLoadResult failed:
                Log.Warn("KeyfallGamePlay: song not loaded: " + failed.Error);
                return;
            case List<TileData> tiles:
                ListTilesData = tiles;
                break;
        }
        PrepareNewGame();
    }

    /// <summary>Hands the run the song's tiles and its tile height in seconds.</summary>
    public void SetTiles(List<TileData> tiles, float secondPerTile)
    {
        ListTilesData = tiles;
        if (secondPerTile > 0f && float.IsFinite(secondPerTile)) SecondPerTile = secondPerTile;
    }

    /// <summary>Places the first tiles and waits for the start tile. False when there is nothing to play.</summary>
    public bool PrepareNewGame() => PrepareNewGame(null);

    /// <summary>The same, for a replay: its board is the recorded one.</summary>
    public bool PrepareNewGame(RunSetup? setup)
    {
        // A song without tiles has nothing to repeat; the run must not start.
        if (ListTilesData.Count == 0)
        {
            Log.Warn("KeyfallGamePlay: the song has no tiles; the run cannot start.");
            Run = null;
            return false;
        }
        ClearBoard();
        setup ??= MakeSetup();
        setup.Tiles = ListTilesData;
        SecondPerTile = setup.SecondPerTile;
        _trackLock.Release();
        SongTime = 0;
        _songBeforeFrame = 0;
        _clockFrame = GameObject.Engine.Time.FrameCount;
        _realBeforeFrame = _realAtFrame = GameObject.Engine.Time.RealtimeAsDouble;
        Run = new RunState(setup);
        _shown = 0;
        Context.Achievements?.LogPlaySong();
        var levels = Run.Levels;
        Log.Info("baseRunSpeed " + F(levels.UncappedBaseSpeed));
        if (levels.StartCapped) Log.Info("BaseSpeed to hight, incresee smooth from" + F(SpeedLevels.MaxStartSpeed) + " to " + F(levels.UncappedBaseSpeed));
        Log.Info("Speed ratio: " + F(Run.SpeedRatio));
        _pitchSent = float.NaN;
        SyncPitch();
        ShowEvents();
        SyncViews();
        return true;
    }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The run's board from the game: song, speeds, mode, configuration and a seed.</summary>
    public RunSetup MakeSetup()
    {
        var ctx = Context;
        var song = ctx.CurrentSong;
        var upload = ctx.PlayMode == PlayMode.SongUpload;
        var config = ctx.GameConfig;
        var scale = BoardScale;
        var camera = GameObject.Engine.Camera;
        return new RunSetup
        {
            SecondPerTile = SecondPerTile,
            TilesPerSecond = (float[])(song.TilePerSecond ?? Array.Empty<float>()).Clone(),
            Mode = (RunMode)(int)ctx.PlayMode,
            IsPlayMusic = ctx.IsPlayMusic,
            AutoSound = ctx.ListenMode == ListenMode.Auto,
            SoundLead = ctx.AudioOffsetSeconds,
            HasTrack = ctx.Track is not null,
            MaxBonusPerGame = config.MaxBonusPerGame,
            ScoreToDropBonus = config.ScoreToDropBonus,
            BonusChance = config.BonusChance,
            BoardScale = scale,
            ScreenHeight = 2 * camera.OrthographicSize / (scale > 0 ? scale : 1f),
            HoldLead = Theme.EffectNoteNormal == EffectHit.CircleHit ? 1.0f : 2.0f,
            MaxRectTouch = MaxRectTouch,
            StartSpeedToOverlap = StartSpeedToOverlap,
            MaxSpeedOverlapRect = MaxSpeedOverlapRect,
            Seed = ctx.Seed ?? (ulong)Random.Shared.NextInt64(),
            Random = ctx.TileRandom,
            SongId = upload ? null : song.ID > 0 ? song.ID : null,
            UserSong = upload ? song.Name : null,
            ChartFile = ctx.ChartFile,
            AudioHash = upload ? ctx.AudioHash : null,
            AnalyserVersion = upload ? ctx.AnalyserVersion : null,
        };
    }

    private void ClearBoard()
    {
        foreach (var view in _views.Values) ReturnToPool(view);
        _views.Clear();
        ListNoteActive.Clear();
        ListNoteBonus.Clear();
        DicTouch.Clear();
        _fingerScreen.Clear();
        if (_wrongCopy is not null) GameObject.Destroy(_wrongCopy);
        _wrongCopy = null;
        if (NoteStart is not null)
        {
            NoteStart.Game = this;
            NoteStart.GameObject.SetActive(true);
        }
    }

    private void ReturnToPool(NoteSimple tile)
    {
        tile.Reset();
        GameObject.Engine.Pools.Despawn(tile.GameObject);
    }

    // ---- inputs the game hands the run (each at the song time now) ----

    /// <summary>Starts the run without the start tile (a battle's countdown).</summary>
    public void StartGame() => Submit(new RunInput(RunInputKind.Start, FrameSongTime()));

    /// <summary>The board plays the song by itself.</summary>
    public void StartListening() => Submit(new RunInput(RunInputKind.Listen, FrameSongTime()));

    // Where the board stood when its track (re)started, in the track's seconds.
    private double _songStart = double.NaN;

    /// <summary>
    /// The track's lead over the board now (seconds): the audio offset once the board follows the song
    /// time; 0 for a chart run.
    /// </summary>
    public double TrackLead => Context.Track is { } track && Context.IsAudioRun && _trackLock.IsAnchored
        ? track.PositionSeconds - _trackLock.BoardTime
        : 0.0;

    /// <summary>1: endless mode (three stars at once, score raised by three passes). 0: nothing.</summary>
    public void ChangeModeGame(int mode)
    {
        if (mode != 1) return;
        NoteStart?.ChangeEndlessNote();
        Submit(new RunInput(RunInputKind.Endless, FrameSongTime()));
    }

    public bool CanContinue()
    {
        if (IsNotShowAdsFirstTime)
        {
            IsNotShowAdsFirstTime = false;
            return false;
        }
        if (Context.RemoteConfig.RewardedContinueForceShow) return true;
        return Context.HasRewardedVideo();
    }

    public int DiamondCostContinue() => Run?.ContinuePrice ?? 1;

    /// <summary>A continue was paid (by diamonds unless told otherwise): the next tap resumes the run.</summary>
    public void ContinueGame(ContinuePayment payment = ContinuePayment.Diamonds) =>
        Submit(new RunInput(RunInputKind.Continue, FrameSongTime(), Value: (int)payment));

    /// <summary>A first run's tip holds the failed run until the next tap.</summary>
    public void HoldForTip() => Submit(new RunInput(RunInputKind.HoldForTip, FrameSongTime()));

    /// <summary>The player paused: the board and its track stand until <see cref="ResumeRun"/>; presses are not judged.</summary>
    public void PauseRun() => Submit(new RunInput(RunInputKind.Pause, FrameSongTime()));

    /// <summary>The pause ended: a run that was being played goes on where it stood.</summary>
    public void ResumeRun() => Submit(new RunInput(RunInputKind.Resume, FrameSongTime()));

    /// <summary>The run stands in the player's pause.</summary>
    public bool IsPausedByPlayer => Run?.IsPausedByPlayer ?? false;

    /// <summary>A battle's end ends the run at once.</summary>
    public void ProcessEndGame() => Submit(new RunInput(RunInputKind.Finish, FrameSongTime()));

    /// <summary>The run is over for good: the result is taken, or the player left. Its record is kept.</summary>
    public RunRecord? FinishRun()
    {
        if (Run is not { } run) return null;
        if (!run.IsClosed) Submit(new RunInput(RunInputKind.Close, FrameSongTime()));
        var record = new RunRecord(run.Result(), Replay.Of(run), run.Tally.NonZero().ToList());
        if (IsWatching) return record;
        RunRecords.Of(GameObject.Engine).Keep(record);
        return record;
    }

    /// <summary>Hands the rules one input now, and shows what it did.</summary>
    public void Submit(RunInput input)
    {
        if (Run is not { } run) return;
        run.Apply(input);
        ShowRun();
    }

    /// <summary>Shows at once what the rules did since the last frame (tile objects, sounds, the run screen).</summary>
    public void ShowRun()
    {
        ShowEvents();
        SyncViews();
    }

    // ---- the song clock ----

    /// <summary>
    /// The run's song time in the current frame. A chart run's clock is the frame clock; an audio run's follows
    /// its track while the track plays (<see cref="TrackLock"/>), so the track position is the song time.
    /// </summary>
    public double FrameSongTime()
    {
        var time = GameObject.Engine.Time;
        if (_clockFrame == time.FrameCount || Run is not { } run) return SongTime;
        _clockFrame = time.FrameCount;
        _songBeforeFrame = SongTime;
        _realBeforeFrame = _realAtFrame;
        _realAtFrame = time.RealtimeAsDouble;
        double dt = time.DeltaTime;
        SongTime += Math.Max(0, dt + TrackCorrection(run, dt));
        return SongTime;
    }

    /// <summary>Song seconds an audio run must add this frame to stay on its track (negative: fewer).</summary>
    private double TrackCorrection(RunState run, double dt)
    {
        var track = Context.Track;
        if (track is null || !Context.IsAudioRun || !run.IsMoving) return Release();
        // A big tile holds the board while the track plays on: that gap is meant.
        if (!track.IsPlaying || run.IsBoardHeld) return Release();
        var perSecond = DefaultSizeTileY / SecondPerTile * BoardScale;
        var speed = run.Speed;
        if (!(perSecond > 0f) || !float.IsFinite(perSecond) || !(speed > 0f)) return 0;
        var scrolled = speed * dt / perSecond;
        // The song the player hears: the track's position less the audio offset. Until the start is
        // heard, the board waits at it rather than running ahead of the music.
        var heard = track.PositionSeconds - Context.AudioOffsetSeconds;
        if (heard < _songStart)
        {
            _trackLock.Anchor(_songStart);
            return -dt;
        }
        _songStart = double.NegativeInfinity;
        var more = _trackLock.Follow(scrolled, heard, dt);
        return more * perSecond / speed;

        double Release()
        {
            _trackLock.Release();
            return 0;
        }
    }

    /// <summary>The song time a touch read at an engine clock time stands for, within the frame.</summary>
    private double SongTimeOf(double clockTime)
    {
        var span = _realAtFrame - _realBeforeFrame;
        if (!(span > 0) || !double.IsFinite(clockTime) || clockTime >= _realAtFrame) return SongTime;
        var f = Math.Clamp((clockTime - _realBeforeFrame) / span, 0, 1);
        return _songBeforeFrame + (SongTime - _songBeforeFrame) * f;
    }

    // ---- frame ----

    protected internal override void Update()
    {
        if (Run is not { } run) return;
        var before = run.Travel;
        var now = FrameSongTime();
        ReadTouches();
        FeedInputs(run, now);
        run.Advance(now);
        if (run.IsAwaitingTrackEnd && Context.Track is { } track && track.IsEndOfSong()) run.TrackEnded(now);
        CacheDeltaMove = new Vector2(0, (float)Math.Max(0, run.Travel - before));
        ShowEvents();
        SyncPitch();
        SyncViews();
        if (Context.PlayMode == PlayMode.Online)
        {
            CountTimeUpdatePlayerScore += Time.DeltaTime;
            if (CountTimeUpdatePlayerScore > TimeUpdatePlayerScore)
            {
                CountTimeUpdatePlayerScore = 0f;
                Context.Screen?.UpdatePlayerScore();
            }
        }
    }

    /// <summary>The frame's touches as presses and releases on the board, in the order of their song times.</summary>
    private void ReadTouches()
    {
        _frameInputs.Clear();
        var input = GameObject.Engine.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var t = SongTimeOf(touch.Time);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    // A press on a button or a popup is the interface's, not a tap on the board.
                    if (Context.IsOverInterface?.Invoke(touch.Position) == true) break;
                    // The start tile ignores presses while a notification shows.
                    if (Stage == RunStage.Initialized && Context.IsNotificationShowing()) break;
                    _fingerScreen[touch.FingerId] = touch.Position;
                    if (touch.AtRowToPlay) Insert(new RunInput(RunInputKind.Press, t, touch.FingerId, touch.Column));
                    else
                    {
                        var (column, y) = ToBoard(touch.Position);
                        Insert(new RunInput(RunInputKind.Press, t, touch.FingerId, column, y));
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    Insert(new RunInput(RunInputKind.Release, t, touch.FingerId));
                    break;
            }
        }
    }

    private void Insert(in RunInput input)
    {
        var i = _frameInputs.Count;
        while (i > 0 && _frameInputs[i - 1].Time > input.Time) i--;
        _frameInputs.Insert(i, input);
    }

    /// <summary>A screen point as a column and a height above the screen's bottom, in board units.</summary>
    public (int column, float y) ToBoard(Vector2 screen)
    {
        var engine = GameObject.Engine;
        var world = engine.Camera.ScreenToWorldPoint(screen, engine.ScreenSize);
        var local = PoolContainer.Transform.InverseTransformPoint(new Vector3(world, 0));
        return (Board.ColumnAt(local.X), local.Y);
    }

    private void FeedInputs(RunState run, double frameEnd)
    {
        var next = 0;
        for (var n = 0; n < MaxInputsPerFrame; n++)
        {
            var hostTime = next < _frameInputs.Count ? _frameInputs[next].Time : double.PositiveInfinity;
            if (Pilot is { } pilot && pilot.Next(run, Math.Min(hostTime, frameEnd), out var scripted))
            {
                run.Apply(scripted);
                continue;
            }
            if (next >= _frameInputs.Count) break;
            run.Apply(_frameInputs[next++]);
        }
    }

    // ---- what the rules said ----

    private int _shown;
    private int _showDepth;

    /// <summary>
    /// Shows the rules' events in order. What an event sets going (a game over's tip, say) may hand the run more
    /// inputs: their events are shown after the ones before them, each once.
    /// </summary>
    private void ShowEvents()
    {
        if (Run is not { } run) return;
        _showDepth++;
        try
        {
            var events = run.Events;
            while (_shown < events.Count)
            {
                var e = events[_shown++];
                Show(run, e);
            }
        }
        finally
        {
            if (--_showDepth == 0 && Run == run)
            {
                run.ClearEvents();
                _shown = 0;
            }
        }
    }

    private void Show(RunState run, in RunEvent e)
    {
        switch (e.Kind)
        {
            case RunEventKind.TileSpawned:
                if (run.Find(e.Tile) is { } spawned) SpawnView(spawned);
                break;
            case RunEventKind.BonusOffered:
                if (run.Find(e.Tile) is { } box) SpawnView(box);
                break;
            case RunEventKind.TileRemoved:
            case RunEventKind.BonusLeft:
                RemoveView(e.Tile);
                break;
            case RunEventKind.BonusTaken:
                if (_views.TryGetValue(e.Tile, out var taken))
                {
                    var at = taken is NoteBonus bonus ? bonus.BoxPosition : taken.TransformValue.Position;
                    Context.Achievements?.LogPickBonus();
                    RemoveView(e.Tile);
                    Context.Screen?.TakeBonusBox(at);
                }
                break;
            case RunEventKind.Started:
            case RunEventKind.Resumed:
                NoteStart?.Hide();
                if (e.Has(RunEventFlags.StartTile)) Context.ReportThemeAtStart?.Invoke();
                Context.Screen?.OffStatusBar();
                break;
            case RunEventKind.TileFinished:
                // A board playing itself earns nothing.
                if (run.Stage != RunStage.Listening) Context.Achievements?.LogHitTile();
                break;
            case RunEventKind.TileHit:
                IsTutorialFirstGame = false;
                if (_views.TryGetValue(e.Tile, out var hit)) hit.ShowHit();
                break;
            case RunEventKind.HoldStarted:
                if (_views.TryGetValue(e.Tile, out var held) && held is NoteMulti multi)
                {
                    multi.ShowHold();
                    if (e.Finger >= 0) DicTouch[e.Finger] = multi;
                }
                break;
            case RunEventKind.HoldCompleted:
                if (_views.TryGetValue(e.Tile, out var done) && done is NoteMulti complete)
                {
                    complete.ShowComplete();
                    ForgetHolder(complete);
                }
                break;
            case RunEventKind.HoldAbandoned:
                if (_views.TryGetValue(e.Tile, out var left) && left is NoteMulti abandoned)
                {
                    abandoned.ShowAbandoned();
                    ForgetHolder(abandoned);
                }
                break;
            case RunEventKind.BigTap:
                if (_views.TryGetValue(e.Tile, out var tapped) && tapped is NoteBig big)
                {
                    var at = e.Finger >= 0 && _fingerScreen.TryGetValue(e.Finger, out var screen) ? ScreenToWorld(screen)
                        : big.TransformValue.Position + new Vector3(0, DefaultSizeTileY * BoardScale, 0);
                    big.ShowTap(at);
                }
                break;
            case RunEventKind.SoundCue:
                if (_views.TryGetValue(e.Tile, out var sounding)) sounding.PlaySound();
                break;
            case RunEventKind.AutoMusic:
                Context.ClearBackStack?.Invoke();
                if (Context.IsAudioRun && N > 0)
                {
                    Context.Track?.Play(e.Y, Context.IsPlayMusic);
                    AnchorTrack();
                }
                break;
            case RunEventKind.TrackResume:
                Context.Track?.Resume(e.Y);
                AnchorTrack();
                break;
            case RunEventKind.TrackUnpause:
                Context.Track?.UnPause();
                AnchorTrack();
                break;
            case RunEventKind.TrackPause:
                Context.Track?.Pause();
                break;
            case RunEventKind.Score:
                // Nobody listening (a bare board): the bus would only log that, every point.
                var bus = _bus ??= EventDispatcher.Instance;
                if (bus.HasKey(EventID.OnIncreaseScore)) bus.PostEvent(EventID.OnIncreaseScore);
                break;
            case RunEventKind.Star:
            case RunEventKind.Crown:
                Context.Screen?.ProcessShowStar(false);
                break;
            case RunEventKind.Endless:
                Context.Screen?.ProcessShowStar(true);
                break;
            case RunEventKind.SpeedChange:
                Log.Info("Increase speed to: " + F(e.Y));
                break;
            case RunEventKind.Miss:
                Context.Achievements?.LogMissTile();
                Context.Sound.PlaySound(SoundPaths.ErrorPiano);
                if (_views.TryGetValue(e.Tile, out var missed)) StartCoroutine(Blink(missed));
                break;
            case RunEventKind.WrongCell:
                Context.Achievements?.LogMissTile();
                Context.Sound.PlaySound(SoundPaths.ErrorPiano);
                if (_views.TryGetValue(e.Tile, out var row)) StartCoroutine(BlinkWrongCell(row, e.Column));
                break;
            case RunEventKind.End:
                // A run that was left is over without a game over: nothing is offered, nothing follows.
                if ((RunEnd)e.Value == RunEnd.Quit) break;
                EventDispatcher.Instance.PostEvent(EventID.OnGameOver);
                if (Context.PlayMode == PlayMode.Online) Context.Online?.PublishLocalPlayer(run.Score, true);
                break;
        }
    }

    private Vector3 ScreenToWorld(Vector2 screen)
    {
        var e = GameObject.Engine;
        return new Vector3(e.Camera.ScreenToWorldPoint(screen, e.ScreenSize), 0);
    }

    /// <summary>The track was just (re)started: the board's song time counts from there.</summary>
    private void AnchorTrack()
    {
        if (Context.Track is not { } track) return;
        _trackLock.Anchor(track.PositionSeconds);
        _songStart = track.PositionSeconds;
    }

    private void SpawnView(BoardTile tile)
    {
        var name = tile.Kind switch
        {
            TileKind.Normal => NoteNormal,
            TileKind.Big => NoteBig,
            TileKind.Long => NoteLong,
            _ => NoteBonus,
        };
        var go = GameObject.Engine.Pools.Spawn(name, PoolContainer.Transform);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        var view = go.GetComponent<NoteSimple>();
        if (view is null) return;
        view.SetUp(tile, this);
        _views[tile.Serial] = view;
        var list = tile.Kind == TileKind.Bonus ? ListNoteBonus : ListNoteActive;
        list.Remove(view);
        list.Add(view);
    }

    private void RemoveView(int serial)
    {
        if (!_views.Remove(serial, out var view)) return;
        ListNoteActive.Remove(view);
        ListNoteBonus.Remove(view);
        if (view is NoteMulti held) ForgetHolder(held);
        ReturnToPool(view);
    }

    private void ForgetHolder(NoteMulti tile)
    {
        var finger = -1;
        foreach (var kv in DicTouch)
            if (kv.Value == tile) { finger = kv.Key; break; }
        if (finger >= 0) DicTouch.Remove(finger);
    }

    /// <summary>Every tile object where the rules' board stands now (the end slide as it is drawn).</summary>
    public void SyncViews()
    {
        if (Run is not { } run) return;
        var travel = run.TravelAt(SongTime);
        for (var i = 0; i < ListNoteActive.Count; i++) ListNoteActive[i].Sync(run, travel);
        for (var i = 0; i < ListNoteBonus.Count; i++) ListNoteBonus[i].Sync(run, travel);
        if (_wrongCopy is not null && run.Find(_wrongRow) is { } row)
        {
            var p = _wrongCopy.Transform.LocalPosition;
            _wrongCopy.Transform.LocalPosition = new Vector3(p.X, (float)(row.Bottom - travel), p.Z);
        }
    }

    private void SyncPitch()
    {
        if (Run is not { } run || !Context.IsAudioRun) return;
        var pitch = run.Pitch;
        if (pitch == _pitchSent) return;
        _pitchSent = pitch;
        Context.Track?.ChangeSpeed(pitch);
    }

    // ---- end sequences (the rules time them; these draw them) ----

    private IEnumerator Blink(NoteSimple tile)
    {
        for (var i = 0; i < 5; i++)
        {
            tile.NoteNormal.Enabled = false;
            yield return new WaitForSeconds(0.08f);
            tile.NoteNormal.Enabled = true;
            yield return new WaitForSeconds(0.08f);
        }
    }

    private IEnumerator BlinkWrongCell(NoteSimple row, int column)
    {
        var copy = MakeWrongCopy(row, Board.ColumnCentre(Math.Clamp(column, 0, TileColumn - 1)));
        _wrongCopy = copy;
        _wrongRow = row.Tile?.Serial ?? -1;
        for (var i = 0; i < 5; i++)
        {
            copy.SetActive(false);
            yield return new WaitForSeconds(0.08f);
            copy.SetActive(true);
            yield return new WaitForSeconds(0.08f);
        }
        GameObject.Destroy(copy);
        if (_wrongCopy == copy) _wrongCopy = null;
    }

    /// <summary>The tapped cell, drawn in the accent colour at the row's height.</summary>
    private GameObject MakeWrongCopy(NoteSimple row, float x)
    {
        var go = new GameObject("WrongTile", PoolContainer.Transform);
        go.Transform.LocalPosition = new Vector3(x, row.TransformValue.LocalPosition.Y, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Shape = ShapeKind.RoundedRectangle;
        sr.CornerRadius = BoardLook.CornerRadius;
        sr.Pivot = new Vector2(0.5f, 0f);
        sr.Size = new Vector2(DefaultSizeTileX - BoardLook.Gap, MathF.Min(row.HeightInUnit, DefaultSizeTileY) - BoardLook.Gap);
        sr.Color = BoardLook.Accent;
        sr.SortingOrder = BoardLook.OrderEffect;
        return go;
    }

    // ---- what the rest of the game asks ----

    /// <summary>The tile object of a rules' tile; null when it is not drawn.</summary>
    public NoteSimple? ViewOf(BoardTile? tile) => tile is not null && _views.TryGetValue(tile.Serial, out var v) ? v : null;

    public NoteSimple? FirstClickable() => ViewOf(Run?.FirstClickable);

    /// <summary>Tiles are played from the bottom up; the two tiles of a dual pair in either order.</summary>
    public bool CanTouchNote(NoteSimple tile) => Run is { } run && tile.Tile is { } t && run.CanTouch(t);

    public NoteSimple? GetNoteNeedTouch() => ViewOf(Run?.NeedTouch);

    public Vector3 GetFirstNoteWrong() => GetNoteNeedTouch()?.TransformValue.Position ?? Vector3.Zero;

    /// <summary>How far below the finger the probe reaches (world units): longer as the board speeds up.</summary>
    public float ProbeLength() => (Run?.ProbeLength ?? 0f) * BoardScale;

    /// <summary>
    /// Where a column key presses (screen pixels): in that column, at the row to play while the run waits
    /// for it, else on the start tile; null when the board is gone.
    /// </summary>
    public Vector2? KeyPointForColumn(int column)
    {
        if (_isDestroyed || GameObject.IsDestroyed || Run is not { } run) return null;
        if (run.KeyRowY(column) is not float y) return null;
        var engine = GameObject.Engine;
        var c = run.Stage == RunStage.Initialized && run.StartTileVisible ? Board.StartColumn : Math.Clamp(column, 0, TileColumn - 1);
        var world = PoolContainer.Transform.TransformPoint(new Vector3(Board.ColumnCentre(c), y, 0));
        return engine.Camera.WorldToScreenPoint(new Vector2(world.X, world.Y), engine.ScreenSize);
    }

    // ---- the online start ----

    private IEnumerator OnlineCountdown()
    {
        var delay = Context.Online?.CountdownSeconds ?? 3;
        for (var counted = 0; counted <= delay; counted++)
        {
            Context.Screen?.DisplayStart((delay - counted).ToString(CultureInfo.InvariantCulture));
            yield return new WaitForSeconds(1f);
        }
        Context.Screen?.DisplayStart("Start");
        yield return new WaitForSeconds(1f);
        Context.Screen?.OffTextStart();
        StartGame();
    }

    // ---- background ----

    protected internal override void OnApplicationPause(bool paused)
    {
        if (Run is null) return;
        var now = FrameSongTime();
        Submit(new RunInput(paused ? RunInputKind.Background : RunInputKind.Foreground, now));
    }

    // ---- online ----

    private void OnIncreaseScoreOnline(object? sender)
    {
        var online = Context.Online;
        if (online is null) return;
        if (online.IsFakeBot)
        {
            for (var i = 0; i < online.BotCount; i++) online.AddBotScore(i, Context.Random.Next(2) == 0 ? 2 : 3);
            return;
        }
        online.PublishLocalPlayer(Run?.Score ?? 0, false);
    }
}
