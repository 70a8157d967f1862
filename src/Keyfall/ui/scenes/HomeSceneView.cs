using System.Numerics;
using Keyfall.Core;
using Keyfall.Platform;

namespace Keyfall.UI;

/// <summary>The home screen: the catalogue's songs, each started with one press.</summary>
public static class HomeSceneView
{
    public static IEnumerable<float> Prepare()
    {
        yield return 0.5f;
        yield return 1f;
    }

    public static void Build(Scene scene)
    {
        SceneArt.Background();
        var canvas = SceneArt.Canvas("Canvas");
        var root = canvas.transform;
        new GameObject("HomeMenu").AddComponent<HomeMenuController>();
        SceneArt.Text(root, "Title", "Keyfall", 96, FontWeight.ExtraBold, new Vector2(0, 800));
        SceneArt.Text(root, "Subtitle", Localization.Get("SONG_LIST"), 40, FontWeight.SemiBold, new Vector2(0, 700), Color.white.WithAlpha(0.7f));
        var y = 540f;
        foreach (var song in GameManager.Instance.StoreData.AllSongs())
        {
            var row = new GameObject("Song_" + song.ID, root);
            row.transform.localPosition = new Vector3(0, y, 0);
            var card = SceneArt.Shape(row.transform, "Card", ShapeKind.RoundedRectangle, Vector2.Zero, new Vector2(984, 200), Color.white.WithAlpha(0.08f), 32);
            card.shadow = 0;
            var name = SceneArt.Text(row.transform, "Name", song.Name, 48, FontWeight.Bold, new Vector2(-444, 32));
            name.align = TextAlign.Left;
            var author = SceneArt.Text(row.transform, "Author", song.Author, 34, FontWeight.Regular, new Vector2(-444, -36), Color.white.WithAlpha(0.65f));
            author.align = TextAlign.Left;
            var id = song.ID;
            GameScenes.Button(row.transform, "Play", Localization.Get("PLAY"), new Vector2(350, 0), new Vector2(220, 104), true, () => GameManager.Instance.PlaySong(id));
            y -= 232f;
        }
    }
}

/// <summary>The home menu's controller: for now it only marks the scene as reached.</summary>
public sealed class HomeMenuController : Component
{
    public static int Opened { get; private set; }

    protected internal override void Start()
    {
        Opened++;
        Log.Info("MenuHome opened");
    }
}
