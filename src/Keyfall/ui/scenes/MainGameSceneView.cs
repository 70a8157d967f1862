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
        hud.Build(canvas);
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
            HasRewardedVideo = () => AdsController.Instance.HasVideoRewawrded(),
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
                Publish = static (score, lost) => { if (Online.NetworkHelper.HasInstance) Online.NetworkHelper.Instance.PublishScore(score, lost); },
            };
            context.Online = online;
            context.Seed = online.Seed;
        }
        var board = MainGameBoard.Build(scene, context);
        // The board fills the width of any view from 9:21 to 3:4; a taller one shows more of what comes.
        var fit = new GameObject("CameraResize").AddComponent<CameraResize>();
        fit.baseWidth = 2f * MainGameBoard.CAMERA_SIZE * 9f / 16f;
        fit.minSize = MainGameBoard.CAMERA_SIZE;
        foreach (var s in engineSprites()) fit.covers.Add(s);
        static IEnumerable<SpriteRenderer> engineSprites()
        {
            var e = GameEngine.Require;
            foreach (var s in e.FindObjectsOfType<SpriteRenderer>())
                if (s.sortingOrder is BoardLook.OrderBackground or BoardLook.OrderLane && s.transform.parent?.parent is null) yield return s;
        }
        hud.Board = board;
        new GameObject("MainGameSceneManager").AddComponent<MainGameSceneManager>().Board = board;
    }
}
