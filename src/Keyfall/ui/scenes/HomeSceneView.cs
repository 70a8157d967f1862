using System.Numerics;
using System.Runtime.CompilerServices;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.UI.Bar;
using Keyfall.UI.Cards;
using Keyfall.UI.Home;

namespace Keyfall.UI.Scenes;

/// <summary>
/// The home scene: the resource bar along the top, five tab views (the feed with the home board, the
/// song lists, achievements, battles, settings) and the tab bar along the bottom; the profile and
/// settings boards slide in over them.
/// </summary>
public static class HomeSceneView
{
    public const float TabBarHeight = 196f;
    public const float ContentTop = 24f + UIUserDisplay.Height + 20f;

    private static readonly (IconKind Icon, string Term)[] _tabs =
    {
        (IconKind.Home, "TAB_HOME"), (IconKind.Music, "TAB_MUSIC"), (IconKind.Trophy, "TAB_ACHIEVEMENT"),
        (IconKind.Globe, "TAB_ONLINE"), (IconKind.Gear, "TAB_SETTING"),
    };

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
            ResourcePopUps.Show(ResourcePopUps.Lives);
            return;
        }
        GameManager.Instance.PlaySong(songId);
    }

    public static void Build(Scene scene)
    {
        var engine = GameEngine.Require;
        engine.Camera.Position = Vector2.Zero;
        engine.Camera.OrthographicSize = 3.6f;
        Themes.UIThemeBackdrop.Build();
        var root = UIBuilder.Canvas("Canvas");
        // Everything sits on a board that gives the advert banner its room.
        var canvas = UIBannerController.Around(root, out var banner);
        new GameObject("HomeMenu").AddComponent<HomeMenuController>();
        var home = new GameObject("UIMenuHomeController").AddComponent<UIMenuHomeController>();

        var bar = UIUserDisplay.Build(canvas);

        var content = UIBuilder.Group(canvas, "Content");
        content.Stretch(0, 0, ContentTop, TabBarHeight);
        for (var i = 0; i < 5; i++)
        {
            var view = UIBuilder.Group(content, "View" + i);
            home.Views[i] = view;
        }

        // 0: the feed, with the home board in its first spacer.
        var feed = home.Views[0]!.AddComponent<ScrollHomeController>();
        feed.MakeBoard = parent =>
        {
            var board = UIBoardHomeController.Build(parent);
            board.GetComponent<UIBoardHomeController>()!.OnUpload = () => UIMenuHomeController.Instance?.ShowUploadList();
            return board;
        };
        feed.Build(home.Views[0]!);
        home.Feed = feed;
        var gift = UIBuilder.IconButton(home.Views[0]!, IconKind.Gift, home.OnButtonGiftHalloween, 150, Color.FromHex("#ff8a1e"), Color.White)
            .Anchored(Anchor.BottomRight).At(-UIStyle.Margin, 40).Named("ButtonGiftHalloween");
        home.TxtGiftDays = UIBuilder.Text(gift, "", 26, FontWeight.Bold, UIStyle.TextLight).Anchored(Anchor.Bottom).At(0, -34).Size(260, 36);
        home.BtnGiftHalloween = gift;
        gift.GameObject.SetActive(false);

        // 1: the song lists.
        var songs = home.Views[1]!.AddComponent<SongListSceneController>();
        songs.Build(home.Views[1]!);
        songs.OnUploadSong = mute => home.OnButtonUploadSong(mute);
        home.SongList = songs;

        // 2: the achievements, daily and for good.
        Goals.UIAchievementController.Build(home.Views[2]!);

        // 3: battles: what they are, and the board that finds or makes a room.
        InfoCard(home.Views[3]!, IconKind.Globe, UIStyle.Cyan, "BATTLE_TIP", "ONLINE_TEXT");
        UIBoardOnlineController.Build(home.Views[3]!).Anchored(Anchor.Top).At(0, -720);

        // 4: settings.
        var settings = UISettingViewController.Build(home.Views[4]!);
        settings.OpenHomeThemes = () => Themes.UIThemesSelected.Open(Themes.ThemeKind.Home);
        settings.OpenBoardThemes = () => Themes.UIThemesSelected.Open(Themes.ThemeKind.InGame);

        BuildTabBar(canvas, home);
        banner.BoardsSecond.Add(UIBannerAutoResize.On(BuildBoards(bar)));
    }

    private static void InfoCard(UIRect view, IconKind icon, Color tint, string title, string text)
    {
        var card = UIBuilder.Image(view, Color.White.WithAlpha(0.07f), new Vector2(10, 640), UIStyle.CardRadius, "Card");
        card.Rect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-2 * UIStyle.Margin, 640));
        card.RaycastTarget = false;
        var disc = UIBuilder.Image(card, tint, new Vector2(260, 260), 0, "Icon").Anchored(Anchor.Top).At(0, -80);
        disc.Shape = ShapeKind.Circle;
        disc.GradientBottom = Color.Lerp(tint, Color.Black, 0.4f);
        disc.RaycastTarget = false;
        UIBuilder.Icon(disc, icon, 150, Color.White);
        UIBuilder.Text(card, Localization.Get(title), 56, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -390).Size(860, 80);
        var body = UIBuilder.Text(card, Localization.Get(text), 36, FontWeight.Regular, UIStyle.TextLight.WithAlpha(0.65f)).Anchored(Anchor.Top).At(0, -480).Size(780, 110);
        body.Valign = TextVAlign.Top;
    }

    private static void BuildTabBar(UIRect canvas, UIMenuHomeController home)
    {
        var bar = UIBuilder.Image(canvas, new Color(0.04f, 0.05f, 0.12f, 0.72f), new Vector2(10, TabBarHeight), 0, "TabBar");
        bar.Rect.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, TabBarHeight));
        var line = UIBuilder.Image(bar, Color.White.WithAlpha(0.08f), new Vector2(10, 2), 0, "Line");
        line.Rect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 2));
        line.RaycastTarget = false;
        for (var i = 0; i < 5; i++)
        {
            var index = i;
            var slot = UIBuilder.Rect(bar, new Vector2(10, 10), "Tab" + i);
            slot.Set(new Vector2(i / 5f, 0), new Vector2((i + 1) / 5f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-16, -32));
            var img = slot.AddComponent<UIImage>();
            img.CornerRadius = 32;
            img.Color = Color.White.WithAlpha(0f);
            var b = slot.AddComponent<UIButton>();
            b.TargetGraphic = img;
            b.PlaySound = false;
            b.OnClick = () => home.OnButtonChangeTabView(index);
            home.TabButtons[i] = b;
            home.TabIcons[i] = UIBuilder.Icon(slot, _tabs[i].Icon, 70).Anchored(Anchor.Top).At(0, -18);
            var label = UIBuilder.Text(slot, Localization.Get(_tabs[i].Term), 28, FontWeight.SemiBold, UIStyle.TextLight).Anchored(Anchor.Bottom).At(0, 16).Size(200, 40);
            label.Wrap = false;
            home.TabLabels[i] = label;
        }
        // The achievement tab's dot: an achievement done waits to be claimed.
        var dot = UIBuilder.Image(home.TabIcons[UIMenuHomeController.TabAchievement]!.Rect, UIStyle.Accent, new Vector2(30, 30), 0, "AchievementDot").Anchored(Anchor.TopRight).At(6, 6);
        dot.Shape = ShapeKind.Circle;
        dot.RaycastTarget = false;
        home.AchievementDot = dot;
    }

    private static UIRect BuildBoards(UIUserDisplay bar)
    {
        var canvas = UIBuilder.Group(UIBuilder.Canvas("Boards", 300), "Board");
        var shade = UIBuilder.Dim(canvas, 0.55f, "Shade");
        shade.GameObject.AddComponent<UIButton>().OnClick = bar.OffBoard;
        shade.GameObject.SetActive(false);
        bar.Shade = shade;
        bar.BoardProfile = UIProfileManager.Build(canvas, bar);
        bar.BoardSetting = UISettingBoard.Build(canvas, bar);
        return canvas;
    }
}

/// <summary>The home menu's controller: marks the scene as reached, asks before quitting.</summary>
public sealed class HomeMenuController : Component
{
    private static readonly GameLocal<StrongBox<int>> _opened = new(static () => new StrongBox<int>());

    public static int Opened
    {
        get => _opened.Value.Value;
        private set => _opened.Value.Value = value;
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
