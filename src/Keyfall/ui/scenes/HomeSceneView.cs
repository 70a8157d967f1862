using System.Numerics;
using System.Runtime.CompilerServices;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.UI;

namespace Keyfall.UI.Scenes;

/// <summary>The home screen: the catalogue's songs in a scrolling list, each started with one press.</summary>
public static class HomeSceneView
{
    private const float NAME_SIZE = 48f;
    private const float LONG_NAME_SIZE = 44f;
    private const float NAME_WIDTH = 620f;
    private const float NAME_BOTTOM = 4f;

    public static IEnumerable<float> Prepare()
    {
        yield return 0.5f;
        yield return 1f;
    }

    /// <summary>
    /// A run costs a life: with none left the player is told, and nothing starts. Nor does a song
    /// the player has not unlocked.
    /// </summary>
    public static void Play(int songId)
    {
        // In the first frames of the menu the lives may still be starting: a press then is not a run.
        if (GameSession.Current.LateServicesPending)
        {
            Log.Info("Play " + songId + " pressed while start-up finishes; ignored");
            return;
        }
        if (GameManager.Instance.StoreData.GetSongData(songId) is { } song && Songs.SongOwnership.Current.LockOf(song) is var state && state != Songs.SongLock.None)
        {
            SongPlayButton.Refuse(state);
            return;
        }
        if (Progress.LifeManager.HasInstance && !Progress.LifeManager.Instance.CanPlaySong())
        {
            UIPopUpManager.Instance.ShowNotification("PLAY_FAILED", "NOT_ENOUGHT_LIFE");
            return;
        }
        GameManager.Instance.PlaySong(songId);
    }

    public static void Build(Scene scene)
    {
        SceneArt.Background();
        var canvas = UIBuilder.Canvas("Canvas");
        new GameObject("HomeMenu").AddComponent<HomeMenuController>();
        UIBuilder.Text(canvas, "Keyfall", 96, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -80).Size(900, 140);
        UIHomeSocial.Build(canvas);
        UISocial.Build(canvas, new Vector2(984, 184)).Anchored(Anchor.Top).At(0, -220);
        UIBuilder.Text(canvas, Localization.Get("SONG_LIST"), 40, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.7f)).Anchored(Anchor.Top).At(0, -430).Size(900, 60);

        var area = UIBuilder.Group(canvas, "ListArea");
        area.Stretch(0, 0, 510, 290);
        UIBoardOnlineController.Build(canvas);
        var scroll = UIBuilder.ScrollView(area, flick: false, name: "SongList");
        var rows = new List<Songs.SongDataModel>(GameManager.Instance.StoreData.AllSongs());
        const float rowH = UIStyle.RowHeight;
        scroll.contentHeight = rows.Count * rowH + UIStyle.Margin;
        for (var i = 0; i < rows.Count; i++)
        {
            var song = rows[i];
            var row = UIBuilder.Image(scroll.content, Color.white.WithAlpha(0.08f), new Vector2(984, rowH - 32), 36, "Song_" + song.ID)
                .Anchored(Anchor.Top).At(0, -(i * rowH) - 16);
            row.raycastTarget = false;
            // A long name gets a smaller size; should it still wrap, the second line grows upwards
            // inside the card instead of running into the author below.
            var nameSize = UIPopUpNotification.EstimateLines(song.Name, NAME_SIZE, NAME_WIDTH) > 1 ? LONG_NAME_SIZE : NAME_SIZE;
            var name = UIBuilder.Text(row, song.Name, nameSize, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left)
                .Anchored(Anchor.Left).Pivot(0, 0f).At(48, NAME_BOTTOM).Size(NAME_WIDTH, MathF.Ceiling(2 * LONG_NAME_SIZE * 1.2f)).Named("Name");
            name.valign = TextVAlign.Bottom;
            UIBuilder.Text(row, song.Author, 34, FontWeight.Regular, UIStyle.TextLight.WithAlpha(0.65f), TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(48, -36).Size(NAME_WIDTH, 50).Named("Author");
            SongPlayButton.Build(row, new Vector2(240, 110), s => Play(s.ID)).Anchored(Anchor.Right).At(-40, 0).SetSong(song);
        }
    }
}

/// <summary>The home menu's controller: marks the scene as reached, asks before quitting.</summary>
public sealed class HomeMenuController : Component
{
    private static readonly GameLocal<StrongBox<int>> s_opened = new(static () => new StrongBox<int>());

    public static int Opened
    {
        get => s_opened.Value.Value;
        private set => s_opened.Value.Value = value;
    }

    protected internal override void Start()
    {
        Opened++;
        Log.Info("MenuHome opened");
        // Back on the home menu asks before leaving the game.
        GameManager.Instance.AddButtonBackAction(AskQuit);
    }

    // What went wrong with the stored profile is told here, once nothing else is open.
    protected internal override void Update() => ProfileNotices.ShowPending();

    private void AskQuit()
    {
        GameManager.Instance.AddButtonBackAction(AskQuit);
        UIPopUpManager.Instance.CreatePopupQuitGame();
    }
}
