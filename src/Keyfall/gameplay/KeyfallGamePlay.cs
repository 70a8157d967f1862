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

    public const int TILE_COLUMN = Board.Columns;
    public const float OFFSET_POSITION = Board.ColumnWidth;
    public const float DEFAULT_SIZE_TILE_X = Board.ColumnWidth;
    public const float DEFAULT_SIZE_TILE_Y = Board.TileHeight;
    public const float DEFAULT_SCALE_NOTE = Board.ScaleNote;
    public const float timeUpdatePlayerScore = 0.5f;
    /// <summary>Tiles kept on the board.</summary>
    public const int TILES_ON_BOARD = Board.TilesOnBoard;

    public const string NOTE_NORMAL = "NoteNormal";
    public const string NOTE_LONG = "NoteLong";
    public const string NOTE_BONUS = "NoteBonus";
    public const string NOTE_BIG = "NoteBig";
    public const string START = "Start";

    /// <summary>Inputs one frame hands the rules at most (a stuck script must not hang the frame).</summary>
    private const int MAX_INPUTS_PER_FRAME = 4096;

    public RunContext Context { get; set; } = new();
    public TileTheme Theme { get; set; } = new();

    public List<TileData> listTilesData = new();
    /// <summary>Chart seconds one standard tile height stands for, as the tile builder set it.</summary>
    public float SecondPerTile { get; private set; } = LevelLoader.DEFAULT_SECOND_PER_TILE;
    /// <summary>The tiles on the board, lowest first (the rules' tiles, drawn).</summary>
    public readonly List<NoteSimple> listNoteActive = new(TILES_ON_BOARD + 2);
    public readonly List<NoteSimple> listNoteBonus = new(4);
    /// <summary>Which long tile each finger holds.</summary>
    public readonly Dictionary<int, NoteMulti> dicTouch = new(8);
    /// <summary>The board's travel in the last frame, in board units.</summary>
    public Vector2 cacheDeltaMove;
    public Vector3 bottomOfScreenPosition;
    /// <summary>World height at which automatic listening plays a tile's sound.</summary>
    public float posYPlayAuto;
    public float maxRectTouch = 4.8f;
    public float startSpeedToOverlap = 10f;
    public float maxSpeedOverlapRect = 35f;
    public float countTimeUpdatePlayerScore;
    public NoteStart? noteStart;
    public GameObject poolContainer = null!;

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

    private readonly Dictionary<int, NoteSimple> m_views = new(TILES_ON_BOARD + 8);
    private readonly List<RunInput> m_frameInputs = new(16);
    private readonly Dictionary<int, Vector2> m_fingerScreen = new(8);
    private readonly Action<object?> m_onLoadSong;
    private readonly Action<object?> m_onScoreOnline;
    private readonly TrackLock m_trackLock = new();
    private int m_clockFrame = -1;
    private double m_songBeforeFrame;
    private double m_realBeforeFrame;
    private double m_realAtFrame;
    private float m_pitchSent = float.NaN;
    private GameObject? m_wrongCopy;
    private int m_wrongRow = -1;

    public KeyfallGamePlay()
    {
        m_onLoadSong = OnLoadSongCompleted;
        m_onScoreOnline = OnIncreaseScoreOnline;
    }

    public RunStage Stage => Run?.Stage ?? RunStage.None;
    public GameStage CurrentGameStage => (GameStage)Stage;
    private float BoardScale => poolContainer.transform.lossyScale.Y;
    private int N => listTilesData.Count;

    public int numTileGenerated => Run?.TilesGenerated ?? 0;
    public int lastGeneratedTileColumn => Run?.LastColumn ?? 0;
    public int bonusDropped => Run?.BonusDropped ?? 0;
    public int numContinue => Run?.Continues ?? 0;
    public int currentNumStar => Run?.Level ?? 0;

    // ---- scene life ----

    protected internal override void Start()
    {
        var bottom = -gameObject.engine.Camera.orthographicSize + gameObject.engine.Camera.position.Y;
        bottomOfScreenPosition = new Vector3(0, bottom, 10);
        posYPlayAuto = bottom + (Context.IsAudioRun ? 1.5f : 1f) * DEFAULT_SIZE_TILE_Y * BoardScale;
        if (Context.PlayMode == PlayMode.Online) StartCoroutine(OnlineCountdown());
    }

    /// <summary>The bus the run posts to: the one its listeners were registered on.</summary>
    private EventDispatcher? m_bus;

    protected override void OnEnable()
    {
        var bus = m_bus = EventDispatcher.Instance;
        bus.RegisterListener(EventID.OnLoadSongCompleted, m_onLoadSong);
        if (Context.PlayMode == PlayMode.Online) bus.RegisterListener(EventID.OnIncreaseScore, m_onScoreOnline);
    }

    protected override void OnDisable()
    {
        var bus = EventDispatcher.Instance;
        bus.RemoveListener(EventID.OnLoadSongCompleted, m_onLoadSong);
        if (Context.PlayMode == PlayMode.Online) bus.RemoveListener(EventID.OnIncreaseScore, m_onScoreOnline);
    }

    protected override void OnDestroy()
    {
        // A run whose scene is left is over, however it was left.
        if (Run is { IsClosed: false, Stage: not (RunStage.None or RunStage.Initialized or RunStage.Listening) }) FinishRun();
        var records = RunRecords.Of(gameObject.engine);
        if (records.Board?.Game == this) records.Board = null;
    }

    // ---- preparing ----

    private void OnLoadSongCompleted(object? param)
    {
        switch (param)
        {
            case LevelLoadResult { Success: true } result:
                SetTiles(result.listTilesData, result.SECOND_PER_TILE);
                break;
            case LevelLoadResult failed:
                Log.Warn("KeyfallGamePlay: song not loaded: " + failed.Error);
                return;
            case List<TileData> tiles:
                listTilesData = tiles;
                break;
        }
        PrepareNewGame();
    }

    /// <summary>Hands the run the song's tiles and its tile height in seconds.</summary>
    public void SetTiles(List<TileData> tiles, float secondPerTile)
    {
        listTilesData = tiles;
        if (secondPerTile > 0f && float.IsFinite(secondPerTile)) SecondPerTile = secondPerTile;
    }

    /// <summary>Places the first tiles and waits for the start tile. False when there is nothing to play.</summary>
    public bool PrepareNewGame() => PrepareNewGame(null);

    /// <summary>The same, for a replay: its board is the recorded one.</summary>
    public bool PrepareNewGame(RunSetup? setup)
    {
        // A song without tiles has nothing to repeat; the run must not start.
        if (listTilesData.Count == 0)
        {
            Log.Warn("KeyfallGamePlay: the song has no tiles; the run cannot start.");
            Run = null;
            return false;
        }
        ClearBoard();
        setup ??= MakeSetup();
        setup.Tiles = listTilesData;
        SecondPerTile = setup.SecondPerTile;
        m_trackLock.Release();
        SongTime = 0;
        m_songBeforeFrame = 0;
        m_clockFrame = gameObject.engine.Time.frameCount;
        m_realBeforeFrame = m_realAtFrame = gameObject.engine.Time.realtimeAsDouble;
        Run = new RunState(setup);
        m_shown = 0;
        Context.Achievements?.LogPlaySong();
        var levels = Run.Levels;
        Log.Info("baseRunSpeed " + F(levels.UncappedBaseSpeed));
        if (levels.StartCapped) Log.Info("BaseSpeed to hight, incresee smooth from" + F(SpeedLevels.MaxStartSpeed) + " to " + F(levels.UncappedBaseSpeed));
        Log.Info("Speed ratio: " + F(Run.SpeedRatio));
        m_pitchSent = float.NaN;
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
        var camera = gameObject.engine.Camera;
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
            ScreenHeight = 2 * camera.orthographicSize / (scale > 0 ? scale : 1f),
            HoldLead = Theme.EffectNoteNormal == EffectHit.CircleHit ? 1.0f : 2.0f,
            MaxRectTouch = maxRectTouch,
            StartSpeedToOverlap = startSpeedToOverlap,
            MaxSpeedOverlapRect = maxSpeedOverlapRect,
            Seed = ctx.Seed ?? (ulong)Random.Shared.NextInt64(),
            Random = ctx.TileRandom,
            SongId = upload ? null : song.ID > 0 ? song.ID : null,
            UserSong = upload ? song.Name : null,
            ChartFile = ctx.ChartFile,
        };
    }

    private void ClearBoard()
    {
        foreach (var view in m_views.Values) ReturnToPool(view);
        m_views.Clear();
        listNoteActive.Clear();
        listNoteBonus.Clear();
        dicTouch.Clear();
        m_fingerScreen.Clear();
        if (m_wrongCopy is not null) GameObject.Destroy(m_wrongCopy);
        m_wrongCopy = null;
        if (noteStart is not null)
        {
            noteStart.Game = this;
            noteStart.gameObject.SetActive(true);
        }
    }

    private void ReturnToPool(NoteSimple tile)
    {
        tile.Reset();
        gameObject.engine.Pools.Despawn(tile.gameObject);
    }

    // ---- inputs the game hands the run (each at the song time now) ----

    /// <summary>Starts the run without the start tile (a battle's countdown).</summary>
    public void StartGame() => Submit(new RunInput(RunInputKind.Start, FrameSongTime()));

    /// <summary>The board plays the song by itself.</summary>
    public void StartListening() => Submit(new RunInput(RunInputKind.Listen, FrameSongTime()));

    // Where the board stood when its track (re)started, in the track's seconds.
    private double m_songStart = double.NaN;

    /// <summary>
    /// The track's lead over the board now (seconds): the audio offset once the board follows the song
    /// time; 0 for a chart run.
    /// </summary>
    public double TrackLead => Context.Track is { } track && Context.IsAudioRun && m_trackLock.IsAnchored
        ? track.PositionSeconds - m_trackLock.BoardTime
        : 0.0;

    /// <summary>1: endless mode (three stars at once, score raised by three passes). 0: nothing.</summary>
    public void ChangeModeGame(int mode)
    {
        if (mode != 1) return;
        noteStart?.ChangeEndlessNote();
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
        RunRecords.Of(gameObject.engine).Keep(record);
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
        var time = gameObject.engine.Time;
        if (m_clockFrame == time.frameCount || Run is not { } run) return SongTime;
        m_clockFrame = time.frameCount;
        m_songBeforeFrame = SongTime;
        m_realBeforeFrame = m_realAtFrame;
        m_realAtFrame = time.realtimeAsDouble;
        double dt = time.deltaTime;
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
        var perSecond = DEFAULT_SIZE_TILE_Y / SecondPerTile * BoardScale;
        var speed = run.Speed;
        if (!(perSecond > 0f) || !float.IsFinite(perSecond) || !(speed > 0f)) return 0;
        var scrolled = speed * dt / perSecond;
        // The song the player hears: the track's position less the audio offset. Until the start is
        // heard, the board waits at it rather than running ahead of the music.
        var heard = track.PositionSeconds - Context.AudioOffsetSeconds;
        if (heard < m_songStart)
        {
            m_trackLock.Anchor(m_songStart);
            return -dt;
        }
        m_songStart = double.NegativeInfinity;
        var more = m_trackLock.Follow(scrolled, heard, dt);
        return more * perSecond / speed;

        double Release()
        {
            m_trackLock.Release();
            return 0;
        }
    }

    /// <summary>The song time a touch read at an engine clock time stands for, within the frame.</summary>
    private double SongTimeOf(double clockTime)
    {
        var span = m_realAtFrame - m_realBeforeFrame;
        if (!(span > 0) || !double.IsFinite(clockTime) || clockTime >= m_realAtFrame) return SongTime;
        var f = Math.Clamp((clockTime - m_realBeforeFrame) / span, 0, 1);
        return m_songBeforeFrame + (SongTime - m_songBeforeFrame) * f;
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
        cacheDeltaMove = new Vector2(0, (float)Math.Max(0, run.Travel - before));
        ShowEvents();
        SyncPitch();
        SyncViews();
        if (Context.PlayMode == PlayMode.Online)
        {
            countTimeUpdatePlayerScore += Time.deltaTime;
            if (countTimeUpdatePlayerScore > timeUpdatePlayerScore)
            {
                countTimeUpdatePlayerScore = 0f;
                Context.Screen?.UpdatePlayerScore();
            }
        }
    }

    /// <summary>The frame's touches as presses and releases on the board, in the order of their song times.</summary>
    private void ReadTouches()
    {
        m_frameInputs.Clear();
        var input = gameObject.engine.Input;
        for (var i = 0; i < input.touchCount; i++)
        {
            var touch = input.GetTouch(i);
            var t = SongTimeOf(touch.time);
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    // A press on a button or a popup is the interface's, not a tap on the board.
                    if (Context.IsOverInterface?.Invoke(touch.position) == true) break;
                    // The start tile ignores presses while a notification shows.
                    if (Stage == RunStage.Initialized && Context.IsNotificationShowing()) break;
                    m_fingerScreen[touch.fingerId] = touch.position;
                    if (touch.atRowToPlay) Insert(new RunInput(RunInputKind.Press, t, touch.fingerId, touch.column));
                    else
                    {
                        var (column, y) = ToBoard(touch.position);
                        Insert(new RunInput(RunInputKind.Press, t, touch.fingerId, column, y));
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    Insert(new RunInput(RunInputKind.Release, t, touch.fingerId));
                    break;
            }
        }
    }

    private void Insert(in RunInput input)
    {
        var i = m_frameInputs.Count;
        while (i > 0 && m_frameInputs[i - 1].Time > input.Time) i--;
        m_frameInputs.Insert(i, input);
    }

    /// <summary>A screen point as a column and a height above the screen's bottom, in board units.</summary>
    public (int column, float y) ToBoard(Vector2 screen)
    {
        var engine = gameObject.engine;
        var world = engine.Camera.ScreenToWorldPoint(screen, engine.ScreenSize);
        var local = poolContainer.transform.InverseTransformPoint(new Vector3(world, 0));
        return (Board.ColumnAt(local.X), local.Y);
    }

    private void FeedInputs(RunState run, double frameEnd)
    {
        var next = 0;
        for (var n = 0; n < MAX_INPUTS_PER_FRAME; n++)
        {
            var hostTime = next < m_frameInputs.Count ? m_frameInputs[next].Time : double.PositiveInfinity;
            if (Pilot is { } pilot && pilot.Next(run, Math.Min(hostTime, frameEnd), out var scripted))
            {
                run.Apply(scripted);
                continue;
            }
            if (next >= m_frameInputs.Count) break;
            run.Apply(m_frameInputs[next++]);
        }
    }

    // ---- what the rules said ----

    private int m_shown;
    private int m_showDepth;

    /// <summary>
    /// Shows the rules' events in order. What an event sets going (a game over's tip, say) may hand the run more
    /// inputs: their events are shown after the ones before them, each once.
    /// </summary>
    private void ShowEvents()
    {
        if (Run is not { } run) return;
        m_showDepth++;
        try
        {
            var events = run.Events;
            while (m_shown < events.Count)
            {
                var e = events[m_shown++];
                Show(run, e);
            }
        }
        finally
        {
            if (--m_showDepth == 0 && Run == run)
            {
                run.ClearEvents();
                m_shown = 0;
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
                if (m_views.TryGetValue(e.Tile, out var taken))
                {
                    var at = taken is NoteBonus bonus ? bonus.BoxPosition : taken.m_Transform.position;
                    Context.Achievements?.LogPickBonus();
                    RemoveView(e.Tile);
                    Context.Screen?.TakeBonusBox(at);
                }
                break;
            case RunEventKind.Started:
            case RunEventKind.Resumed:
                noteStart?.Hide();
                if (e.Has(RunEventFlags.StartTile)) Context.ReportThemeAtStart?.Invoke();
                Context.Screen?.OffStatusBar();
                break;
            case RunEventKind.TileFinished:
                // A board playing itself earns nothing.
                if (run.Stage != RunStage.Listening) Context.Achievements?.LogHitTile();
                break;
            case RunEventKind.TileHit:
                IsTutorialFirstGame = false;
                if (m_views.TryGetValue(e.Tile, out var hit)) hit.ShowHit();
                break;
            case RunEventKind.HoldStarted:
                if (m_views.TryGetValue(e.Tile, out var held) && held is NoteMulti multi)
                {
                    multi.ShowHold();
                    if (e.Finger >= 0) dicTouch[e.Finger] = multi;
                }
                break;
            case RunEventKind.HoldCompleted:
                if (m_views.TryGetValue(e.Tile, out var done) && done is NoteMulti complete)
                {
                    complete.ShowComplete();
                    ForgetHolder(complete);
                }
                break;
            case RunEventKind.HoldAbandoned:
                if (m_views.TryGetValue(e.Tile, out var left) && left is NoteMulti abandoned)
                {
                    abandoned.ShowAbandoned();
                    ForgetHolder(abandoned);
                }
                break;
            case RunEventKind.BigTap:
                if (m_views.TryGetValue(e.Tile, out var tapped) && tapped is NoteBig big)
                {
                    var at = e.Finger >= 0 && m_fingerScreen.TryGetValue(e.Finger, out var screen) ? ScreenToWorld(screen)
                        : big.m_Transform.position + new Vector3(0, DEFAULT_SIZE_TILE_Y * BoardScale, 0);
                    big.ShowTap(at);
                }
                break;
            case RunEventKind.SoundCue:
                if (m_views.TryGetValue(e.Tile, out var sounding)) sounding.PlaySound();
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
                var bus = m_bus ??= EventDispatcher.Instance;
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
                Context.Sound.PlaySound(SoundPaths.ERROR_PIANO);
                if (m_views.TryGetValue(e.Tile, out var missed)) StartCoroutine(Blink(missed));
                break;
            case RunEventKind.WrongCell:
                Context.Achievements?.LogMissTile();
                Context.Sound.PlaySound(SoundPaths.ERROR_PIANO);
                if (m_views.TryGetValue(e.Tile, out var row)) StartCoroutine(BlinkWrongCell(row, e.Column));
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
        var e = gameObject.engine;
        return new Vector3(e.Camera.ScreenToWorldPoint(screen, e.ScreenSize), 0);
    }

    /// <summary>The track was just (re)started: the board's song time counts from there.</summary>
    private void AnchorTrack()
    {
        if (Context.Track is not { } track) return;
        m_trackLock.Anchor(track.PositionSeconds);
        m_songStart = track.PositionSeconds;
    }

    private void SpawnView(BoardTile tile)
    {
        var name = tile.Kind switch
        {
            TileKind.Normal => NOTE_NORMAL,
            TileKind.Big => NOTE_BIG,
            TileKind.Long => NOTE_LONG,
            _ => NOTE_BONUS,
        };
        var go = gameObject.engine.Pools.Spawn(name, poolContainer.transform);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localScale = Vector3.One;
        var view = go.GetComponent<NoteSimple>();
        if (view is null) return;
        view.SetUp(tile, this);
        m_views[tile.Serial] = view;
        var list = tile.Kind == TileKind.Bonus ? listNoteBonus : listNoteActive;
        list.Remove(view);
        list.Add(view);
    }

    private void RemoveView(int serial)
    {
        if (!m_views.Remove(serial, out var view)) return;
        listNoteActive.Remove(view);
        listNoteBonus.Remove(view);
        if (view is NoteMulti held) ForgetHolder(held);
        ReturnToPool(view);
    }

    private void ForgetHolder(NoteMulti tile)
    {
        var finger = -1;
        foreach (var kv in dicTouch)
            if (kv.Value == tile) { finger = kv.Key; break; }
        if (finger >= 0) dicTouch.Remove(finger);
    }

    /// <summary>Every tile object where the rules' board stands now (the end slide as it is drawn).</summary>
    public void SyncViews()
    {
        if (Run is not { } run) return;
        var travel = run.TravelAt(SongTime);
        for (var i = 0; i < listNoteActive.Count; i++) listNoteActive[i].Sync(run, travel);
        for (var i = 0; i < listNoteBonus.Count; i++) listNoteBonus[i].Sync(run, travel);
        if (m_wrongCopy is not null && run.Find(m_wrongRow) is { } row)
        {
            var p = m_wrongCopy.transform.localPosition;
            m_wrongCopy.transform.localPosition = new Vector3(p.X, (float)(row.Bottom - travel), p.Z);
        }
    }

    private void SyncPitch()
    {
        if (Run is not { } run || !Context.IsAudioRun) return;
        var pitch = run.Pitch;
        if (pitch == m_pitchSent) return;
        m_pitchSent = pitch;
        Context.Track?.ChangeSpeed(pitch);
    }

    // ---- end sequences (the rules time them; these draw them) ----

    private IEnumerator Blink(NoteSimple tile)
    {
        for (var i = 0; i < 5; i++)
        {
            tile.noteNormal.enabled = false;
            yield return new WaitForSeconds(0.08f);
            tile.noteNormal.enabled = true;
            yield return new WaitForSeconds(0.08f);
        }
    }

    private IEnumerator BlinkWrongCell(NoteSimple row, int column)
    {
        var copy = MakeWrongCopy(row, Board.ColumnCentre(Math.Clamp(column, 0, TILE_COLUMN - 1)));
        m_wrongCopy = copy;
        m_wrongRow = row.Tile?.Serial ?? -1;
        for (var i = 0; i < 5; i++)
        {
            copy.SetActive(false);
            yield return new WaitForSeconds(0.08f);
            copy.SetActive(true);
            yield return new WaitForSeconds(0.08f);
        }
        GameObject.Destroy(copy);
        if (m_wrongCopy == copy) m_wrongCopy = null;
    }

    /// <summary>The tapped cell, drawn in the accent colour at the row's height.</summary>
    private GameObject MakeWrongCopy(NoteSimple row, float x)
    {
        var go = new GameObject("WrongTile", poolContainer.transform);
        go.transform.localPosition = new Vector3(x, row.m_Transform.localPosition.Y, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.shape = ShapeKind.RoundedRectangle;
        sr.cornerRadius = BoardLook.CornerRadius;
        sr.pivot = new Vector2(0.5f, 0f);
        sr.size = new Vector2(DEFAULT_SIZE_TILE_X - BoardLook.Gap, MathF.Min(row.heightInUnit, DEFAULT_SIZE_TILE_Y) - BoardLook.Gap);
        sr.color = BoardLook.Accent;
        sr.sortingOrder = BoardLook.OrderEffect;
        return go;
    }

    // ---- what the rest of the game asks ----

    /// <summary>The tile object of a rules' tile; null when it is not drawn.</summary>
    public NoteSimple? ViewOf(BoardTile? tile) => tile is not null && m_views.TryGetValue(tile.Serial, out var v) ? v : null;

    public NoteSimple? FirstClickable() => ViewOf(Run?.FirstClickable);

    /// <summary>Tiles are played from the bottom up; the two tiles of a dual pair in either order.</summary>
    public bool CanTouchNote(NoteSimple tile) => Run is { } run && tile.Tile is { } t && run.CanTouch(t);

    public NoteSimple? GetNoteNeedTouch() => ViewOf(Run?.NeedTouch);

    public Vector3 GetFirstNoteWrong() => GetNoteNeedTouch()?.m_Transform.position ?? Vector3.Zero;

    /// <summary>How far below the finger the probe reaches (world units): longer as the board speeds up.</summary>
    public float ProbeLength() => (Run?.ProbeLength ?? 0f) * BoardScale;

    /// <summary>
    /// Where a column key presses (screen pixels): in that column, at the row to play while the run waits
    /// for it, else on the start tile; null when the board is gone.
    /// </summary>
    public Vector2? KeyPointForColumn(int column)
    {
        if (isDestroyed || gameObject.isDestroyed || Run is not { } run) return null;
        if (run.KeyRowY(column) is not float y) return null;
        var engine = gameObject.engine;
        var c = run.Stage == RunStage.Initialized && run.StartTileVisible ? Board.StartColumn : Math.Clamp(column, 0, TILE_COLUMN - 1);
        var world = poolContainer.transform.TransformPoint(new Vector3(Board.ColumnCentre(c), y, 0));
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
        if (online.isFakeBot)
        {
            for (var i = 0; i < online.BotCount; i++) online.AddBotScore(i, Context.Random.Next(2) == 0 ? 2 : 3);
            return;
        }
        online.PublishLocalPlayer(Run?.Score ?? 0, false);
    }
}
