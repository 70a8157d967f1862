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
            HasRewardedVideo = () => AdsController.Instance.HasVideoRewawrded(),
            ClearBackStack = gm.ClearButtonBackAction,
            IsOverInterface = p => UIEventSystem.Instance.IsPointerOverUI(p),
            IsNotificationShowing = static () => UIPopUpManager.IsShowingNotification,
            AudioOffsetSeconds = PlayerSettings.Current.AudioOffsetSeconds,
        };
        var board = MainGameBoard.Build(scene, context);
        hud.Board = board;
        new GameObject("MainGameSceneManager").AddComponent<MainGameSceneManager>().Board = board;
    }
}
