using System.Numerics;
using Keyfall.Ads;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Songs;
using Keyfall.UI.Cards;
using Keyfall.UI.Leaderboard;

namespace Keyfall.UI.Home;

/// <summary>
/// The home feed: the server songs as cards between feature cards (free diamonds, the battle tip, the
/// rate card, the leaderboard), laid out from the list of item kinds. The first spacer holds the home
/// board. Rows are built only while in view.
/// </summary>
public sealed class ScrollHomeController : Component
{
    private readonly List<FeedRow> _rows = new();
    private UIRecycledList? _list;
    private int _boardRow = -1;

    public IReadOnlyList<FeedRow> Rows => _rows;
    public UIRecycledList List => _list!;

    /// <summary>The songs the song rows show (the catalogue's server songs).</summary>
    public static IReadOnlyList<SongDataModel> ServerSongs => GameManager.Instance.StoreData.ListSongServers;

    /// <summary>Builds the board for the first spacer row.</summary>
    public Func<Transform, UIRect>? MakeBoard;

    public void Build(UIRect area)
    {
        _list = UIBuilder.RecycledList(area, MakeRow, BindRow, "Feed");
        _list.PaddingTop = 0f;
        _list.PaddingBottom = 80f;
        _list.RowHeight = i => _rows[i].Height;
        _list.RowKind = i => _rows[i].Kind == HomeFeed.Spacer && i == _boardRow ? 10 : _rows[i].Kind;
        _list.Scroll.OnValueChanged = v => MenuState.Current.FeedScroll = Math.Max(0f, v);
    }

    protected internal override void Start()
    {
        LoadFeed();
        _list!.Scroll.ScrollTo(MenuState.Current.FeedScroll);
        _list.Refresh();
    }

    /// <summary>Reads the kinds (remote, else the default) and lays the rows out.</summary>
    public void LoadFeed()
    {
        var kinds = HomeFeed.ReadKinds(GameManager.RemoteConfigData.MenuHomeScrollHome);
        _rows.Clear();
        _rows.AddRange(HomeFeed.Build(kinds, PlayerPrefs.GetInt(PlayerPrefDefine.RateHome, 0) == 1, ServerSongs.Count));
        _boardRow = _rows.FindIndex(r => r.Kind == HomeFeed.Spacer);
        _list?.Reload(_rows.Count);
    }

    /// <summary>After the rate card was used: the feed without it, renumbered.</summary>
    public void Refresh() => LoadFeed();

    private UIRect MakeRow(int kind, Transform parent)
    {
        switch (kind)
        {
            case HomeFeed.Song:
                return UISongMusicItem.Build(parent);
            case 10:
                {
                    var row = new GameObject("BoardRow", parent).AddComponent<UIRect>();
                    if (MakeBoard is { } make) make(row.Transform).Stretch(0, 0, 8, 24);
                    return row;
                }
            case HomeFeed.Spacer:
                return new GameObject("Spacer", parent).AddComponent<UIRect>();
            case HomeFeed.FreeDiamond:
                return FeatureCard(parent, "FreeDiamond", IconKind.Diamond, UIStyle.Cyan, "FREE_DIAMONDS", "FREE_DIAMONDS_TEXT", "WATCH_VIDEO", OnFreeDiamond);
            case HomeFeed.OnlineTip:
                return FeatureCard(parent, "OnlineTip", IconKind.Globe, UIStyle.Violet, "BATTLE_TIP", "BATTLE_TIP_TEXT", "OPEN",
                    () => UIMenuHomeController.Instance?.OnButtonChangeTabView(UIMenuHomeController.TabOnline));
            case HomeFeed.Rate:
                return FeatureCard(parent, "RateCard", IconKind.Star, UIStyle.Gold, "RATE_CARD", "RATE_CARD_TEXT", "RATE_US", OnRateCard);
            case HomeFeed.Leaderboard:
                return LeaderboardPanels(parent);
            default:
                return new GameObject("Empty", parent).AddComponent<UIRect>();
        }
    }

    /// <summary>The leaderboard row: the all-time and the battle panels side by side.</summary>
    private static UIRect LeaderboardPanels(Transform parent)
    {
        var row = new GameObject("LeaderboardCard", parent).AddComponent<UIRect>();
        var total = UIHomeLeaderboard.Build(row).GetComponent<UIRect>()!;
        // Outer edges on the cards' margin, a gap of 16 between the two.
        total.Set(new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2((UIStyle.Margin - 8) / 2f, 0), new Vector2(-UIStyle.Margin - 8, -32));
        var online = UIHomeLeaderboardOnlineController.Build(row).GetComponent<UIRect>()!;
        online.Set(new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-(UIStyle.Margin - 8) / 2f, 0), new Vector2(-UIStyle.Margin - 8, -32));
        return row;
    }

    private void BindRow(UIRect row, int index)
    {
        var r = _rows[index];
        if (r.Kind != HomeFeed.Song) return;
        var songs = ServerSongs;
        if (r.SongIndex < songs.Count) row.GetComponent<UISongCard>()?.SetUp(songs[r.SongIndex], grouping: false);
    }

    private static UIRect FeatureCard(Transform parent, string name, IconKind icon, Color tint, string title, string text, string button, Action onClick)
    {
        var row = new GameObject(name, parent).AddComponent<UIRect>();
        var card = UIBuilder.Image(row, Color.White.WithAlpha(0.08f), new Vector2(10, 10), UIStyle.CardRadius, "Card");
        card.Rect.Stretch(UIStyle.Margin, UIStyle.Margin, 16, 16);
        var disc = UIBuilder.Image(card, tint, new Vector2(150, 150), 0, "Icon").Anchored(Anchor.Left).At(36, 0);
        disc.Shape = ShapeKind.Circle;
        disc.GradientBottom = Color.Lerp(tint, Color.Black, 0.35f);
        disc.RaycastTarget = false;
        UIBuilder.Icon(disc, icon, 86, Color.White);
        var t = UIBuilder.Text(card, Localization.Get(title), 42, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.TopLeft).Pivot(0, 1).At(214, -46).Size(440, 56).Named("Title");
        t.Wrap = false;
        var body = UIBuilder.Text(card, Localization.Get(text), 30, FontWeight.Regular, UIStyle.TextLight.WithAlpha(0.62f), TextAlign.Left).Anchored(Anchor.TopLeft).Pivot(0, 1).At(214, -106).Size(440, 84).Named("Text");
        body.Valign = TextVAlign.Top;
        foreach (var x in new[] { t, body }) x.Rect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), x.Rect.AnchoredPosition, new Vector2(-(214 + 270), x.Rect.SizeDelta.Y));
        var b = UIBuilder.Button(card, Localization.Get(button), onClick, ButtonStyle.Ghost, new Vector2(230, 96)).Anchored(Anchor.Right).At(-24, 0).Named("Button" + name);
        if (b.Label is { } l) l.FontSize = 34;
        b.PlaySound = false;
        return row;
    }

    private static void OnFreeDiamond()
    {
        UIButton.ClickSound?.Invoke();
        // The day's allowance of rewarded diamonds, shared with the shop's card.
        if (ExchangeHelper.Instance.AvailableAds <= 0 || !AdsController.Instance.HasVideoRewardedMethod())
        {
            UIPopUpManager.Instance.ShowNotification("FAILED", "NO_ADS_AVAILABLE");
            return;
        }
        AdsController.Instance.ViewRewardedVideo(() => ExchangeHelper.Instance.OnViewAdsSuccess(), null, false,
            () => UIPopUpManager.Instance.ShowNotification("FAILED", "NO_ADS_AVAILABLE"));
    }

    /// <summary>The rate card: rated from the feed for good, the store page opens, the card goes.</summary>
    private void OnRateCard()
    {
        UIButton.ClickSound?.Invoke();
        PlayerPrefs.SetInt(PlayerPrefDefine.RateHome, 1);
        Features.Open(GameManager.Instance.GameConfig.GameURL);
        var keep = _list!.Scroll.Offset;
        Refresh();
        _list.Scroll.ScrollTo(keep);
        _list.Refresh();
    }
}

/// <summary>
/// The home board at the top of the feed: today's song with a play button (through the song rules: a
/// locked song is refused, no life opens the lives popup) and the shortcuts (leaderboard, wheel, daily
/// gift, the player's own songs).
/// </summary>
public sealed class UIBoardHomeController : Component
{
    public UISongMusicItem? Card;
    public UIButton? BtnPlay, BtnLeaderboard, BtnWheel, BtnDailyGift, BtnUpload;

    /// <summary>The song the board offers: the next level song after the last one played.</summary>
    public SongDataModel? Song => GameManager.Instance.StoreData.GetSongNextSong();

    /// <summary>Opens the music tab's own songs (the home menu's upload entry).</summary>
    public Action? OnUpload;

    protected override void OnEnable() => Show();

    protected internal override void Start() => Show();

    /// <summary>Sets the card up for the board's song as the player stands now.</summary>
    public void Show()
    {
        if (Card is not null && Song is { } s) Card.SetUp(s, grouping: false);
    }

    public void OnPlay()
    {
        if (Card is null) return;
        Card.OnPlay();
    }

    /// <summary>The leaderboard board, as the home board opens it: no appearance, its own scale.</summary>
    public static void OpenLeaderboard()
    {
        UIButton.ClickSound?.Invoke();
        UILeaderboardController.Open();
    }

    public static UIRect Build(Transform parent, UIBoardHomeController? into = null)
    {
        var root = new GameObject("HomeBoard", parent).AddComponent<UIRect>();
        var board = into ?? root.AddComponent<UIBoardHomeController>();
        root.Stretch();
        var title = UIBuilder.Text(root, Localization.Get("TODAYS_SONG"), 40, FontWeight.Bold, UIStyle.TextLight.WithAlpha(0.75f), TextAlign.Left).Anchored(Anchor.TopLeft).Pivot(0, 1).At(UIStyle.Margin + 8, -20).Size(700, 56);
        title.Wrap = false;
        // The song, large.
        var holder = UIBuilder.Rect(root, new Vector2(10, 420), "Today");
        holder.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(0, 420));
        var row = UISongMusicItem.Build(holder.Transform);
        row.Stretch();
        board.Card = row.GetComponent<UISongMusicItem>();
        board.BtnPlay = board.Card?.BtnPlay;

        // The shortcuts, four round buttons with their names.
        var shortcuts = UIBuilder.Rect(root, new Vector2(10, 220), "Shortcuts");
        shortcuts.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -530), new Vector2(-2 * UIStyle.Margin, 220));
        UIButton Shortcut(int i, IconKind icon, Color tint, string term, Action onClick)
        {
            var slot = UIBuilder.Rect(shortcuts, new Vector2(10, 220), "Slot" + i);
            slot.Set(new Vector2(i / 4f, 0), new Vector2((i + 1) / 4f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            var b = UIBuilder.IconButton(slot, icon, onClick, 140, tint, Color.White).Anchored(Anchor.Top).At(0, -10);
            b.PlaySound = false;
            var img = b.GetComponent<UIImage>()!;
            img.GradientBottom = Color.Lerp(tint, Color.Black, 0.3f);
            img.Shadow = 8f;
            var label = UIBuilder.Text(slot, Localization.Get(term), 30, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.85f)).Anchored(Anchor.Bottom).At(0, 18).Size(250, 44);
            label.Wrap = false;
            return b;
        }
        board.BtnLeaderboard = Shortcut(0, IconKind.Leaderboard, UIStyle.Accent, "LEADERBOARD", OpenLeaderboard).Named("ButtonLeaderboard");
        board.BtnWheel = Shortcut(1, IconKind.Wheel, Color.FromHex("#9b7bff"), "WHEEL", () => Goals.GoalsEntry.OpenWheel(board.BtnWheel)).Named("ButtonWheel");
        board.BtnDailyGift = Shortcut(2, IconKind.Gift, UIStyle.GoldDark, "DAILY_GIFT", () => Goals.GoalsEntry.OpenDailyGift()).Named("ButtonDailyGift");
        board.BtnUpload = Shortcut(3, IconKind.Upload, UIStyle.CyanDark, "UPLOAD_SONG", () => board.OnUpload?.Invoke()).Named("ButtonUpload");
        return root;
    }
}
