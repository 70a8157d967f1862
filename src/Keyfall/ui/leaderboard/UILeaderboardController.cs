/*
 * Drives two leaderboard popups, one with all-time and friends tabs and one for battles. In both,
 * enabling hands the services to the views, registers for the cloud event, draws the pinned row
 * and sends the one request. The answer comes back through the event dispatcher, and a handler
 * passes its rows, or else the stored copy, to a show method. That method works out the player's
 * rank, fills the view with rows numbered from 1 and redraws the pinned row. Views are built with
 * blank services, so real ones must reach them before they are filled.
 */
using System.Numerics;
using Keyfall.Cloud;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.UI.Leaderboard;

/// <summary>
/// The leaderboard board: an all-time tab and a friends tab, each a view of its own (so each keeps its
/// place in the list), and the friends popup. First started it shows the stored copies; the cloud is
/// asked once per popup object, the answers come as events while it is shown.
/// </summary>
public sealed class UILeaderboardController : UIPopUp
{
    public const string TemplateName = "UI_Popup_Leaderboard";
    public const int TabTotal = 0;
    public const int TabFriends = 1;

    /// <summary>
    /// Build makes the popup object; Open passes this same template to both manager calls, so they
    /// concern the same kind of popup.
    /// </summary>
    public static readonly PopUpTemplate<UILeaderboardController> Template = new(TemplateName, Build);

    /// <summary>
    /// Views and tab buttons are both indexed by TabTotal and TabFriends, so a new tab needs these
    /// arrays, the loops up to 2 and the range check in ChangeTab changed together.
    /// </summary>
    private readonly UILeaderboardViewController?[] _views = new UILeaderboardViewController?[2];
    private readonly UIButton?[] _tabs = new UIButton?[2];
    /// <summary>
    /// A copy of the rows last given to ShowTotal. FillFromStored also looks friends up in it.
    /// </summary>
    private readonly List<UserScore> _listAllUserScores = new();
    /// <summary>
    /// The handlers are kept so that OnDisable removes the same delegates that OnEnable registered.
    /// </summary>
    private Action<object?>? _onTotal, _onFriends;
    private bool _asked;
    /// <summary>
    /// Set on the first enable, so a later one does not put the stored copies over rows that came
    /// from the cloud.
    /// </summary>
    private bool _filled;

    public UIButton? BtnFriends;

    public LeaderboardServices? Services { get; set; }

    public int CurrentTab { get; private set; } = TabTotal;

    /// <summary>The player's 0-based place on the whole all-time board; −1 when unknown. Kept between readings.</summary>
    public int IndexRank { get; private set; } = -1;

    /// <summary>Whether this popup object has asked the cloud.</summary>
    public bool HasAsked => _asked;

    /// <summary>
    /// Both getters suppress the null check, so they may be used only once Build has filled the
    /// array.
    /// </summary>
    public UILeaderboardViewController TotalView => _views[TabTotal]!;
    public UILeaderboardViewController FriendsView => _views[TabFriends]!;
    public UIButton TabButton(int tab) => _tabs[tab]!;

    /// <summary>The last all-time list, best first.</summary>
    public IReadOnlyList<UserScore> ListAllUserScores => _listAllUserScores;

    /// <summary>Opens the board (no appearance, its own scale) with the given services, else the game's.</summary>
    public static UILeaderboardController Open(LeaderboardServices? services = null)
    {
        var manager = UIPopUpManager.Instance;
        var popup = manager.CreatePopUp(Template, keepScale: true);
        // With no services given, a popup that already has some keeps them; only one without any
        // takes the game's.
        if (services is not null || popup.Services is null) popup.SetServices(services ?? LeaderboardServices.FromGame());
        return manager.ShowFullScreen(Template);
    }

    /// <summary>
    /// Each view holds its own reference, so a change must be passed on to both. The sign-in state
    /// is asked again because other services may answer it differently.
    /// </summary>
    private void SetServices(LeaderboardServices services)
    {
        Services = services;
        foreach (var v in _views)
            if (v is not null)
            {
                v.Services = services;
                v.ShowLoginState();
            }
    }

    /// <summary>
    /// The fallback is resolved on first use and stored in Services, so later reads get the same
    /// object.
    /// </summary>
    private LeaderboardServices S => Services ??= LeaderboardServices.FromGame();

    protected override void OnEnable()
    {
        // Reading S settles the services, and this call passes them to the views before any rows
        // or pictures are asked for through them.
        SetServices(S);
        if (!_filled) FillFromStored();
        var bus = EventDispatcher.Instance;
        _onTotal ??= OnLeaderboardTotal;
        _onFriends ??= OnLeaderboardFriends;
        // Listening starts before the request below, so an answer raised during the request call
        // itself is still heard.
        bus.RegisterListener(EventID.GetLeaderboardTotal, _onTotal);
        bus.RegisterListener(EventID.GetLeaderboardFriends, _onFriends);
        // A later enable skips FillFromStored, so this call is what refreshes the player's own
        // numbers and picture then.
        ShowPinned();
        if (!_asked)
        {
            // Set before the request goes out, so the popup object asks once even if the request
            // fails.
            _asked = true;
            S.ShowLoading();
            S.RequestTotal();
        }
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        if (!EventDispatcher.HasInstance) return;
        if (_onTotal is not null) EventDispatcher.Instance.RemoveListener(EventID.GetLeaderboardTotal, _onTotal);
        if (_onFriends is not null) EventDispatcher.Instance.RemoveListener(EventID.GetLeaderboardFriends, _onFriends);
    }

    /// <summary>The stored copies: the all-time list, and the friends from the stored ids against it.</summary>
    private void FillFromStored()
    {
        _filled = true;
        var boards = S.Boards;
        var stored = boards?.StoredLeaderboard();
        // The all-time list must come first, because the friend lookup below reads the list that
        // ShowTotal stores.
        if (stored is { Count: > 0 }) ShowTotal(stored, null);
        var ids = boards?.StoredFriendIds();
        if (ids is { Count: > 0 })
        {
            var known = new Dictionary<string, UserScore>(StringComparer.Ordinal);
            // TryAdd keeps the first entry for a repeated id, which is the better placed one in a
            // list sorted best first.
            foreach (var s in _listAllUserScores) known.TryAdd(s.Id, s);
            ShowFriends(Leaderboards.FriendRows(S.Own(), ids, known));
        }
        else ShowFriends(new List<UserScore> { S.Own() });
    }

    /// <summary>
    /// Rows of the expected type win. An empty, failed or foreign answer falls back to the stored
    /// copy without a server rank, and if that is empty too, the rows on display stay.
    /// </summary>
    private void OnLeaderboardTotal(object? arg)
    {
        S.HideLoading();
        if (arg is LeaderboardRead<UserScore> { Rows.Count: > 0 } read) ShowTotal(read.Rows, read.PlayerRank);
        else if (S.Boards?.StoredLeaderboard() is { Count: > 0 } stored) ShowTotal(stored, null);
    }

    /// <summary>
    /// An empty or foreign answer is ignored, so the friends already listed remain.
    /// </summary>
    private void OnLeaderboardFriends(object? arg)
    {
        if (arg is FriendsRead { Rows.Count: > 0 } read) ShowFriends(read.Rows);
    }

    /// <summary>
    /// The all-time rows; the rank is the server's count over the whole board, else the player's place in
    /// this list, else the last one known.
    /// </summary>
    private void ShowTotal(List<UserScore> rows, int? playerRank)
    {
        _listAllUserScores.Clear();
        _listAllUserScores.AddRange(rows);
        var me = S.PlayerId();
        // Server ranks start at 1 and IndexRank at 0: a rank of 250 is kept as 249. Null, zero or
        // a negative rank moves on to the search, where a player found at index 4 gets 4. If
        // neither applies, IndexRank is left alone, so a stored list without the player does not
        // wipe a known 249.
        if (playerRank is int r && r > 0) IndexRank = r - 1;
        else if (me.Length > 0 && rows.FindIndex(s => s.Id == me) is var at and >= 0) IndexRank = at;
        // Every row is handed over, and MaxShow limits only how many of them are listed. The
        // position i + 1 becomes the rank.
        TotalView.Fill(rows.Select((s, i) => LeaderboardRow.Of(s, i + 1)), S.MaxShow());
        ShowPinned();
    }

    private void ShowFriends(List<UserScore> rows)
    {
        // The row count is passed as the limit, so friends are not cut off at MaxShow.
        FriendsView.Fill(rows.Select((s, i) => LeaderboardRow.Of(s, i + 1)), rows.Count);
        ShowPinned();
    }

    /// <summary>The player's row on both tabs: "Me", the own numbers, the last known all-time rank.</summary>
    private void ShowPinned()
    {
        var own = S.Own();
        // An unknown IndexRank of −1 becomes rank 0 here, which also gets no badge in the row.
        var me = LeaderboardRow.Of(own, IndexRank + 1) with { Name = "Me", Id = S.PlayerId() };
        foreach (var v in _views) v?.SetPinned(me);
    }

    public void OnTab(int tab) => ChangeTab(tab, false);

    /// <summary>Shows a tab; the current one does nothing.</summary>
    public void ChangeTab(int tab, bool mute)
    {
        // This check precedes the sound, so pressing the current tab is silent, and it also keeps
        // the array indexes below in range.
        if (tab == CurrentTab || tab is < 0 or > 1) return;
        if (!mute) UIButton.ClickSound?.Invoke();
        _views[CurrentTab]!.GameObject.SetActive(false);
        _views[tab]!.GameObject.SetActive(true);
        CurrentTab = tab;
        // PaintTabs reads CurrentTab, so it has to run after the assignment.
        PaintTabs();
    }

    private void PaintTabs()
    {
        for (var i = 0; i < 2; i++)
        {
            if (_tabs[i] is not { } b) continue;
            var on = i == CurrentTab;
            b.NormalColor = on ? UIStyle.Accent : Color.White.WithAlpha(0.08f);
            if (b.Label is { } l) l.Color = on ? UIStyle.TextLight : UIStyle.TextLight.WithAlpha(0.5f);
        }
    }

    public void OnButtonFriends()
    {
        // The button's own sound is switched off in Build, so the click is played here.
        UIButton.ClickSound?.Invoke();
        UIPopUpFriends.Open(S);
    }

    private static UILeaderboardController Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UILeaderboardController>(parent, TemplateName);
        popup.AddComponent<UIFocusScope>();
        var bg = UIBuilder.Image(popup, UIStyle.Night, new Vector2(10, 10), 0, "Background");
        bg.Rect.Stretch();
        bg.GradientBottom = UIStyle.Violet;
        var title = UIBuilder.Title(popup, Localization.Get("LEADERBOARD"), UIStyle.TextLight).Anchored(Anchor.Top).At(0, -70).Size(600, 80);
        title.Wrap = false;
        popup.BtnClose = UIBuilder.IconButton(popup, IconKind.Back, null, 96f, Color.White.WithAlpha(0.1f), Color.White).Anchored(Anchor.TopLeft).At(UIStyle.Margin, -62).Named("ButtonClose");
        popup.BtnFriends = UIBuilder.IconButton(popup, IconKind.Person, popup.OnButtonFriends, 96f, Color.White.WithAlpha(0.1f), Color.White).Anchored(Anchor.TopRight).At(-UIStyle.Margin, -62).Named("ButtonFriends");
        popup.BtnFriends.PlaySound = false;
        string[] terms = ["ALL_TIME", "FRIENDS"];
        var tabs = UIBuilder.Rect(popup, new Vector2(10, 104), "Tabs");
        tabs.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(-2 * UIStyle.Margin, 104));
        for (var i = 0; i < 2; i++)
        {
            // A for loop has one variable shared by its closures. Without this copy both buttons
            // would call OnTab(2), which ChangeTab rejects.
            var tab = i;
            var slot = UIBuilder.Rect(tabs, new Vector2(10, 104), "Slot" + i);
            // Slot 0 spans 0 to 0.5 of the width and slot 1 spans 0.5 to 1. The float divisor
            // matters, as 1 / 2 in integers is 0. The −16 narrows each slot to leave a gap.
            slot.Set(new Vector2(i / 2f, 0), new Vector2((i + 1) / 2f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-16, 0));
            var b = UIBuilder.Button(slot, Localization.Get(terms[i]), () => popup.OnTab(tab), ButtonStyle.Ghost, new Vector2(10, 104)).Named(i == 0 ? "TabAllTime" : "TabFriends");
            b.Rect.Stretch();
            // ChangeTab plays the click itself unless muted, so the button must not add a second
            // one.
            b.PlaySound = false;
            popup._tabs[i] = b;
        }
        var area = UIBuilder.Rect(popup, new Vector2(10, 10), "Views");
        // The tab bar starts 190 down and is 104 high, ending at 294; the views begin 22 below it,
        // at 316.
        area.Stretch(0, 0, 316, 0);
        popup._views[TabTotal] = UILeaderboardViewController.Build(area, false, new LeaderboardServices(), "ViewAllTime");
        popup._views[TabFriends] = UILeaderboardViewController.Build(area, false, new LeaderboardServices(), "ViewFriends");
        // Starts hidden to match CurrentTab, which begins at TabTotal; ChangeTab relies on just
        // the current view being active.
        popup._views[TabFriends]!.GameObject.SetActive(false);
        popup.PaintTabs();
        popup.GetComponent<UIFocusScope>()!.FirstSelected = popup._tabs[TabTotal];
        return popup;
    }
}

/// <summary>
/// The battle board: the best players by wins, and the player's own row. The cloud is asked once per
/// popup object; until it answers the pinned row shows "...".
/// </summary>
public sealed class UIPopupLeaderboardOnline : UIPopUp
{
    public const string TemplateName = "UI_Popup_Leaderboard_Online";
    public const string StoredKey = Leaderboards.StoredLeaderboardOnlineValue;

    public static readonly PopUpTemplate<UIPopupLeaderboardOnline> Template = new(TemplateName, Build);

    private Action<object?>? _onOnline;
    /// <summary>
    /// The player's place counted from 1, with 0 for unknown, unlike the 0-based IndexRank of the
    /// other popup.
    /// </summary>
    private int _rank;

    public UILeaderboardViewController? View;

    public LeaderboardServices? Services { get; set; }

    /// <summary>The cloud read was asked for while this popup exists.</summary>
    public bool IsGetLeaderBoardData { get; private set; }

    private LeaderboardServices S => Services ??= LeaderboardServices.FromGame();

    /// <summary>Opens the board as the home panel does: no appearance, 0.4 s, its own scale, the dark background.</summary>
    public static UIPopupLeaderboardOnline Open(LeaderboardServices? services = null)
    {
        var manager = UIPopUpManager.Instance;
        // The first call gets the popup so that given services can be set on it; the second then
        // opens it with its appearance settings.
        var popup = manager.CreatePopUp(Template, keepScale: true);
        if (services is not null) popup.Services = services;
        return manager.CreatePopUp(Template, PopUpAppearType.None, UIPopUpManager.TimeAppear, default, keepScale: true, hasBlackBG: true);
    }

    protected override void OnEnable()
    {
        if (View is not null)
        {
            View.Services = S;
            View.ShowLoginState();
        }
        _onOnline ??= OnLeaderboardOnline;
        EventDispatcher.Instance.RegisterListener(EventID.GetLeaderboardOnline, _onOnline);
        // The stored copy fills the gap only before the first request and while nothing is listed,
        // so it cannot replace cloud rows.
        if (!IsGetLeaderBoardData && View is { UserScoreTop.Count: 0 } && S.Boards?.StoredLeaderboardOnline() is { Count: > 0 } stored) Show(stored, null);
        // Show may just have found a place in the stored copy. Resetting after it makes the pinned
        // row start as rank unknown.
        _rank = 0;
        ShowPinned();
        if (!IsGetLeaderBoardData)
        {
            IsGetLeaderBoardData = true;
            S.ShowLoading();
            S.RequestOnline();
        }
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        if (_onOnline is not null && EventDispatcher.HasInstance) EventDispatcher.Instance.RemoveListener(EventID.GetLeaderboardOnline, _onOnline);
    }

    private void OnLeaderboardOnline(object? arg)
    {
        S.HideLoading();
        if (arg is LeaderboardRead<UserLeaderboardOnlineDataModel> { Rows.Count: > 0 } read) Show(read.Rows, read.PlayerRank);
        else if (S.Boards?.StoredLeaderboardOnline() is { Count: > 0 } stored) Show(stored, null);
    }

    private void Show(List<UserLeaderboardOnlineDataModel> rows, int? playerRank)
    {
        var me = S.PlayerId();
        // A server rank is taken as it is. Otherwise the row index plus one is used: index 6 gives
        // 7, and a player not found gives −1 + 1 = 0, the unknown rank. Nothing is carried over
        // from an earlier reading.
        _rank = playerRank ?? (me.Length > 0 ? rows.FindIndex(r => r.UserID == me) + 1 : 0);
        View!.Fill(rows.Select((s, i) => LeaderboardRow.Of(s, i + 1)), S.MaxShow());
        ShowPinned();
    }

    private void ShowPinned() => View?.SetPinned(LeaderboardRow.Of(S.OwnOnline(), _rank) with { Name = "Me", Id = S.PlayerId() });

    private static UIPopupLeaderboardOnline Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopupLeaderboardOnline>(parent, TemplateName);
        popup.AddComponent<UIFocusScope>();
        var bg = UIBuilder.Image(popup, UIStyle.Night, new Vector2(10, 10), 0, "Background");
        bg.Rect.Stretch();
        bg.GradientBottom = Color.FromHex("#2a1f5c");
        var title = UIBuilder.Title(popup, Localization.Get("BATTLE_LEADERBOARD"), UIStyle.TextLight).Anchored(Anchor.Top).At(0, -70).Size(600, 80);
        title.Wrap = false;
        popup.BtnClose = UIBuilder.IconButton(popup, IconKind.Back, null, 96f, Color.White.WithAlpha(0.1f), Color.White).Anchored(Anchor.TopLeft).At(UIStyle.Margin, -62).Named("ButtonClose");
        var area = UIBuilder.Rect(popup, new Vector2(10, 10), "Views");
        // There is no tab bar here, so the list area starts at 190, right where the tabs would be
        // on the other board.
        area.Stretch(0, 0, 190, 0);
        popup.View = UILeaderboardViewController.Build(area, true, new LeaderboardServices(), "ViewOnline");
        popup.GetComponent<UIFocusScope>()!.FirstSelected = popup.BtnClose;
        return popup;
    }
}
