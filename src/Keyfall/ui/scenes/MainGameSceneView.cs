using Keyfall.Ads;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Songs;
using Keyfall.UI;

namespace Keyfall.UI.Scenes;

/// <summary>The game scene: the board, the run, its heads-up display and the scene's manager.</summary>
public static class MainGameSceneView
{
    public static IEnumerable<float> Prepare()
    {
        yield return 1f;
    }

    public static void Build(Scene scene)
    {
        var gm = GameManager.Instance;
        new GameObject("MainCamera").AddComponent<CameraController>();
        var canvas = UIBuilder.Canvas("Canvas");
        var hud = canvas.AddComponent<UIMainGameController>();
        // The heads-up display sits on a board that makes room for the banner, from the player's second run.
        var hudBoard = UIBuilder.Group(canvas, "Board");
        hud.Build(hudBoard);
        SetupBanner(hudBoard);
        // The board theme's colours are set before the tiles are made.
        Themes.ThemesInGameController.Build(canvas);
        var context = new RunContext
        {
            PlayMode = GameSession.Current.PlayMode,
            IsPlayMusic = GameSession.Current.IsPlayMusic,
            ListenMode = gm.ListenMode,
            CurrentSong = GameSession.Current.CurrentSong ?? new SongDataModel(),
            GameConfig = gm.IsInitialized ? gm.GameConfig : new GameConfigDataModel(),
            RemoteConfig = GameManager.RemoteConfigData,
            Sound = SoundManager.Instance,
            Track = SongUploader.Instance,
            Screen = hud,
            Achievements = Progress.ProfileManager.Instance.Achievements as IRunAchievements,
            HasRewardedVideo = () => AdsController.Instance.HasVideoRewardedMethod(),
            ClearBackStack = gm.ClearButtonBackAction,
            IsOverInterface = p => UIEventSystem.Instance.IsPointerOverUI(p),
            IsNotificationShowing = static () => UIPopUpManager.IsShowingNotification,
            AudioOffsetSeconds = PlayerSettings.Current.AudioOffsetSeconds,
        };
        if (context.PlayMode == PlayMode.Online)
        {
            // The room's seed: every player of a battle plays the same board.
            var battle = Online.OnlineBattle.Current;
            var online = new Online.OnlineRun(battle, () => RunRecords.Current.Board?.Game.Run?.Score ?? 0)
            {
                Publish = static (score, lost, run) => { if (Online.NetworkHelper.HasInstance) Online.NetworkHelper.Instance.PublishScore(score, lost, run); },
                CurrentRun = static () => RunRecords.Current.Board?.Game.Run,
            };
            context.Online = online;
            context.Seed = online.Seed;
        }
        var board = MainGameBoard.Build(scene, context);
        // The board fills the width of any view from 9:21 to 3:4; a taller one shows more of what comes.
        var fit = new GameObject("CameraResize").AddComponent<CameraResize>();
        fit.BaseWidth = 2f * MainGameBoard.CameraSize * 9f / 16f;
        fit.MinSize = MainGameBoard.CameraSize;
        foreach (var s in EngineSprites()) fit.Covers.Add(s);
        static IEnumerable<SpriteRenderer> EngineSprites()
        {
            var e = GameEngine.Require;
            foreach (var s in e.FindObjectsOfType<SpriteRenderer>())
                if (s.SortingOrder is BoardLook.OrderBackground or BoardLook.OrderLane && s.Transform.Parent?.Parent is null) yield return s;
        }
        hud.Board = board;
        new GameObject("MainGameSceneManager").AddComponent<MainGameSceneManager>().Board = board;
    }

    /// <summary>
    /// The first run keeps the whole view (the banner is hidden); later ones give the banner its room, unless
    /// adverts are off.
    /// </summary>
    private static void SetupBanner(UIRect hudBoard)
    {
        if (!AdsController.HasInstance) return;
        var ads = AdsController.Instance;
        if (Services.PlayerPrefs.GetInt(PlayerPrefDefine.FirstTimePlayGame, 0) == 0)
        {
            ads.HideBanner();
            return;
        }
        if (ads.IsRemoveAds() || AdsController.BannerPositionOf(ads.RemoteConfig()) == 0) return;
        UIBannerAutoResize.On(hudBoard).ResizeBoard();
        ads.ShowBanner();
    }
}
