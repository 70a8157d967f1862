using System.Collections;
using System.Globalization;
using System.Numerics;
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

    public static MainGameSceneManager? Instance { get; private set; }

    public GameBoard? Board;
    public UIPopUpContinue? uiPopUpContinue;
    public UITip0? uiPopUpTip;

    private Action<object?>? m_onGameOver;
    private bool m_started;
    private bool m_ended;

    /// <summary>The advert wait is over (the tip, if any, is up).</summary>
    public bool IsReady { get; private set; }

    private KeyfallGamePlay? Game => Board?.Game ?? KeyfallGamePlay.Instance;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected internal override void Start()
    {
        m_started = true;
        if (!(GameSession.Current.PlayMode == PlayMode.SongUpload && GameSession.Current.IsPlayMusic))
            KeyfallGamePlay.SECOND_PER_TILE = LevelLoader.DEFAULT_SECOND_PER_TILE;
        GameManager.Instance.AddButtonBackAction(OnLevaveGame);
        var song = GameSession.Current.CurrentSong;
        if (song is null) { Fail("no song chosen"); return; }
        if (!LoadLevel(song)) return;

        if (PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 0) == 0)
        {
            KeyfallGamePlay.IsNotShowAdsFirstTime = !GameManager.RemoteConfigData.FirstTimeShowContinue;
            KeyfallGamePlay.IsTutorialFirstGame = true;
            PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1);
            StartCoroutine(WaitAdvert(true));
        }
        else StartCoroutine(WaitAdvert(false));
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
        if (!result.Success) { Fail(result.Error ?? "unreadable"); return false; }
        EventDispatcher.Instance.PostEvent(EventID.OnLoadSongCompleted, result);
        GameManager.Instance.RunStarted();
        return true;
    }

    private void Fail(string why)
    {
        // A song that cannot be played is a failure the player sees, never a silent other song.
        Log.Warn("Run not started: " + why);
        GameManager.Instance.RefundRunLife();
        UIPopUpManager.Instance.ShowNotification("PLAY_FAILED", "LOAD_SONG_FAILED", OnLevaveGame);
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
        if (game is null || m_ended) return;
        if (GameSession.Current.PlayMode == PlayMode.Online)
        {
            EndGame();
            return;
        }
        if (KeyfallGamePlay.IsTutorialFirstGame && KeyfallGamePlay.NumTileConsumed == 0)
        {
            game.CurrentGameStage = KeyfallGamePlay.GameStage.Continue;
            var tile = game.GetNoteNeedTouch();
            var tip = OpenTip();
            if (tile is not null)
                tip.SecondsTip(new Vector3(tile.m_Transform.position.X, tile.GetBottomPosition() + tile.heightInUnit * tile.m_Transform.lossyScale.Y / 2f, 0));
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
        if (GameSession.Current.PlayMode == PlayMode.Online)
        {
            SceneHelper.Instance.LoadScene(SceneIDs.ResultGameOnline);
            return;
        }
        if (GameSession.Current.PlayMode != PlayMode.SongUpload)
        {
            var n = game?.listTilesData.Count ?? 0;
            var percent = n > 0 ? (int)Math.Round(KeyfallGamePlay.NumTileConsumed * 100.0 / n) : 0;
            var band = percent / 10 * 10 + 10;
            Log.Info("End Game Percent: " + percent + " " + band);
            var name = GameSession.Current.CurrentSong?.Name ?? "";
            GameAnalyser.Instance.LogEvent("end_song", "song_name", name);
            GameAnalyser.Instance.LogEvent("end_song", "percent", percent.ToString(CultureInfo.InvariantCulture));
            GameAnalyser.Instance.LogEvent("end_song", "percent_group", band.ToString(CultureInfo.InvariantCulture));
        }
        KeyfallGamePlay.IsTutorialFirstGame = false;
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
        LeaveFirstRun();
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
        if (game.CurrentGameStage == KeyfallGamePlay.GameStage.Playing) Hold(game);
        else if (game.CurrentGameStage != KeyfallGamePlay.GameStage.Continue) return;
        m_paused = true;
        m_counting = false;
        StopCoroutine(m_count);
        Log.Info("Run paused");
        PausePopup = UIPopUpManager.Instance.CreatePopUp(UIPopUpPause.Template, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TIME_APPEAR);
        PausePopup.scene = this;
    }

    private static void Hold(KeyfallGamePlay game)
    {
        if (game.CurrentGameStage != KeyfallGamePlay.GameStage.Playing) return;
        game.CurrentGameStage = KeyfallGamePlay.GameStage.Continue;
        if (game.Context.IsAudioRun) game.Context.Track?.Pause();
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
        var game = Game;
        if (game is null || game.CurrentGameStage != KeyfallGamePlay.GameStage.Continue) yield break;
        game.CurrentGameStage = KeyfallGamePlay.GameStage.Playing;
        if (game.Context.IsAudioRun) game.Context.Track?.UnPause();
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
        LeaveFirstRun();
        SceneHelper.Instance.LoadScene(SceneIDs.MainGame, GameSession.Current.IsPlayMusic ? GameManager.Instance.LoadSongStreaming : null, true);
    }

    protected internal override void Update()
    {
        var game = Game;
        if (game is null) return;
        // While paused the run stays held, whatever the window's focus did meanwhile.
        if (m_paused && !m_counting) Hold(game);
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
    /// A first run left for the home menu before it failed or hit a tile must not hand its tip or
    /// its withheld continue offer on to a later run.
    /// </summary>
    public static void LeaveFirstRun()
    {
        KeyfallGamePlay.IsNotShowAdsFirstTime = false;
        KeyfallGamePlay.IsTutorialFirstGame = false;
    }
}
