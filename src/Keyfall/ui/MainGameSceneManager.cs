using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Keyfall.Ads;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Services;
using Keyfall.Songs;

namespace Keyfall.UI;

/// <summary>
/// Drives the game scene: has the song's tiles built, gives a first-time player the two tips, and
/// when a run ends chooses between the tip, the continue offer and the result screen.
/// </summary>
public sealed class MainGameSceneManager : Component
{
    /// <summary>The longest the scene waits for a rewarded advert to be ready before the run.</summary>
    public const float ADVERT_WAIT = 2f;

    private static readonly GameLocal<StrongBox<MainGameSceneManager?>> s_instance = new(static () => new StrongBox<MainGameSceneManager?>());

    public static MainGameSceneManager? Instance
    {
        get => s_instance.Value.Value;
        private set => s_instance.Value.Value = value;
    }

    public GameBoard? Board;
    public UIPopUpContinue? uiPopUpContinue;
    public UITip0? uiPopUpTip;

    private Action<object?>? m_onGameOver;
    private bool m_started;
    private bool m_ended;

    /// <summary>The advert wait is over (the tip, if any, is up).</summary>
    public bool IsReady { get; private set; }

    private KeyfallGamePlay? Game => Board?.Game;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The scene plays a replay back (no life spent, no tips, no offer; home at its end).</summary>
    public bool IsWatching { get; private set; }

    protected internal override void Start()
    {
        m_started = true;
        GameManager.Instance.AddButtonBackAction(OnLevaveGame);
        var song = GameSession.Current.CurrentSong;
        if (song is null) { Fail("no song chosen", "LOAD_SONG_FAILED"); return; }
        var records = RunRecords.Of(gameObject.engine);
        var watch = records.ToWatch;
        records.ToWatch = null;
        if (watch is not null)
        {
            Watch(song, watch);
            return;
        }
        if (!LoadLevel(song)) return;

        if (PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 0) == 0)
        {
            if (Game is { } game)
            {
                game.IsNotShowAdsFirstTime = !GameManager.RemoteConfigData.FirstTimeShowContinue;
                game.IsTutorialFirstGame = true;
            }
            PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1);
            StartCoroutine(WaitAdvert(true));
        }
        else StartCoroutine(WaitAdvert(false));
    }

    /// <summary>Plays a replay on the board, with its sound; refused with a notice when the song changed since.</summary>
    private void Watch(SongDataModel song, Replay replay)
    {
        IsWatching = true;
        var loader = new LevelLoader(new SongLoader(), () => GameSession.Current.IsPlayMusic, () => GameManager.Instance.m_currentSongMusicData);
        var result = loader.LoadLevel(new LevelDataModel(song));
        var game = Game;
        if (!result.Success || game is null) { Fail(result.Error ?? "unreadable", "LOAD_SONG_FAILED"); return; }
        var refusal = replay.Refusal(ChartHash.Of(result.listTilesData, result.SECOND_PER_TILE));
        if (refusal is not null)
        {
            Log.Warn("Replay refused: " + refusal);
            UIPopUpManager.Instance.ShowNotification("PLAY_FAILED", "REPLAY_REFUSED", OnLevaveGame);
            return;
        }
        game.IsWatching = true;
        game.SetTiles(result.listTilesData, result.SECOND_PER_TILE);
        if (!game.PrepareNewGame(replay.Setup(result.listTilesData))) { Fail("no tiles", "LOAD_SONG_FAILED"); return; }
        var pilot = new ReplayPilot(replay);
        game.Pilot = pilot;
        IsReady = true;
        StartCoroutine(WatchToEnd(game, pilot));
    }

    private IEnumerator WatchToEnd(KeyfallGamePlay game, ReplayPilot pilot)
    {
        while (!game.isDestroyed && !(pilot.IsDone && (game.Run?.IsClosed ?? true))) yield return null;
        yield return new WaitForSeconds(1f);
        if (!isDestroyed) OnLevaveGame();
    }

    protected override void OnEnable()
    {
        m_onGameOver ??= OnGameOver;
        EventDispatcher.Instance.RegisterListener(EventID.OnGameOver, m_onGameOver);
        if (m_started) GameManager.Instance.AddButtonBackAction(OnLevaveGame);
    }

    protected override void OnDisable()
    {
        EventDispatcher.Instance.RemoveListener(EventID.OnGameOver, m_onGameOver!);
        GameManager.Instance.RemoveButtonBackAction(OnLevaveGame);
    }

    /// <summary>Builds the song's tiles and hands them to the run; false (and a notice) when it cannot.</summary>
    public bool LoadLevel(SongDataModel song)
    {
        var loader = new LevelLoader(new SongLoader(), () => GameSession.Current.IsPlayMusic, () => GameManager.Instance.m_currentSongMusicData);
        var result = loader.LoadLevel(new LevelDataModel(song));
        // The song's files are all here by now (packaged, cached or just fetched): one that cannot
        // be made into tiles is damaged, whatever the network does.
        if (!result.Success) { Fail(result.Error ?? "unreadable", "SONG_FILE_DAMAGED"); return false; }
        EventDispatcher.Instance.PostEvent(EventID.OnLoadSongCompleted, result);
        GameManager.Instance.RunStarted();
        return true;
    }

    private void Fail(string why, string textTerm)
    {
        // A song that cannot be played is a failure the player sees, never a silent other song.
        Log.Warn("Run not started: " + why);
        GameManager.Instance.RefundRunLife();
        UIPopUpManager.Instance.ShowNotification("PLAY_FAILED", textTerm, OnLevaveGame);
    }

    private IEnumerator WaitAdvert(bool withTip)
    {
        // Waiting only makes sense while an advert could still arrive: with no advert network the run starts at once.
        if (AdsController.Instance.HasAdvertNetwork)
        {
            var overlay = LoadingScreen.Instance;
            overlay.OnLoadingScreen();
            var waited = 0f;
            while (!AdsController.Instance.HasVideoRewawrded() && GameServices.NetworkAvailable() && waited < ADVERT_WAIT)
            {
                yield return null;
                waited += Time.deltaTime;
            }
            overlay.OffLoadingScreen();
        }
        else yield return null;
        if (withTip && Board?.Start is { } start)
        {
            var tip = OpenTip();
            tip.FirstTip(new Vector3(start.m_Transform.position.X, start.GetBottomPosition() + 0.3f, 0));
        }
        IsReady = true;
        Log.Info("Run ready");
    }

    private UITip0 OpenTip()
    {
        uiPopUpTip = UIPopUpManager.Instance.CreatePopUp(UITip0.Template, PopUpAppearType.None, 0.4f, default, false, hasBlackBG: false);
        return uiPopUpTip;
    }

    /// <summary>The run is over: the tip for a first run not yet begun, else the continue offer, else the result.</summary>
    public void OnGameOver(object? sender)
    {
        var game = Game;
        if (game is null || m_ended || IsWatching) return;
        if (GameSession.Current.PlayMode == PlayMode.Online)
        {
            EndGame();
            return;
        }
        if (game.IsTutorialFirstGame && game.Run?.TilesDone == 0)
        {
            game.HoldForTip();
            var tile = game.GetNoteNeedTouch();
            var tip = OpenTip();
            if (tile is not null)
            {
                // A long tile is pressed at its bottom: the hand points into its lowest tile height.
                var scale = tile.m_Transform.lossyScale.Y;
                var height = tile.heightInUnit * scale;
                var press = MathF.Min(height, KeyfallGamePlay.DEFAULT_SIZE_TILE_Y * scale) / 2f;
                tip.SecondsTip(new Vector3(tile.m_Transform.position.X, tile.GetBottomPosition() + press, 0),
                    tile.GetBottomPosition(), tile.GetBottomPosition() + height, tile is NoteMulti);
            }
            return;
        }
        if (game.CanContinue())
        {
            CreatePopUpContinue();
            return;
        }
        EndGame();
    }

    public void CreatePopUpContinue() =>
        uiPopUpContinue = UIPopUpManager.Instance.CreatePopUp(UIPopUpContinue.Template, PopUpAppearType.None, 0.4f);

    /// <summary>Reports how far the run got and opens the result screen (the battle result for a battle).</summary>
    public void EndGame()
    {
        if (m_ended) return;
        m_ended = true;
        var game = Game;
        if (GameSession.Current.IsPlayMusic) game?.Context.Track?.Stop();
        var record = game?.FinishRun();
        if (GameSession.Current.PlayMode == PlayMode.Online)
        {
            SceneHelper.Instance.LoadScene(SceneIDs.ResultGameOnline);
            return;
        }
        if (GameSession.Current.PlayMode != PlayMode.SongUpload)
        {
            var result = record?.Result ?? new RunResult();
            var name = GameSession.Current.CurrentSong?.Name ?? "";
            Log.Info("End Game Percent: " + GameAnalyser.Percent(result.TilesDone, result.TilesInSong));
            GameAnalyser.Instance.EndSong(name, result);
        }
        if (game is not null) game.IsTutorialFirstGame = false;
        SceneHelper.Instance.LoadScene(SceneIDs.ResultGame);
    }

    /// <summary>The back button during a run: a run being played pauses; otherwise home, through the loading scene.</summary>
    public void OnLevaveGame()
    {
        if (m_paused && m_counting)
        {
            // Back during the count back in: paused again.
            GameManager.Instance.AddButtonBackAction(OnLevaveGame);
            StopCoroutine(m_count);
            UIMainGameController.Instance?.ShowCount(0);
            m_paused = false;
            Pause();
            return;
        }
        if (CanPause)
        {
            // The back action was taken off the stack; the pause answers back from now on.
            GameManager.Instance.AddButtonBackAction(OnLevaveGame);
            Pause();
            return;
        }
        LeaveRun();
    }

    /// <summary>Leaves the run for the home menu.</summary>
    public void LeaveRun()
    {
        m_paused = false;
        if (GameSession.Current.IsPlayMusic) Game?.Context.Track?.Stop();
        LeaveRun(Game);
        if (GameSession.Current.PlayMode == PlayMode.Online)
        {
            // A battle left mid-run is lost, and the room let go.
            Online.OnlineBattle.Current.RecordLeftUndecided();
            if (Online.NetworkHelper.HasInstance) Online.NetworkHelper.Instance.Disconnect();
        }
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, false);
    }

    // ---- pause ----

    private bool m_paused;
    private bool m_counting;
    private KeyfallGamePlay.GameStage m_lastStage;
    private bool m_runLogged;

    /// <summary>The run is paused (the popup, or its count back in).</summary>
    public bool IsPaused => m_paused;

    /// <summary>A run being played may pause.</summary>
    public bool CanPause => !m_paused && Game is { CurrentGameStage: KeyfallGamePlay.GameStage.Playing };

    public UIPopUpPause? PausePopup { get; private set; }

    /// <summary>Holds the board and its track and opens the pause popup.</summary>
    public void Pause()
    {
        var game = Game;
        if (game is null) return;
        if (game.CurrentGameStage is not (KeyfallGamePlay.GameStage.Playing or KeyfallGamePlay.GameStage.Continue)) return;
        game.PauseRun();
        m_paused = true;
        m_counting = false;
        StopCoroutine(m_count);
        Log.Info("Run paused");
        PausePopup = UIPopUpManager.Instance.CreatePopUp(UIPopUpPause.Template, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TIME_APPEAR);
        PausePopup.scene = this;
    }

    private Routine? m_count;

    /// <summary>Counts 3-2-1 on the board, then the run goes on where it stood.</summary>
    public void ResumeWithCount()
    {
        if (!m_paused || m_counting) return;
        m_counting = true;
        m_count = StartCoroutine(CountBack());
    }

    private IEnumerator CountBack()
    {
        var hud = UIMainGameController.Instance;
        for (var n = 3; n >= 1; n--)
        {
            hud?.ShowCount(n);
            yield return new WaitForSeconds(UIPopUpPause.COUNT_STEP);
        }
        hud?.ShowCount(0);
        m_counting = false;
        m_paused = false;
        Game?.ResumeRun();
    }

    /// <summary>Restart: a new run of the same song, paid for with a life as any run is (none left: the lives popup).</summary>
    public void RestartRun(UIPopUp from)
    {
        if (!Progress.LifeManager.Instance.CanPlaySong())
        {
            UIPopUpManager.Instance.CreatePopUp(UIPopUpLife.Template, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TIME_APPEAR);
            return;
        }
        if (!GameManager.Instance.SpendLifeForRun()) return;
        m_paused = false;
        if (GameSession.Current.IsPlayMusic) Game?.Context.Track?.Stop();
        LeaveRun(Game);
        SceneHelper.Instance.LoadScene(SceneIDs.MainGame, GameSession.Current.IsPlayMusic ? GameManager.Instance.LoadSongStreaming : null, true);
    }

    protected internal override void Update()
    {
        var game = Game;
        if (game is null) return;
        // While paused the run stays held, whatever the window's focus did meanwhile.
        if (m_paused && !game.IsPausedByPlayer && game.CurrentGameStage == KeyfallGamePlay.GameStage.Playing) game.PauseRun();
        if (game.CurrentGameStage == KeyfallGamePlay.GameStage.Playing && m_lastStage != KeyfallGamePlay.GameStage.Playing && !m_runLogged)
        {
            m_runLogged = true;
            Log.Info("Run started");
        }
        m_lastStage = game.CurrentGameStage;
    }

    /// <summary>The window lost focus mid-run: the run pauses as with Escape.</summary>
    protected internal override void OnApplicationPause(bool paused)
    {
        if (!paused || m_paused) return;
        if (m_lastStage != KeyfallGamePlay.GameStage.Playing) return;
        Pause();
    }

    /// <summary>
    /// A run left for the home menu is over: its record is kept. A first run left before it failed or hit
    /// a tile keeps its tip and its withheld continue offer to itself: they live and go with its board.
    /// </summary>
    public static void LeaveRun(KeyfallGamePlay? game)
    {
        if (game is null) return;
        game.FinishRun();
        game.IsNotShowAdsFirstTime = false;
        game.IsTutorialFirstGame = false;
    }
}
