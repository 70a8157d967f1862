/*
 * Builds the online room scene: a waiting room with four seats, a clock and chat, and a custom
 * room list with popups to create or join a room. The controller drives the screen through its
 * view methods, where UpdateUI chooses which panels are visible and the others fill in texts and
 * seats. Input goes the other way, as button, popup and list callbacks end in calls on the
 * controller. The room list also refreshes itself from the network helper's lobby rooms whenever a
 * room change event arrives while it is enabled.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Online;
using Keyfall.Services;
using Keyfall.UI;

namespace Keyfall.UI.Scenes;

/// <summary>The room scene (4): the waiting room with its seats, clock and chat, and the custom rooms' list and popups.</summary>
public static class OnlineSceneView
{
    /// <summary>
    /// Controller and screen are given references to each other before the widgets are built, so
    /// the callbacks wired up in screen.Build find their target.
    /// </summary>
    public static void Build(Scene scene)
    {
        var engine = GameEngine.Require;
        engine.Camera.Position = Vector2.Zero;
        engine.Camera.OrthographicSize = 3.6f;
        SceneArt.Background();
        // The scene's board gives the advert banner its room (the back button stayed under it).
        var canvas = UIBannerController.Around(UIBuilder.Canvas("Canvas"), out _);
        var ctrl = new GameObject("OnlineSceneController").AddComponent<OnlineSceneController>();
        var screen = canvas.AddComponent<OnlineRoomScreen>();
        ctrl.View = screen;
        screen.Controller = ctrl;
        screen.Build(canvas);
    }
}

/// <summary>The room scene's look: implements what the controller shows.</summary>
public sealed class OnlineRoomScreen : Component, IOnlineRoomView
{
    /// <summary>
    /// Read through a null check on each press, so a press while it is unset does nothing.
    /// </summary>
    public OnlineSceneController? Controller;
    public UIRect? WaitingPanel;
    public UIRect? RandomPanel;
    public UIRect? CustomPanel;
    public UIRect? RoomListPanel;
    public UIText? TxtTitle;
    public UIText? TxtRoom;
    public UIText? TxtStake;
    public UIText? TxtClock;
    public UIText? TxtCountdown;
    public UIText? TxtServer;
    public UIButton? BtnPlay;
    public UIText? TxtHost;
    public UIPlayerInformationList? Seats;
    public UIPopUpChat? Chat;
    public CustomRoomController? RoomList;
    public UICreateRoomOnline? CreateRoom;
    public UIJoinRoomOnline? JoinRoom;

    /// <summary>
    /// Creates the panels and popups once, leaving the waiting room visible and the room list
    /// hidden until UpdateUI decides. The chat, create and join popups are children of the canvas
    /// and not of a panel, so hiding a panel does not hide them.
    /// </summary>
    public void Build(UIRect canvas)
    {
        UIBuilder.IconButton(canvas, IconKind.Close, () => Controller?.OnButtonExit(), 104, Color.White.WithAlpha(0.14f), Color.White)
            .Anchored(Anchor.TopLeft).At(UIStyle.Margin, -UIStyle.Margin).Named("ButtonExit");
        TxtTitle = UIBuilder.Text(canvas, Localization.Get("BATTLE"), 64, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -100).Size(700, 90).Named("Title");
        TxtServer = UIBuilder.Text(canvas, "", 28, FontWeight.Regular, UIStyle.TextLight.WithAlpha(0.5f)).Anchored(Anchor.Bottom).At(0, 40).Size(980, 44).Named("Server");

        // The waiting room.
        WaitingPanel = UIBuilder.Group(canvas, "WaitingPanel");
        var info = UIBuilder.Image(WaitingPanel, Color.White.WithAlpha(0.1f), new Vector2(640, 96), 48, "RoomInfo").Anchored(Anchor.Top).At(0, -210);
        info.RaycastTarget = false;
        TxtRoom = UIBuilder.Text(info, "", 38, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(48, 0).Size(360, 60).Named("RoomNumber");
        UIBuilder.Icon(info, IconKind.Diamond, 52).Anchored(Anchor.Right).At(-170, 0);
        TxtStake = UIBuilder.Text(info, "", 40, FontWeight.ExtraBold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Right).Pivot(0, 0.5f).At(-130, 0).Size(120, 60).Named("Stake");
        Seats = WaitingPanel.AddComponent<UIPlayerInformationList>();
        // A grid of two by two, filled left to right and then down. Centres are 500 apart both
        // ways and a seat is 460 by 440, which leaves gaps of 40 across and 60 down.
        var positions = new[] { new Vector2(-250, -380), new Vector2(250, -380), new Vector2(-250, -880), new Vector2(250, -880) };
        for (var i = 0; i < 4; i++) Seats.Seats[i] = UIPlayerInformationItem.Build(WaitingPanel, new Vector2(460, 440), "Seat" + i).Anchored(Anchor.Top).At(positions[i].X, positions[i].Y).GetComponent<UIPlayerInformationItem>()!;
        TxtClock = UIBuilder.Text(WaitingPanel, "00 : 00", 72, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Bottom).At(0, 520).Size(700, 100).Named("Clock");
        TxtCountdown = UIBuilder.Text(WaitingPanel, "", 44, FontWeight.Bold, UIStyle.Gold).Anchored(Anchor.Bottom).At(0, 420).Size(900, 70).Named("Countdown");
        UIBuilder.IconButton(WaitingPanel, IconKind.Heart, OpenChat, 130, UIStyle.Cyan, Color.White).Anchored(Anchor.BottomLeft).At(UIStyle.Margin + 20, 160).Named("ButtonChat");

        // This panel and the custom one are children of WaitingPanel, so hiding that hides both
        // whatever their own state is.
        RandomPanel = UIBuilder.Group(WaitingPanel, "RandomBattlePanel");
        UIBuilder.Text(RandomPanel, Localization.Get("FINDING_PLAYERS"), 38, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.75f)).Anchored(Anchor.Bottom).At(60, 190).Size(640, 60).Named("Finding");
        CustomPanel = UIBuilder.Group(WaitingPanel, "CustomBattlePanel");
        BtnPlay = UIBuilder.Button(CustomPanel, Localization.Get("PLAY"), () => Controller?.OnButtonPlayGame(), ButtonStyle.Primary, new Vector2(520, 140)).Anchored(Anchor.Bottom).At(60, 190).Named("ButtonPlay");
        TxtHost = UIBuilder.Text(CustomPanel, "", 30, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.6f)).Anchored(Anchor.Bottom).At(60, 100).Size(700, 50).Named("HostHint");

        Chat = UIPopUpChat.Build(canvas);
        // Passes on the index of the chosen message. The controller does the sending, and a seat's
        // chat is shown through ShowChat.
        Chat.OnChoose = i => Controller?.SendMessage(i, false);

        // The custom rooms.
        RoomListPanel = UIBuilder.Group(canvas, "RoomListPanel");
        RoomList = RoomListPanel.AddComponent<CustomRoomController>();
        RoomList.Build(RoomListPanel, name => Controller?.JoinRoom(name));
        // CreateRoom and JoinRoom are assigned a few lines further down. These lambdas look the
        // fields up when pressed, so the order of creation does not matter here.
        RoomList.OnCreate = () => CreateRoom?.Open();
        RoomList.OnJoinByName = () => JoinRoom?.Open();
        RoomList.OnReload = () => Controller?.OnButtonReload();
        // The popup hands over a name that is already trimmed or defaulted, and a stake taken from
        // its table.
        CreateRoom = UICreateRoomOnline.Build(canvas, (name, stake) => Controller?.CreateRoom(name, stake));
        JoinRoom = UIJoinRoomOnline.Build(canvas, name => Controller?.JoinRoom(name));
        RoomListPanel.GameObject.SetActive(false);
    }

    /// <summary>
    /// The chat button is a toggle: a second press closes the chat.
    /// </summary>
    private void OpenChat()
    {
        if (Chat is null) return;
        if (Chat.IsOpen) Chat.Close();
        else Chat.Open();
    }

    /// <summary>
    /// Checks the server address each frame, since it may become known after the scene is built.
    /// With no network helper or no address, the label keeps its last text.
    /// </summary>
    protected internal override void Update()
    {
        if (TxtServer is not null && NetworkHelper.HasInstance && NetworkHelper.Instance.ServerAddress is { } address)
            TxtServer.Text = Localization.Get("SERVER") + " " + address;
    }

    // ---- IOnlineRoomView ----

    public void UpdateUI(bool isFindMatch, bool isAutoFindMatch)
    {
        // The first flag chooses between waiting room and room list, the second between the random
        // and custom parts of the waiting room. For example (true, false) shows the waiting room
        // with the play button, and (false, false) shows the list under the title "ROOMS".
        WaitingPanel?.GameObject.SetActive(isFindMatch);
        RandomPanel?.GameObject.SetActive(isFindMatch && isAutoFindMatch);
        CustomPanel?.GameObject.SetActive(isFindMatch && !isAutoFindMatch);
        RoomListPanel?.GameObject.SetActive(!isFindMatch);
        // Drops a countdown left over from an earlier wait, since the label is reused.
        if (isFindMatch && TxtCountdown is not null) TxtCountdown.Text = "";
        // The chat is a sibling of the waiting panel and would otherwise stay open over the room
        // list.
        if (!isFindMatch) Chat?.Close();
        if (TxtTitle is not null) TxtTitle.Text = Localization.Get(isFindMatch || isAutoFindMatch ? "BATTLE" : "ROOMS");
    }

    public void ShowWaiting(string roomName, int stake)
    {
        if (TxtRoom is not null) TxtRoom.Text = Localization.Get("ROOM") + " " + roomName;
        if (TxtStake is not null) TxtStake.Text = stake.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowLoading(bool on)
    {
        if (on) LoadingScreen.Instance.OnLoadingScreen();
        else LoadingScreen.Instance.OffLoadingScreen();
    }

    /// <summary>
    /// Takes the loading screen down before showing the notice, so a failed request does not leave
    /// the player waiting behind it. The two terms and the optional follow-up action go on to the
    /// popup manager.
    /// </summary>
    public void ShowNotice(string titleTerm, string textTerm, Action? then = null)
    {
        LoadingScreen.Instance.OffLoadingScreen();
        UIPopUpManager.Instance.ShowNotification(titleTerm, textTerm, then);
    }

    /// <summary>
    /// Passes the players and bots to the seat list. For a battle against bots it also replaces the
    /// waiting room's search hint, room label, stake and clock.
    /// </summary>
    public void ShowSeats(IReadOnlyList<PlayerSync> players, IReadOnlyList<OnlineBot> bots, bool isFakeBot, int selfId)
    {
        Seats?.Show(players, bots, isFakeBot, selfId);
        if (isFakeBot)
        {
            // UpdateUI(true, true) shows this panel again, so in a bot battle ShowSeats has to
            // come after it.
            RandomPanel?.GameObject.SetActive(false);
            if (TxtRoom is not null) TxtRoom.Text = Localization.Get("BOTS");
            // The stake is read from the current battle here, replacing what ShowWaiting may have
            // written.
            if (TxtStake is not null) TxtStake.Text = OnlineBattle.Current.CurrentDiamond.ToString(CultureInfo.InvariantCulture);
            if (TxtClock is not null) TxtClock.GameObject.SetActive(false);
        }
    }

    public void ShowClock(string text)
    {
        if (TxtClock is not null) TxtClock.Text = text;
    }

    public void ShowCountdown(string text)
    {
        if (TxtCountdown is not null) TxtCountdown.Text = text;
    }

    public void ShowChat(int seatId, int index) => Seats?.Chat(seatId, index);

    /// <summary>
    /// Changes the hint under the play button and nothing else; the button itself stays as it is
    /// for host and guest alike.
    /// </summary>
    public void ShowMaster(bool isMaster)
    {
        if (TxtHost is not null) TxtHost.Text = Localization.Get(isMaster ? "YOU_ARE_HOST" : "HOST_STARTS");
    }
}

/// <summary>The custom rooms: the lobby's list as it is pushed, a reload, and the ways to create or join by name.</summary>
public sealed class CustomRoomController : Component
{
    public Action? OnCreate;
    public Action? OnJoinByName;
    public Action? OnReload;
    /// <summary>
    /// A pool of row widgets that grows to the longest list seen so far. Rows beyond the current
    /// list are hidden and reused later, so Rows.Count is not the number of rooms.
    /// </summary>
    public readonly List<RoomInfoItem> Rows = new();
    public UIText? TxtEmpty;
    private UIScrollView? _scroll;
    private Action<string>? _join;
    /// <summary>
    /// Kept in a field so that the very delegate that was registered can be removed again.
    /// </summary>
    private Action<object?>? _onRooms;

    /// <summary>
    /// Stores the join callback and builds the list area, the empty label and the three buttons.
    /// Until _scroll is set here Refresh returns at once, so an enable that comes before Build is
    /// harmless to the list.
    /// </summary>
    public void Build(UIRect panel, Action<string> join)
    {
        _join = join;
        var area = UIBuilder.Group(panel, "ListArea");
        area.Stretch(0, 0, 240, 420);
        _scroll = UIBuilder.ScrollView(area, flick: false, name: "RoomList");
        TxtEmpty = UIBuilder.Text(panel, Localization.Get("NO_ROOMS"), 40, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.6f)).Anchored(Anchor.Top).At(0, -420).Size(900, 140).Named("Empty");
        UIBuilder.Button(panel, Localization.Get("CREATE_ROOM"), () => OnCreate?.Invoke(), ButtonStyle.Primary, new Vector2(600, 140)).Anchored(Anchor.Bottom).At(0, 270).Named("ButtonCreate");
        UIBuilder.Button(panel, Localization.Get("JOIN_BY_NAME"), () => OnJoinByName?.Invoke(), ButtonStyle.Secondary, new Vector2(440, 110)).Anchored(Anchor.Bottom).At(-240, 120).Named("ButtonJoinByName");
        UIBuilder.Button(panel, Localization.Get("RELOAD"), () => OnReload?.Invoke(), ButtonStyle.Secondary, new Vector2(440, 110)).Anchored(Anchor.Bottom).At(240, 120).Named("ButtonReload");
    }

    /// <summary>
    /// Listens while the panel is enabled, and refreshes straight away to catch changes that came
    /// while it was hidden and not listening.
    /// </summary>
    protected override void OnEnable()
    {
        _onRooms ??= _ => Refresh();
        EventDispatcher.Instance.RegisterListener(EventID.OnRoomChanged, _onRooms);
        Refresh();
    }

    protected override void OnDisable() => EventDispatcher.Instance.RemoveListener(EventID.OnRoomChanged, _onRooms!);

    /// <summary>
    /// Redraws the list from the network helper's current rooms. It runs on enable and on each room
    /// change event, and does nothing without a list or a network helper.
    /// </summary>
    public void Refresh()
    {
        if (_scroll is null || !NetworkHelper.HasInstance) return;
        // An arriving list also ends a loading screen that is still up.
        LoadingScreen.Instance.OffLoadingScreen();
        // Missing rows are added below the existing ones, 200 apart: the first at -10, the second
        // at -210. The position comes from the count before the row is added. Each row's callback
        // goes through _join with the name the row supplies.
        var rooms = NetworkHelper.Instance.LobbyRooms;
        while (Rows.Count < rooms.Length) Rows.Add(RoomInfoItem.Build(_scroll.Content, -(Rows.Count * 200f) - 10, n => _join?.Invoke(n)));
        // Rows past the end of the list are hidden and keep their old content, so a shrinking list
        // needs no rebuild.
        for (var i = 0; i < Rows.Count; i++)
        {
            Rows[i].GameObject.SetActive(i < rooms.Length);
            if (i < rooms.Length) Rows[i].Show(rooms[i]);
        }
        // Three rooms give a height of 620. The extra 20 leaves room for the offset of 10 above
        // the first row.
        _scroll.ContentHeight = rooms.Length * 200f + 20;
        TxtEmpty?.GameObject.SetActive(rooms.Length == 0);
    }
}

/// <summary>The create-room popup: a name (empty: "Join and Fight") and a stake of 2, 5, 10 or 20.</summary>
public sealed class UICreateRoomOnline : Component
{
    /// <summary>
    /// The offered stakes. Select and OnCreate index this table, and a button is built for each
    /// entry, so the table and the buttons share their order.
    /// </summary>
    public static readonly int[] Stakes = [2, 5, 10, 20];
    public const string DefaultName = "Join and Fight";
    /// <summary>
    /// An index into Stakes, not the stake itself: 2 means a stake of 10.
    /// </summary>
    public int Selected;
    public UITextField? NameField;
    public UIText? TxtStake;
    public readonly List<UIButton> StakeButtons = new();
    private Action<string, int>? _create;

    /// <summary>
    /// Builds the popup hidden, with the first stake already chosen.
    /// </summary>
    public static UICreateRoomOnline Build(UIParent parent, Action<string, int> create)
    {
        var dim = UIBuilder.Dim(parent, 0.6f, "CreateRoomPopup");
        var popup = dim.AddComponent<UICreateRoomOnline>();
        popup._create = create;
        var card = UIBuilder.Panel(dim, new Vector2(900, 900), "Card");
        UIBuilder.Title(card, Localization.Get("CREATE_ROOM")).Anchored(Anchor.Top).At(0, -90);
        UIBuilder.IconButton(card, IconKind.Close, popup.Close, 88, UIStyle.Quiet, UIStyle.TextDark).Anchored(Anchor.TopRight).At(-40, -40).Named("ButtonClose");
        var go = new GameObject("NameField", card.Transform);
        go.AddComponent<UIRect>();
        var field = go.AddComponent<UITextField>();
        field.Rect.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(760, 110));
        field.CharacterLimit = 32;
        field.Build(40f, UIStyle.TextDark);
        field.Placeholder = DefaultName;
        popup.NameField = field;
        for (var i = 0; i < Stakes.Length; i++)
        {
            // A copy for each pass, because the lambda would otherwise capture the shared loop
            // variable and every button would select the index one past the end.
            var index = i;
            // Buttons are 170 wide and 190 apart, which puts four of them at -285, -95, 95 and
            // 285, centred on the card.
            var b = UIBuilder.Button(card, "", () => popup.Select(index), ButtonStyle.Secondary, new Vector2(170, 150)).Anchored(Anchor.Top).At(-285 + i * 190, -430).Named("Stake" + Stakes[i]);
            UIBuilder.Icon(b, IconKind.Diamond, 56).At(0, 20);
            UIBuilder.Text(b, Stakes[i].ToString(CultureInfo.InvariantCulture), 40, FontWeight.ExtraBold, UIStyle.TextDark).At(0, -38).Size(150, 56);
            popup.StakeButtons.Add(b);
        }
        popup.TxtStake = UIBuilder.Text(card, "", 44, FontWeight.Bold, UIStyle.TextDark).Anchored(Anchor.Top).At(0, -580).Size(600, 64).Named("StakeText");
        UIBuilder.Button(card, Localization.Get("CREATE"), popup.OnCreate, ButtonStyle.Primary, new Vector2(600, 140)).Anchored(Anchor.Bottom).At(0, 80).Named("ButtonCreate");
        // Must come after the buttons and TxtStake exist, because it colours the one and writes
        // the other.
        popup.Select(0);
        dim.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Shows the popup and registers Close as the action of the back button. The typed name and
    /// chosen stake are left as they were at the last close.
    /// </summary>
    public void Open()
    {
        GameObject.SetActive(true);
        Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        Transform.DOScale(1f, 0.5f).SetEase(Ease.OutBack);
        GameManager.Instance.AddButtonBackAction(Close);
    }

    /// <summary>
    /// Counterpart of Open, used by the close button, the back action and OnCreate. Removing the
    /// back action here keeps a later back press from going to a hidden popup.
    /// </summary>
    public void Close()
    {
        GameManager.Instance.RemoveButtonBackAction(Close);
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Marks one stake and unmarks the rest. The index must lie within Stakes, since the label
    /// lookup is not clamped.
    /// </summary>
    public void Select(int index)
    {
        Selected = index;
        for (var i = 0; i < StakeButtons.Count; i++)
        {
            var img = StakeButtons[i].GetComponent<UIImage>();
            if (img is not null) img.Color = i == index ? UIStyle.Gold : UIStyle.Quiet;
        }
        if (TxtStake is not null) TxtStake.Text = "x" + Stakes[index].ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads the name first, closes the popup, and then calls the callback, so whatever the
    /// callback opens does not appear beneath this popup. A name of spaces is trimmed to nothing
    /// and becomes DefaultName.
    /// </summary>
    public void OnCreate()
    {
        var name = NameField?.Text.Trim() ?? "";
        Close();
        _create?.Invoke(name.Length == 0 ? DefaultName : name, Stakes[Selected]);
    }
}

/// <summary>Joining a room by its number.</summary>
public sealed class UIJoinRoomOnline : Component
{
    public UITextField? NameField;
    private Action<string>? _join;

    public static UIJoinRoomOnline Build(UIParent parent, Action<string> join)
    {
        var dim = UIBuilder.Dim(parent, 0.6f, "JoinRoomPopup");
        var popup = dim.AddComponent<UIJoinRoomOnline>();
        popup._join = join;
        var card = UIBuilder.Panel(dim, new Vector2(900, 600), "Card");
        UIBuilder.Title(card, Localization.Get("JOIN_BY_NAME")).Anchored(Anchor.Top).At(0, -90);
        UIBuilder.IconButton(card, IconKind.Close, popup.Close, 88, UIStyle.Quiet, UIStyle.TextDark).Anchored(Anchor.TopRight).At(-40, -40).Named("ButtonClose");
        var go = new GameObject("NameField", card.Transform);
        go.AddComponent<UIRect>();
        var field = go.AddComponent<UITextField>();
        field.Rect.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(760, 110));
        field.CharacterLimit = 16;
        field.Build(40f, UIStyle.TextDark);
        field.Placeholder = "12";
        // Submitting from the field takes the same path as the join button.
        field.OnSubmit = _ => popup.OnJoin();
        popup.NameField = field;
        UIBuilder.Button(card, Localization.Get("JOIN"), popup.OnJoin, ButtonStyle.Primary, new Vector2(600, 140)).Anchored(Anchor.Bottom).At(0, 80).Named("ButtonJoin");
        dim.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Starts from an empty field each time, unlike the create popup. Focus comes last, once the
    /// popup is active and can take input.
    /// </summary>
    public void Open()
    {
        NameField?.SetText("", false);
        GameObject.SetActive(true);
        Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        Transform.DOScale(1f, 0.5f).SetEase(Ease.OutBack);
        GameManager.Instance.AddButtonBackAction(Close);
        NameField?.Focus();
    }

    public void Close()
    {
        GameManager.Instance.RemoveButtonBackAction(Close);
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Closes before joining, as the create popup does. The text is passed on as typed, and ends in
    /// the same controller call as a press on a listed room.
    /// </summary>
    public void OnJoin()
    {
        var name = NameField?.Text ?? "";
        Close();
        _join?.Invoke(name);
    }
}
