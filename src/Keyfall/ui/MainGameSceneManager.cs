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

    /// <summary>The back button during a run: home, through the loading scene.</summary>
    public void OnLevaveGame()
    {
        if (GameSession.Current.IsPlayMusic) Game?.Context.Track?.Stop();
        LeaveFirstRun();
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, false);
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
