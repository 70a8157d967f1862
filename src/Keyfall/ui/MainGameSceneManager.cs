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
    public const float AdvertWait = 2f;

    private static readonly GameLocal<StrongBox<MainGameSceneManager?>> _instance = new(static () => new StrongBox<MainGameSceneManager?>());

    public static MainGameSceneManager? Instance
    {
        get => _instance.Value.Value;
        private set => _instance.Value.Value = value;
    }

    public GameBoard? Board;
    public UIPopUpContinue? UiPopUpContinue;
    public UITip0? UiPopUpTip;

    private Action<object?>? _onGameOver;
    private bool _startedValue;
    private bool _ended;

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
        _startedValue = true;
        GameManager.Instance.AddButtonBackAction(OnLeaveGame);
        var records = RunRecords.Of(GameObject.Engine);
        var watch = records.ToWatch;
        records.ToWatch = null;
        if (GameSession.Current.PlayMode == PlayMode.SongUpload)
        {
            if (watch is not null)
            {
                WatchUserSong(watch);
                return;
            }
            if (!LoadUserSong()) return;
        }
        else
        {
            var song = GameSession.Current.CurrentSong;
            if (song is null) { Fail("no song chosen", "LOAD_SONG_FAILED"); return; }
            if (watch is not null)
            {
                Watch(song, watch);
                return;
            }
            if (!LoadLevel(song)) return;
        }

        if (PlayerPrefs.GetInt(PlayerPrefDefine.FirstTimePlayGame, 0) == 0)
        {
            if (Game is { } game)
            {
                game.IsNotShowAdsFirstTime = !GameManager.RemoteConfigData.FirstTimeShowContinue;
                game.IsTutorialFirstGame = true;
            }
            PlayerPrefs.SetInt(PlayerPrefDefine.FirstTimePlayGame, 1);
            StartCoroutine(WaitAdvert(true));
        }
        else StartCoroutine(WaitAdvert(false));
    }

    /// <summary>Plays a replay on the board, with its sound; refused with a notice when the song changed since.</summary>
    private void Watch(SongDataModel song, Replay replay)
    {
        IsWatching = true;
        var loader = new LevelLoader(new SongLoader(), () => GameSession.Current.IsPlayMusic, () => GameManager.Instance.CurrentSongMusicData);
        var result = loader.LoadLevel(new LevelDataModel(song));
        var game = Game;
        if (!result.Success || game is null) { Fail(result.Error ?? "unreadable", "LOAD_SONG_FAILED"); return; }
        var refusal = replay.Refusal(ChartHash.Of(result.ListTilesData, result.SecondPerTile));
        if (refusal is not null)
        {
            Log.Warn("Replay refused: " + refusal);
            UIPopUpManager.Instance.ShowNotification("PLAY_FAILED", "REPLAY_REFUSED", OnLeaveGame);
            return;
        }
        game.IsWatching = true;
        game.SetTiles(result.ListTilesData, result.SecondPerTile);
        if (!game.PrepareNewGame(replay.Setup(result.ListTilesData))) { Fail("no tiles", "LOAD_SONG_FAILED"); return; }
        var pilot = new ReplayPilot(replay);
        game.Pilot = pilot;
        IsReady = true;
        StartCoroutine(WatchToEnd(game, pilot));
    }

    /// <summary>The player's own song: tiles from its analysis; the run's song becomes one named as the entry.</summary>
    private bool LoadUserSong()
    {
        var result = BuildUserSong();
        if (result is null || !result.Success) { Fail(result?.Error ?? "no song chosen", "LOAD_SONG_FAILED"); return false; }
        EventDispatcher.Instance.PostEvent(EventID.OnLoadSongCompleted, result);
        GameManager.Instance.RunStarted();
        return true;
    }

    private LevelLoadResult? BuildUserSong()
    {
        var uploader = Audio.SongUploader.Instance;
        if (uploader.CurrentSongValue is not { } entry) return null;
        var loader = new LevelLoader(new SongLoader(), static () => false, static () => null);
        var analysis = uploader.CurrentAnalysis;
        var result = loader.LoadLevel(entry, analysis is null || analysis.IsEmpty ? null : analysis.BuildTiles(), analysis?.BpmAverage ?? 0f);
        if (LevelLoader.LevelData?.SongInfor is { } song)
        {
            GameSession.Current.CurrentSong = song;
            if (Game is { } game)
            {
                game.Context.CurrentSong = song;
                game.Context.AudioHash = uploader.CurrentAudioHash;
                game.Context.AnalyserVersion = uploader.CurrentAnalysis?.Version;
            }
        }
        return result;
    }

    /// <summary>A replay of one of the player's songs: refused unless it is the same audio (by content), analyser and tiles.</summary>
    private void WatchUserSong(Replay replay)
    {
        IsWatching = true;
        var result = BuildUserSong();
        var game = Game;
        if (result is null || !result.Success || game is null) { Fail(result?.Error ?? "no song chosen", "LOAD_SONG_FAILED"); return; }
        var uploader = Audio.SongUploader.Instance;
        var refusal = replay.Refusal(ChartHash.Of(result.ListTilesData, result.SecondPerTile), uploader.CurrentAudioHash, uploader.CurrentAnalysis?.Version);
        if (refusal is not null)
        {
            Log.Warn("Replay refused: " + refusal);
            UIPopUpManager.Instance.ShowNotification("PLAY_FAILED", "REPLAY_REFUSED", OnLeaveGame);
            return;
        }
        game.IsWatching = true;
        game.SetTiles(result.ListTilesData, result.SecondPerTile);
        if (!game.PrepareNewGame(replay.Setup(result.ListTilesData))) { Fail("no tiles", "LOAD_SONG_FAILED"); return; }
        var pilot = new ReplayPilot(replay);
        game.Pilot = pilot;
        IsReady = true;
        StartCoroutine(WatchToEnd(game, pilot));
    }

    private IEnumerator WatchToEnd(KeyfallGamePlay game, ReplayPilot pilot)
    {
        while (!game._isDestroyed && !(pilot.IsDone && (game.Run?.IsClosed ?? true))) yield return null;
        yield return new WaitForSeconds(1f);
        if (!_isDestroyed) OnLeaveGame();
    }

    protected override void OnEnable()
    {
        _onGameOver ??= OnGameOver;
        EventDispatcher.Instance.RegisterListener(EventID.OnGameOver, _onGameOver);
        if (_startedValue) GameManager.Instance.AddButtonBackAction(OnLeaveGame);
    }

    protected override void OnDisable()
    {
        EventDispatcher.Instance.RemoveListener(EventID.OnGameOver, _onGameOver!);
        GameManager.Instance.RemoveButtonBackAction(OnLeaveGame);
    }

    /// <summary>Builds the song's tiles and hands them to the run; false (and a notice) when it cannot.</summary>
    public bool LoadLevel(SongDataModel song)
    {
        var loader = new LevelLoader(new SongLoader(), () => GameSession.Current.IsPlayMusic, () => GameManager.Instance.CurrentSongMusicData);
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
        UIPopUpManager.Instance.ShowNotification("PLAY_FAILED", textTerm, OnLeaveGame);
    }

    private IEnumerator WaitAdvert(bool withTip)
    {
        // Waiting only makes sense while an advert could still arrive: with no advert network the run starts at once.
        if (AdsController.Instance.HasAdvertNetwork)
        {
            var overlay = LoadingScreen.Instance;
            overlay.OnLoadingScreen();
            var waited = 0f;
            while (!AdsController.Instance.HasVideoRewardedMethod() && GameServices.NetworkAvailable() && waited < AdvertWait)
            {
                yield return null;
                waited += Time.DeltaTime;
            }
            overlay.OffLoadingScreen();
        }
        else yield return null;
        if (withTip && Board?.Start is { } start)
        {
            var tip = OpenTip();
            tip.FirstTip(new Vector3(start.TransformValue.Position.X, start.GetBottomPosition() + 0.3f, 0));
        }
        IsReady = true;
        Log.Info("Run ready");
    }

    private UITip0 OpenTip()
    {
        UiPopUpTip = UIPopUpManager.Instance.CreatePopUp(UITip0.Template, PopUpAppearType.None, 0.4f, default, false, hasBlackBG: false);
        return UiPopUpTip;
    }

    /// <summary>The run is over: the tip for a first run not yet begun, else the continue offer, else the result.</summary>
    public void OnGameOver(object? sender)
    {
        var game = Game;
        if (game is null || _ended || IsWatching) return;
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
                var scale = tile.TransformValue.LossyScale.Y;
                var height = tile.HeightInUnit * scale;
                var press = MathF.Min(height, KeyfallGamePlay.DefaultSizeTileY * scale) / 2f;
                tip.SecondsTip(new Vector3(tile.TransformValue.Position.X, tile.GetBottomPosition() + press, 0),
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
        UiPopUpContinue = UIPopUpManager.Instance.CreatePopUp(UIPopUpContinue.Template, PopUpAppearType.None, 0.4f);

    /// <summary>Reports how far the run got and opens the result screen (the battle result for a battle).</summary>
    public void EndGame()
    {
        if (_ended) return;
        _ended = true;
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
    public void OnLeaveGame()
    {
        if (_paused && _counting)
        {
            // Back during the count back in: paused again.
            GameManager.Instance.AddButtonBackAction(OnLeaveGame);
            StopCoroutine(_count);
            UIMainGameController.Instance?.ShowCount(0);
            _paused = false;
            Pause();
            return;
        }
        if (CanPause)
        {
            // The back action was taken off the stack; the pause answers back from now on.
            GameManager.Instance.AddButtonBackAction(OnLeaveGame);
            Pause();
            return;
        }
        LeaveRun();
    }

    /// <summary>Leaves the run for the home menu.</summary>
    public void LeaveRun()
    {
        _paused = false;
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

    private bool _paused;
    private bool _counting;
    private KeyfallGamePlay.GameStage _lastStage;
    private bool _runLogged;

    /// <summary>The run is paused (the popup, or its count back in).</summary>
    public bool IsPaused => _paused;

    /// <summary>A run being played may pause.</summary>
    public bool CanPause => !_paused && Game is { CurrentGameStage: KeyfallGamePlay.GameStage.Playing };

    public UIPopUpPause? PausePopup { get; private set; }

    /// <summary>Holds the board and its track and opens the pause popup.</summary>
    public void Pause()
    {
        var game = Game;
        if (game is null) return;
        if (game.CurrentGameStage is not (KeyfallGamePlay.GameStage.Playing or KeyfallGamePlay.GameStage.Continue)) return;
        game.PauseRun();
        _paused = true;
        _counting = false;
        StopCoroutine(_count);
        Log.Info("Run paused");
        PausePopup = UIPopUpManager.Instance.CreatePopUp(UIPopUpPause.Template, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TimeAppear);
        PausePopup.Scene = this;
    }

    private Routine? _count;

    /// <summary>Counts 3-2-1 on the board, then the run goes on where it stood.</summary>
    public void ResumeWithCount()
    {
        if (!_paused || _counting) return;
        _counting = true;
        _count = StartCoroutine(CountBack());
    }

    private IEnumerator CountBack()
    {
        var hud = UIMainGameController.Instance;
        for (var n = 3; n >= 1; n--)
        {
            hud?.ShowCount(n);
            yield return new WaitForSeconds(UIPopUpPause.CountStep);
        }
        hud?.ShowCount(0);
        _counting = false;
        _paused = false;
        Game?.ResumeRun();
    }

    /// <summary>Restart: a new run of the same song, paid for with a life as any run is (none left: the lives popup).</summary>
    public void RestartRun(UIPopUp from)
    {
        if (!Progress.LifeManager.Instance.CanPlaySong())
        {
            UIPopUpManager.Instance.CreatePopUp(UIPopUpLife.Template, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TimeAppear);
            return;
        }
        if (!GameManager.Instance.SpendLifeForRun()) return;
        _paused = false;
        if (GameSession.Current.IsPlayMusic) Game?.Context.Track?.Stop();
        LeaveRun(Game);
        SceneHelper.Instance.LoadScene(SceneIDs.MainGame, GameSession.Current.IsPlayMusic ? GameManager.Instance.LoadSongStreaming : null, true);
    }

    protected internal override void Update()
    {
        var game = Game;
        if (game is null) return;
        // While paused the run stays held, whatever the window's focus did meanwhile.
        if (_paused && !game.IsPausedByPlayer && game.CurrentGameStage == KeyfallGamePlay.GameStage.Playing) game.PauseRun();
        if (game.CurrentGameStage == KeyfallGamePlay.GameStage.Playing && _lastStage != KeyfallGamePlay.GameStage.Playing && !_runLogged)
        {
            _runLogged = true;
            Log.Info("Run started");
        }
        _lastStage = game.CurrentGameStage;
    }

    /// <summary>The window lost focus mid-run: the run pauses as with Escape.</summary>
    protected internal override void OnApplicationPause(bool paused)
    {
        if (!paused || _paused) return;
        if (_lastStage != KeyfallGamePlay.GameStage.Playing) return;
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
