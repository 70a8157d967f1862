using System.Numerics;
using Keyfall.Core;
using Keyfall.Platform;

namespace Keyfall.UI;

/// <summary>The game scene: the board and the run.</summary>
public static class MainGameSceneView
{
    public static IEnumerable<float> Prepare()
    {
        yield return 1f;
    }

    public static void Build(Scene scene)
    {
        SceneArt.Background();
        var canvas = SceneArt.Canvas("Canvas");
        var song = GameManager.CurrentSong;
        SceneArt.Text(canvas.transform, "SongName", song?.Name ?? "", 56, FontWeight.Bold, new Vector2(0, 860));
        new GameObject("MainGameSceneManager").AddComponent<BackToHome>();
    }

    /// <summary>Back leaves the run for the home menu (pushed once the scene runs, after the stack was cleared).</summary>
    private sealed class BackToHome : Component
    {
        protected internal override void Start() => GameManager.Instance.AddButtonBackAction(Leave);

        private void Leave() => SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, false);
    }
}
