using System.Collections;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Gameplay;

/// <summary>
/// Runs one song on the board: generates tiles row by row, scrolls them, routes touches,
/// ends the run on a wrong tap or a missed tile, and lets it be continued.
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

    public const int TILE_COLUMN = 4;
    public const float OFFSET_POSITION = 2.7f;
    public const float DEFAULT_SIZE_TILE_X = 2.7f;
    public const float DEFAULT_SIZE_TILE_Y = 4.8f;
    public const float DEFAULT_SCALE_NOTE = 1.0f;
    public const float timeUpdatePlayerScore = 0.5f;
    /// <summary>Tiles kept on the board.</summary>
    public const int TILES_ON_BOARD = 10;
    /// <summary>Hit-test layer of the tiles' boxes.</summary>
    public const int TILE_LAYER = 8;

    public const string NOTE_NORMAL = "NoteNormal";
    public const string NOTE_LONG = "NoteLong";
    public const string NOTE_BONUS = "NoteBonus";
    public const string NOTE_BIG = "NoteBig";
    public const string START = "Start";

    /// <summary>Chart seconds one standard tile height stands for.</summary>
    public static float SECOND_PER_TILE = 0.5f;

    public static KeyfallGamePlay? Instance { get; private set; }
    /// <summary>Tiles completed in this run.</summary>
    public static int NumTileConsumed;
    public static bool IsEndGame;
    public static bool IsTutorialFirstGame;
    public static bool IsNotShowAdsFirstTime;

    private static readonly object s_one = 1;

    public RunContext Context { get; set; } = new();
    public TileTheme Theme { get; set; } = new();

    public GameStage CurrentGameStage = GameStage.None;
    public List<TileData> listTilesData = new();
    public readonly List<NoteSimple> listNoteActive = new(TILES_ON_BOARD + 2);
    public readonly List<NoteSimple> listNoteBonus = new(4);
    public readonly Dictionary<int, TouchCover> dicTouchCover = new(8);
    public readonly Dictionary<int, NoteMulti> dicTouch = new(8);
    public int numTileGenerated;
    public int lastGeneratedTileColumn;
    public int lastDualTileIndex = -1;
    public int bonusDropped;
    public int numContinue;
    public int currentNumStar;
    public Vector2 cacheDeltaMove;
    public Vector3 bottomOfScreenPosition;
    public float posYPlayAuto;
    public float maxRectTouch = 4.8f;
    public float startSpeedToOverlap = 10f;
    public float maxSpeedOverlapRect = 35f;
    public float countTimeUpdatePlayerScore;
    public float timeBetweenPause;
    public NoteStart? noteStart;
    public GameObject poolContainer = null!;

    private readonly List<RaycastHit2D> m_hits = new(8);
    private readonly Stack<TouchCover> m_freeCovers = new(8);
    private readonly Action<object?> m_onLoadSong;
    private readonly Action<object?> m_onGameOver;
    private readonly Action<object?> m_onScoreOnline;
    private bool m_trackPausedByBackground;
    // A listening audio run waits with its track while the app is away, so the two come back together.
    private bool m_listeningHeldByBackground;
    private readonly TrackLock m_trackLock = new();

    public KeyfallGamePlay()
    {
        m_onLoadSong = OnLoadSongCompleted;
        m_onGameOver = OnGameOverReceived;
        m_onScoreOnline = OnIncreaseScoreOnline;
    }

    private SpeedGameController? Speed => SpeedGameController.Instance;
    private float BoardScale => poolContainer.transform.lossyScale.Y;
    private int N => listTilesData.Count;

    // ---- scene life ----

    protected override void Awake()
    {
        Instance = this;
        IsEndGame = false;
    }

    protected internal override void Start()
    {
        var bottom = -gameObject.engine.Camera.orthographicSize + gameObject.engine.Camera.position.Y;
        bottomOfScreenPosition = new Vector3(0, bottom, 10);
        posYPlayAuto = bottom + (Context.IsAudioRun ? 1.5f : 1f) * DEFAULT_SIZE_TILE_Y * BoardScale;
        if (Context.PlayMode == PlayMode.Online) StartCoroutine(OnlineCountdown());
    }

    protected override void OnEnable()
    {
        var bus = EventDispatcher.Instance;
        bus.RegisterListener(EventID.OnLoadSongCompleted, m_onLoadSong);
        bus.RegisterListener(EventID.OnGameOver, m_onGameOver);
        if (Context.PlayMode == PlayMode.Online) bus.RegisterListener(EventID.OnIncreaseScore, m_onScoreOnline);
    }

    protected override void OnDisable()
    {
        var bus = EventDispatcher.Instance;
        bus.RemoveListener(EventID.OnLoadSongCompleted, m_onLoadSong);
        bus.RemoveListener(EventID.OnGameOver, m_onGameOver);
        if (Context.PlayMode == PlayMode.Online) bus.RemoveListener(EventID.OnIncreaseScore, m_onScoreOnline);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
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
        if (secondPerTile > 0f && float.IsFinite(secondPerTile)) SECOND_PER_TILE = secondPerTile;
    }

    /// <summary>Places the first tiles and waits for the start tile. False when there is nothing to play.</summary>
    public bool PrepareNewGame()
    {
        // A song without tiles has nothing to repeat; the run must not start.
        if (listTilesData.Count == 0)
        {
            Log.Warn("KeyfallGamePlay: the song has no tiles; the run cannot start.");
            CurrentGameStage = GameStage.None;
            return false;
        }
        if (!(SECOND_PER_TILE > 0f) || !float.IsFinite(SECOND_PER_TILE)) SECOND_PER_TILE = LevelLoader.DEFAULT_SECOND_PER_TILE;
        ResetGame();
        Context.Achievements?.LogPlaySong();
        Speed?.PrepareNewGame();
        for (var i = 0; i < TILES_ON_BOARD; i++) GenerateNextTile();
        return true;
    }

    private void ResetGame()
    {
        CurrentGameStage = GameStage.Initialized;
        CounterGame.Clear();
        for (var i = 0; i < listNoteActive.Count; i++) ReturnToPool(listNoteActive[i]);
        for (var i = 0; i < listNoteBonus.Count; i++) ReturnToPool(listNoteBonus[i]);
        listNoteActive.Clear();
        listNoteBonus.Clear();
        dicTouchCover.Clear();
        dicTouch.Clear();
        NumTileConsumed = 0;
        numTileGenerated = 0;
        numContinue = 0;
        bonusDropped = 0;
        currentNumStar = 0;
        lastDualTileIndex = -1;
        IsEndGame = false;
        m_listeningHeldByBackground = false;
        m_trackLock.Release();
    }

    private void ReturnToPool(NoteSimple tile)
    {
        tile.Reset();
        gameObject.engine.Pools.Despawn(tile.gameObject);
    }

    // ---- generation ----

    public void GenerateNextTile()
    {
        var n = N;
        if (n == 0) return;
        var i = numTileGenerated % n;
        var data = listTilesData[i];
        var isFirstNote = i == 0;
        var isLastNote = i != 0 && i == n - 1;
        var gap = numTileGenerated == 0 ? 15.0f : i == 0 ? 60.0f : 0f;
        var last = listNoteActive.Count > 0 ? listNoteActive[^1] : null;
        var random = Context.Random;

        int column;
        float y;
        if (numTileGenerated == 0 || last is null)
        {
            column = 0;
            y = data.duration * DEFAULT_SIZE_TILE_Y * DEFAULT_SCALE_NOTE;
        }
        else if (last.tileData.subType == TileType.Dual && data.subType == TileType.Dual && numTileGenerated - lastDualTileIndex >= 2)
        {
            lastDualTileIndex = numTileGenerated;
            column = (last.indexColumn + 2) % TILE_COLUMN;
            y = last.m_Transform.localPosition.Y;
        }
        else
        {
            if (last.tileData.subType != TileType.Dual && data.subType != TileType.Dual)
            {
                column = random.Next(TILE_COLUMN);
                if (column == last.indexColumn) column = (column + (random.Next(2) == 0 ? 1 : 2)) % TILE_COLUMN;
            }
            else column = (last.indexColumn + (random.Next(2) == 0 ? 1 : 3)) % TILE_COLUMN;
            y = last.m_Transform.localPosition.Y + Step(data, last) * DEFAULT_SCALE_NOTE;
        }

        lastGeneratedTileColumn = column;
        data.score = data.type == TileType.LongNote ? (int)Math.Round(2.0 * data.duration, MidpointRounding.ToEven) : 1;
        y += gap;
        var bonusRoll = RollBonus(data);
        numTileGenerated++;
        var tile = CreateNewNote(data, new Vector3(0, y, 0), column, isFirstNote, isLastNote);
        if (bonusRoll && tile is not null) CreateBonusTile(BonusType.Gift, tile);
    }

    private float Step(TileData data, NoteSimple last)
    {
        if (!Context.IsAudioRun) return last.heightInUnit;
        if (last.tileData.type == TileType.Big) return 2 * DEFAULT_SIZE_TILE_Y;
        var step = (data.startTime - last.tileData.startTime) * DEFAULT_SIZE_TILE_Y / SECOND_PER_TILE;
        return step > 0f ? step : last.heightInUnit;
    }

    private NoteSimple? CreateNewNote(TileData data, Vector3 position, int column, bool isFirstNote, bool isLastNote)
    {
        var name = data.type switch
        {
            TileType.Normal => NOTE_NORMAL,
            TileType.Big => NOTE_BIG,
            TileType.LongNote => NOTE_LONG,
            _ => null,
        };
        if (name is null) return null;
        var go = gameObject.engine.Pools.Spawn(name, poolContainer.transform);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localScale = Vector3.One;
        var tile = go.GetComponent<NoteSimple>();
        if (tile is null) return null;
        tile.SetUp(data, position, column, data.duration);
        listNoteActive.Remove(tile);
        listNoteActive.Add(tile);
        tile.isFirstNote = isFirstNote;
        tile.isLastNote = isLastNote;
        return tile;
    }

    // ---- bonus ----

    private bool RollBonus(TileData data)
    {
        if (CurrentGameStage != GameStage.Playing) return false;
        if (numTileGenerated <= N) return false;
        if (data.subType == TileType.Dual) return false;
        var config = Context.GameConfig;
        if (bonusDropped >= config.MaxBonusPerGame) return false;
        if (CounterGame.GetValue(KeyCounter.Score) < config.ScoreToDropBonus) return false;
        if (Context.PlayMode == PlayMode.Online) return false;
        var drawn = Context.Random.Next(100);
        // A chance of 0 % must never win: the roll wins below the chance.
        if (drawn >= config.BonusChance) return false;
        bonusDropped++;
        return true;
    }

    /// <summary>
    /// A won roll puts a gift box in the row of the tile just generated, in the column farthest
    /// from it, so it can be taken without touching the tile's row.
    /// </summary>
    public NoteBonus? CreateBonusTile(BonusType type, NoteSimple beside)
    {
        int column;
        if (beside.tileData.type == TileType.Big) column = Context.Random.Next(2) == 0 ? 0 : 3;
        else column = (beside.indexColumn + 2) % TILE_COLUMN;
        var go = gameObject.engine.Pools.Spawn(NOTE_BONUS, poolContainer.transform);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localScale = Vector3.One;
        var bonus = go.GetComponent<NoteBonus>();
        if (bonus is null) return null;
        bonus.bonusType = type;
        bonus.SetUp(s_bonusData, new Vector3(0, beside.m_Transform.localPosition.Y, 0), column, DEFAULT_SIZE_TILE_Y);
        listNoteBonus.Remove(bonus);
        listNoteBonus.Add(bonus);
        return bonus;
    }

    private static readonly TileData s_bonusData = new() { type = TileType.Bonus, subType = TileType.Bonus };

    public void RemoveNoteBonus(NoteSimple tile)
    {
        listNoteBonus.Remove(tile);
        ReturnToPool(tile);
    }

    // ---- starting ----

    public void StartGame(float startTime)
    {
        if (Context.IsAudioRun && CurrentGameStage == GameStage.Continue)
        {
            var first = FirstClickable();
            if (first is not null and not NoteBig)
            {
                Context.Track?.Resume(Math.Abs(startTime - -1f) < 1e-6f ? first.tileData.startTime : startTime);
                AnchorTrack();
            }
            // A big tile resumes the track itself after a continue on it. Halted any other way (sent to
            // the background) while the track was playing for it, the track plays on from where it stopped.
            else if (first is NoteBig { isContinue: false } big && (big.isClicked || !big.isFirstNote))
            {
                Context.Track?.UnPause();
                AnchorTrack();
            }
        }
        if (noteStart is not null) noteStart.gameObject.SetActive(false);
        if (CurrentGameStage != GameStage.Listening) CurrentGameStage = GameStage.Playing;
        Context.Screen?.OffStatusBar();
    }

    /// <summary>The first tile of a pass: the automatic sound (and an audio run's track) starts with it.</summary>
    public void StartAutoPlayMusic(Vector3 position)
    {
        Context.ClearBackStack?.Invoke();
        if (Context.IsAudioRun && N > 0)
        {
            Context.Track?.Play(listTilesData[0].startTime, Context.IsPlayMusic);
            AnchorTrack();
        }
    }

    /// <summary>The track was just (re)started: the board's song time counts from there.</summary>
    private void AnchorTrack()
    {
        if (Context.Track is not { } track) return;
        m_trackLock.Anchor(track.PositionSeconds);
        m_songStart = track.PositionSeconds;
    }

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
        Speed?.SkipStar();
        IncreaseScore(3 * N);
    }

    public void StartListening()
    {
        CurrentGameStage = GameStage.Listening;
        StartGame(-1);
    }

    private IEnumerator OnlineCountdown()
    {
        var delay = Context.Online?.CountdownSeconds ?? 3;
        for (var counted = 0; counted <= delay; counted++)
        {
            Context.Screen?.DisplayStart((delay - counted).ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return new WaitForSeconds(1f);
        }
        Context.Screen?.DisplayStart("Start");
        yield return new WaitForSeconds(1f);
        Context.Screen?.OffTextStart();
        StartGame(-1);
    }

    // ---- frame ----

    private bool IsBoardMoving => (CurrentGameStage is GameStage.Playing or GameStage.Listening) && !m_listeningHeldByBackground;

    protected internal override void Update()
    {
        if (!IsBoardMoving)
        {
            cacheDeltaMove = Vector2.Zero;
            m_trackLock.Release();
        }
        ProcessInput();
        // Asked again: a press this frame may just have started the run.
        if (IsBoardMoving) StepBoard();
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

    private void StepBoard()
    {
        var speedFactor = Speed?.speedFactor ?? BoardScale;
        if (speedFactor <= 0f) speedFactor = 1f;
        var dy = -SpeedGameController.CurrentRunSpeed * Time.smoothDeltaTime;
        dy -= TrackCorrection(dy);
        cacheDeltaMove = new Vector2(0, -dy / speedFactor);
        var local = dy / BoardScale;
        for (var i = 0; i < listNoteActive.Count; i++) listNoteActive[i].MoveBy(local);
        for (var i = 0; i < listNoteBonus.Count; i++) listNoteBonus[i].MoveBy(local);

        var bottom = bottomOfScreenPosition.Y;
        for (var i = 0; i < listNoteActive.Count; i++)
        {
            var tile = listNoteActive[i];
            if (tile.GetFinish()) continue;
            if (tile.GetTopHeightForPass() >= bottom) break;
            if (CurrentGameStage == GameStage.Playing)
            {
                EndGameByMissing(tile);
                return;
            }
            dicTouchCover.TryGetValue(0, out var finger0);
            tile.OnPress(finger0, null);
            if (tile is NoteMulti multi) multi.OnShowUIWhenPress(new Vector3(0, tile.GetTopHeightForPass(), 0));
        }

        for (var i = 0; i < listNoteActive.Count;)
        {
            var tile = listNoteActive[i];
            if (tile.GetFinish() && tile.GetTopHeightForReset() < bottom)
            {
                listNoteActive.RemoveAt(i);
                if (tile is NoteMulti held) ForgetHolder(held);
                ReturnToPool(tile);
                GenerateNextTile();
                continue;
            }
            i++;
        }

        // Boxes nobody took leave with the board.
        for (var i = listNoteBonus.Count - 1; i >= 0; i--)
        {
            var bonus = listNoteBonus[i];
            if (bonus.GetTopHeightForReset() < bottom) RemoveNoteBonus(bonus);
        }

        if (Context.ListenMode == ListenMode.Auto)
        {
            for (var i = 0; i < listNoteActive.Count; i++)
            {
                var tile = listNoteActive[i];
                // Heard later by the audio offset, the notes sound that much earlier.
                var lead = (float)Context.AudioOffsetSeconds * SpeedGameController.CurrentRunSpeed;
                if (tile.IsPlaySound() || tile.GetBottomPosition() > posYPlayAuto + lead) continue;
                tile.PlaySound();
                break;
            }
        }
    }

    /// <summary>
    /// How much farther (world units, downwards) an audio run's board must scroll this frame to
    /// stay on its track; 0 for a chart run, a paused track or a board held by a big tile.
    /// </summary>
    private float TrackCorrection(float dy)
    {
        var track = Context.Track;
        if (track is null || !Context.IsAudioRun) return 0f;
        // A big tile holds the board while the track plays on: that gap is meant.
        if (!track.IsPlaying || Speed?.IsBoardHeld == true)
        {
            m_trackLock.Release();
            return 0f;
        }
        var perSecond = DEFAULT_SIZE_TILE_Y / SECOND_PER_TILE * BoardScale;
        if (!(perSecond > 0f) || !float.IsFinite(perSecond)) return 0f;
        // The song the player hears: the track's position less the audio offset. Before the start it
        // is heard, the board waits at the start rather than running ahead or being clamped.
        var songTime = track.PositionSeconds - Context.AudioOffsetSeconds;
        if (songTime < m_songStart)
        {
            m_trackLock.Anchor(m_songStart);
            return dy;
        }
        m_songStart = double.NegativeInfinity;
        var more = m_trackLock.Follow(-dy / perSecond, songTime, Time.deltaTime);
        return (float)(more * perSecond);
    }

    private void ForgetHolder(NoteMulti tile)
    {
        var finger = -1;
        foreach (var kv in dicTouch)
            if (kv.Value == tile) { finger = kv.Key; break; }
        if (finger >= 0) dicTouch.Remove(finger);
    }

    // ---- touches ----

    private void ProcessInput()
    {
        var input = gameObject.engine.Input;
        var count = input.touchCount;
        if (count == 0)
        {
            if (!dicTouchCover.ContainsKey(0)) dicTouchCover[0] = TakeCover(0);
            return;
        }
        for (var i = 0; i < count; i++)
        {
            var touch = input.GetTouch(i);
            if (!dicTouchCover.TryGetValue(touch.fingerId, out var cover))
            {
                cover = TakeCover(touch.fingerId);
                dicTouchCover[touch.fingerId] = cover;
            }
            cover.position = touch.position;
            cover.phase = touch.phase;
            ProcessTouch(cover);
        }
    }

    private TouchCover TakeCover(int finger)
    {
        if (m_freeCovers.Count == 0) return new TouchCover(finger);
        var cover = m_freeCovers.Pop();
        cover.fingerId = finger;
        cover.phase = TouchPhase.Canceled;
        cover.position = Vector2.Zero;
        return cover;
    }

    private void ProcessTouch(TouchCover touch)
    {
        switch (touch.phase)
        {
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                KeepHolding(touch);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                Release(touch);
                break;
            case TouchPhase.Began:
                // A press on a button or a popup is the interface's, not a tap on the board.
                if (Context.IsOverInterface?.Invoke(touch.position) == true) break;
                Began(touch);
                break;
        }
    }

    private void KeepHolding(TouchCover touch)
    {
        if (!dicTouch.TryGetValue(touch.fingerId, out var tile)) return;
        if (tile.isMoveComplete)
        {
            dicTouch.Remove(touch.fingerId);
            return;
        }
        tile.OnKeepTouch();
        tile.IncreaseActiveHeight(cacheDeltaMove.Y);
    }

    private void Release(TouchCover touch)
    {
        if (dicTouch.TryGetValue(touch.fingerId, out var tile))
        {
            tile.OnKeepTouchEnd();
            dicTouch.Remove(touch.fingerId);
        }
        if (dicTouchCover.Remove(touch.fingerId)) m_freeCovers.Push(touch);
    }

    /// <summary>How far below the finger the probe reaches (world units): longer as the board speeds up.</summary>
    public float ProbeLength()
    {
        var t = Math.Clamp((SpeedGameController.CurrentRunSpeed - startSpeedToOverlap) / (maxSpeedOverlapRect - startSpeedToOverlap), 0f, 1f);
        return maxRectTouch * t * BoardScale;
    }

    private void Began(TouchCover touch)
    {
        var engine = gameObject.engine;
        var p2 = engine.Camera.ScreenToWorldPoint(touch.position, engine.ScreenSize);
        var p = new Vector3(p2, 0);
        var end = new Vector2(p.X + 0.001f, p.Y - ProbeLength());
        NoteSimple? hit = null;
        if (engine.Physics.LinecastAll(p2, end, 1 << TILE_LAYER, m_hits) > 0)
            hit = m_hits[0].collider.gameObject.GetComponent<NoteSimple>();

        if (hit is not null)
        {
            var name = hit.gameObject.name;
            // Only a tile that may be played now tells where the track stands; a gift box or a tile
            // higher up resumes it at the row to play.
            if (CurrentGameStage == GameStage.Continue)
                StartGame(hit is not NoteBig && CanTouchNote(hit) ? hit.tileData.startTime : -1);
            if (CurrentGameStage == GameStage.Playing)
            {
                if (name.Contains(NOTE_NORMAL, StringComparison.Ordinal))
                {
                    if (CanTouchNote(hit)) hit.OnPress(touch, p);
                }
                else if (name.Contains(NOTE_LONG, StringComparison.Ordinal))
                {
                    if (CanTouchNote(hit) && hit is NoteMulti multi)
                    {
                        multi.OnPress(touch, p);
                        multi.OnShowUIWhenPress(p);
                    }
                }
                else if (name.Contains(NOTE_BIG, StringComparison.Ordinal))
                {
                    if (CanTouchNote(hit)) hit.OnPress(touch, null);
                }
                else if (name.Contains(NOTE_BONUS, StringComparison.Ordinal))
                {
                    hit.OnPress(null, null);
                }
            }
            else if (name.Contains(START, StringComparison.Ordinal))
            {
                hit.OnPress(touch, null);
            }
            return;
        }

        if (CurrentGameStage == GameStage.Playing)
        {
            var first = FirstClickable();
            if (first is not null && p.Y >= first.GetBottomPosition() && p.Y <= first.GetTopPosition())
                EndGameByPressWrong(p);
        }
        if (CurrentGameStage == GameStage.Continue) StartGame(-1);
    }

    /// <summary>Tiles are played from the bottom up; the two tiles of a dual pair in either order.</summary>
    public bool CanTouchNote(NoteSimple tile)
    {
        var k = FirstClickableIndex();
        if (k < 0) return false;
        var first = listNoteActive[k];
        if (tile == first) return true;
        if (first.tileData.subType != TileType.Dual) return false;
        if (k > 0 && listNoteActive[k - 1] == tile) return IsPartner(first, tile);
        return k < listNoteActive.Count - 1 && listNoteActive[k + 1] == tile && IsPartner(first, tile);
    }

    /// <summary>The other tile of a dual pair stands beside it in the same row; the next pair's first tile does not.</summary>
    private static bool IsPartner(NoteSimple first, NoteSimple other) =>
        other.tileData.subType == TileType.Dual
        && MathF.Abs(other.m_Transform.localPosition.Y - first.m_Transform.localPosition.Y) < 0.001f;

    private int FirstClickableIndex()
    {
        for (var i = 0; i < listNoteActive.Count; i++)
            if (listNoteActive[i].IsClickable()) return i;
        return -1;
    }

    public NoteSimple? FirstClickable()
    {
        var k = FirstClickableIndex();
        return k < 0 ? null : listNoteActive[k];
    }

    /// <summary>
    /// Where a column key presses (screen pixels): in that column, at the row to play while the
    /// run waits for it, else on the start tile; null when the board is gone.
    /// </summary>
    public Vector2? KeyPointForColumn(int column)
    {
        if (isDestroyed || gameObject.isDestroyed) return null;
        var engine = gameObject.engine;
        var scale = BoardScale;
        var container = poolContainer.transform;
        float y;
        var first = FirstClickable();
        // Any key starts the run.
        if (CurrentGameStage == GameStage.Initialized && noteStart is { } start && start.gameObject.activeSelf)
            return engine.Camera.WorldToScreenPoint(new Vector2(start.m_Transform.position.X, start.GetBottomPosition() + start.heightInUnit * scale / 2f), engine.ScreenSize);
        if (first is not null)
            y = first.GetBottomPosition() + 0.4f * scale;
        else return null;
        var bottom = engine.Camera.position.Y - engine.Camera.orthographicSize;
        y = Math.Clamp(y, bottom + 0.02f, bottom + 2 * engine.Camera.orthographicSize - 0.02f);
        var x = container.TransformPoint(new Vector3((Math.Clamp(column, 0, TILE_COLUMN - 1) - 1.5f) * OFFSET_POSITION, 0, 0)).X;
        return engine.Camera.WorldToScreenPoint(new Vector2(x, y), engine.ScreenSize);
    }

    public void CacheTouchForNote(TouchCover touch, NoteMulti tile) => dicTouch[touch.fingerId] = tile;

    public NoteSimple? GetNoteNeedTouch()
    {
        for (var i = 0; i < listNoteActive.Count; i++)
            if (!listNoteActive[i].GetFinish()) return listNoteActive[i];
        return listNoteActive.Count > 0 ? listNoteActive[0] : null;
    }

    public Vector3 GetFirstNoteWrong() => GetNoteNeedTouch()?.m_Transform.position ?? Vector3.Zero;

    // ---- score ----

    public void IncreaseScore(int score)
    {
        if (score < 0 || CurrentGameStage == GameStage.Listening) return;
        CounterGame.AddValue(KeyCounter.Score, score);
        EventDispatcher.Instance.PostEvent(EventID.OnIncreaseScore);
    }

    public void IncreaseScore(float posY)
    {
        if (CurrentGameStage == GameStage.Listening) return;
        CounterGame.AddValue(KeyCounter.Score, 1);
        EventDispatcher.Instance.PostEvent(EventID.OnIncreaseScore, s_one);
    }

    public void TileFinished() => NumTileConsumed++;

    // ---- end of run ----

    public void EndGameByPressWrong(Vector3 p)
    {
        if (Context.IsAudioRun) Context.Track?.Pause();
        Context.Achievements?.LogMissTile();
        StartCoroutine(PressWrongSequence(p));
    }

    private IEnumerator PressWrongSequence(Vector3 p)
    {
        CurrentGameStage = GameStage.GameOver;
        Context.Sound.PlaySound(SoundPaths.ERROR_PIANO);
        var first = FirstClickable();
        if (first is not null)
        {
            var container = poolContainer.transform;
            var localX = (p.X - container.position.X) / (container.lossyScale.X == 0 ? 1 : container.lossyScale.X);
            var x = 0f;
            for (var c = 0; c < TILE_COLUMN; c++)
            {
                if (localX <= (c - 1) * OFFSET_POSITION)
                {
                    x = (c - 1.5f) * OFFSET_POSITION;
                    break;
                }
            }
            var copy = MakeWrongCopy(first, x);
            for (var i = 0; i < 5; i++)
            {
                copy.SetActive(false);
                yield return new WaitForSeconds(0.08f);
                copy.SetActive(true);
                yield return new WaitForSeconds(0.08f);
            }
            GameObject.Destroy(copy);
        }
        yield return new WaitForSeconds(0.1f);
        var lowest = GetNoteNeedTouch();
        if (lowest is not null) SlideBoardTo(lowest, 0.3f);
        yield return new WaitForSeconds(0.3f);
        CurrentGameStage = GameStage.GameOver;
        EventDispatcher.Instance.PostEvent(EventID.OnGameOver);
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

    /// <summary>Slides the board so the tile's bottom edge stands half a tile above the screen's bottom.</summary>
    private void SlideBoardTo(NoteSimple tile, float duration)
    {
        var target = bottomOfScreenPosition.Y + DEFAULT_SIZE_TILE_Y / 2f * BoardScale;
        var shift = target - tile.GetBottomPosition();
        var tr = poolContainer.transform;
        var world = tr.position;
        var dest = new Vector3(world.X, world.Y + shift, world.Z);
        if (tr.parent is not null) dest = tr.parent.InverseTransformPoint(dest);
        tr.DOLocalMove(dest, duration).SetEase(Ease.OutCubic);
    }

    public void EndGameByMissing(NoteSimple tile)
    {
        Context.Achievements?.LogMissTile();
        Context.Sound.PlaySound(SoundPaths.ERROR_PIANO);
        if (Context.IsAudioRun) Context.Track?.Pause();
        CurrentGameStage = GameStage.GameOver;
        SlideBoardTo(tile, 0.3f);
        StartCoroutine(MissSequence(tile));
    }

    private IEnumerator MissSequence(NoteSimple tile)
    {
        for (var i = 0; i < 5; i++)
        {
            tile.noteNormal.enabled = false;
            yield return new WaitForSeconds(0.08f);
            tile.noteNormal.enabled = true;
            yield return new WaitForSeconds(0.08f);
        }
        EventDispatcher.Instance.PostEvent(EventID.OnGameOver);
    }

    public void ProcessEndGame()
    {
        CurrentGameStage = GameStage.GameOver;
        EventDispatcher.Instance.PostEvent(EventID.OnGameOver);
    }

    private void OnGameOverReceived(object? sender)
    {
        IsEndGame = true;
        if (Context.PlayMode == PlayMode.Online) Context.Online?.PublishLocalPlayer(CounterGame.GetValue(KeyCounter.Score), true);
    }

    // ---- continue ----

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

    public int DiamondCostContinue() => numContinue switch
    {
        0 => 1,
        1 => 2,
        _ => 4,
    };

    public void ContinueGame()
    {
        CurrentGameStage = GameStage.Continue;
        numContinue++;
        if (FirstClickable() is NoteBig big) big.SetUpContinue();
    }

    // ---- background ----

    protected internal override void OnApplicationPause(bool paused)
    {
        var now = Time.realtimeSinceStartup;
        if (paused)
        {
            m_trackPausedByBackground = false;
            if (CurrentGameStage == GameStage.Playing)
            {
                CurrentGameStage = GameStage.Continue;
                timeBetweenPause = now;
                m_trackPausedByBackground = Context.IsAudioRun;
            }
            if (Context.IsAudioRun && CurrentGameStage == GameStage.Listening) m_listeningHeldByBackground = true;
            if (Context.IsAudioRun) Context.Track?.Pause();
            return;
        }
        if (!Context.IsAudioRun) return;
        if (m_listeningHeldByBackground)
        {
            m_listeningHeldByBackground = false;
            if (CurrentGameStage == GameStage.Listening) Context.Track?.UnPause();
        }
        // A blink of the app does not stop the run, nor its track.
        if (m_trackPausedByBackground && CurrentGameStage == GameStage.Continue && now - timeBetweenPause <= 0.1f)
        {
            CurrentGameStage = GameStage.Playing;
            Context.Track?.UnPause();
        }
        m_trackPausedByBackground = false;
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
        online.PublishLocalPlayer(CounterGame.GetValue(KeyCounter.Score), false);
    }
}
