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
    public static void Build(Scene scene)
    {
        var engine = GameEngine.Require;
        engine.Camera.position = Vector2.Zero;
        engine.Camera.orthographicSize = 3.6f;
        SceneArt.Background();
        var canvas = UIBuilder.Canvas("Canvas");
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
    public OnlineSceneController? Controller;
    public UIRect? waitingPanel;
    public UIRect? randomPanel;
    public UIRect? customPanel;
    public UIRect? roomListPanel;
    public UIText? txtTitle;
    public UIText? txtRoom;
    public UIText? txtStake;
    public UIText? txtClock;
    public UIText? txtCountdown;
    public UIText? txtServer;
    public UIButton? btnPlay;
    public UIText? txtHost;
    public UIPlayerInformationList? seats;
    public UIPopUpChat? chat;
    public CustomRoomController? roomList;
    public UICreateRoomOnline? createRoom;
    public UIJoinRoomOnline? joinRoom;

    public void Build(UIRect canvas)
    {
        UIBuilder.IconButton(canvas, IconKind.Close, () => Controller?.OnButtonExit(), 104, Color.white.WithAlpha(0.14f), Color.white)
            .Anchored(Anchor.TopLeft).At(UIStyle.Margin, -UIStyle.Margin).Named("ButtonExit");
        txtTitle = UIBuilder.Text(canvas, Localization.Get("BATTLE"), 64, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -100).Size(700, 90).Named("Title");
        txtServer = UIBuilder.Text(canvas, "", 28, FontWeight.Regular, UIStyle.TextLight.WithAlpha(0.5f)).Anchored(Anchor.Bottom).At(0, 40).Size(980, 44).Named("Server");

        // The waiting room.
        waitingPanel = UIBuilder.Group(canvas, "WaitingPanel");
        var info = UIBuilder.Image(waitingPanel, Color.white.WithAlpha(0.1f), new Vector2(640, 96), 48, "RoomInfo").Anchored(Anchor.Top).At(0, -210);
        info.raycastTarget = false;
        txtRoom = UIBuilder.Text(info, "", 38, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(48, 0).Size(360, 60).Named("RoomNumber");
        UIBuilder.Icon(info, IconKind.Diamond, 52).Anchored(Anchor.Right).At(-170, 0);
        txtStake = UIBuilder.Text(info, "", 40, FontWeight.ExtraBold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Right).Pivot(0, 0.5f).At(-130, 0).Size(120, 60).Named("Stake");
        seats = waitingPanel.AddComponent<UIPlayerInformationList>();
        var positions = new[] { new Vector2(-250, -380), new Vector2(250, -380), new Vector2(-250, -880), new Vector2(250, -880) };
        for (var i = 0; i < 4; i++) seats.seats[i] = UIPlayerInformationItem.Build(waitingPanel, new Vector2(460, 440), "Seat" + i).Anchored(Anchor.Top).At(positions[i].X, positions[i].Y).GetComponent<UIPlayerInformationItem>()!;
        txtClock = UIBuilder.Text(waitingPanel, "00 : 00", 72, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Bottom).At(0, 520).Size(700, 100).Named("Clock");
        txtCountdown = UIBuilder.Text(waitingPanel, "", 44, FontWeight.Bold, UIStyle.Gold).Anchored(Anchor.Bottom).At(0, 420).Size(900, 70).Named("Countdown");
        UIBuilder.IconButton(waitingPanel, IconKind.Heart, OpenChat, 130, UIStyle.Cyan, Color.white).Anchored(Anchor.BottomLeft).At(UIStyle.Margin + 20, 160).Named("ButtonChat");

        randomPanel = UIBuilder.Group(waitingPanel, "RandomBattlePanel");
        UIBuilder.Text(randomPanel, Localization.Get("FINDING_PLAYERS"), 38, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.75f)).Anchored(Anchor.Bottom).At(60, 190).Size(640, 60).Named("Finding");
        customPanel = UIBuilder.Group(waitingPanel, "CustomBattlePanel");
        btnPlay = UIBuilder.Button(customPanel, Localization.Get("PLAY"), () => Controller?.OnButtonPlayGame(), ButtonStyle.Primary, new Vector2(520, 140)).Anchored(Anchor.Bottom).At(60, 190).Named("ButtonPlay");
        txtHost = UIBuilder.Text(customPanel, "", 30, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.6f)).Anchored(Anchor.Bottom).At(60, 100).Size(700, 50).Named("HostHint");

        chat = UIPopUpChat.Build(canvas);
        chat.onChoose = i => Controller?.SendMessage(i, false);

        // The custom rooms.
        roomListPanel = UIBuilder.Group(canvas, "RoomListPanel");
        roomList = roomListPanel.AddComponent<CustomRoomController>();
        roomList.Build(roomListPanel, name => Controller?.JoinRoom(name));
        roomList.onCreate = () => createRoom?.Open();
        roomList.onJoinByName = () => joinRoom?.Open();
        roomList.onReload = () => Controller?.OnButtonReload();
        createRoom = UICreateRoomOnline.Build(canvas, (name, stake) => Controller?.CreateRoom(name, stake));
        joinRoom = UIJoinRoomOnline.Build(canvas, name => Controller?.JoinRoom(name));
        roomListPanel.gameObject.SetActive(false);
    }

    private void OpenChat()
    {
        if (chat is null) return;
        if (chat.IsOpen) chat.Close();
        else chat.Open();
    }

    protected internal override void Update()
    {
        if (txtServer is not null && NetworkHelper.HasInstance && NetworkHelper.Instance.ServerAddress is { } address)
            txtServer.text = Localization.Get("SERVER") + " " + address;
    }

    // ---- IOnlineRoomView ----

    public void UpdateUI(bool isFindMatch, bool isAutoFindMatch)
    {
        waitingPanel?.gameObject.SetActive(isFindMatch);
        randomPanel?.gameObject.SetActive(isFindMatch && isAutoFindMatch);
        customPanel?.gameObject.SetActive(isFindMatch && !isAutoFindMatch);
        roomListPanel?.gameObject.SetActive(!isFindMatch);
        if (isFindMatch && txtCountdown is not null) txtCountdown.text = "";
        if (!isFindMatch) chat?.Close();
        if (txtTitle is not null) txtTitle.text = Localization.Get(isFindMatch || isAutoFindMatch ? "BATTLE" : "ROOMS");
    }

    public void ShowWaiting(string roomName, int stake)
    {
        if (txtRoom is not null) txtRoom.text = Localization.Get("ROOM") + " " + roomName;
        if (txtStake is not null) txtStake.text = stake.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowLoading(bool on)
    {
        if (on) LoadingScreen.Instance.OnLoadingScreen();
        else LoadingScreen.Instance.OffLoadingScreen();
    }

    public void ShowNotice(string titleTerm, string textTerm, Action? then = null)
    {
        LoadingScreen.Instance.OffLoadingScreen();
        UIPopUpManager.Instance.ShowNotification(titleTerm, textTerm, then);
    }

    public void ShowSeats(IReadOnlyList<PlayerSync> players, IReadOnlyList<OnlineBot> bots, bool isFakeBot, int selfId)
    {
        seats?.Show(players, bots, isFakeBot, selfId);
        if (isFakeBot)
        {
            randomPanel?.gameObject.SetActive(false);
            if (txtRoom is not null) txtRoom.text = Localization.Get("BOTS");
            if (txtStake is not null) txtStake.text = OnlineBattle.Current.CurrentDiamond.ToString(CultureInfo.InvariantCulture);
            if (txtClock is not null) txtClock.gameObject.SetActive(false);
        }
    }

    public void ShowClock(string text)
    {
        if (txtClock is not null) txtClock.text = text;
    }

    public void ShowCountdown(string text)
    {
        if (txtCountdown is not null) txtCountdown.text = text;
    }

    public void ShowChat(int seatId, int index) => seats?.Chat(seatId, index);

    public void ShowMaster(bool isMaster)
    {
        if (txtHost is not null) txtHost.text = Localization.Get(isMaster ? "YOU_ARE_HOST" : "HOST_STARTS");
    }
}

/// <summary>The custom rooms: the lobby's list as it is pushed, a reload, and the ways to create or join by name.</summary>
public sealed class CustomRoomController : Component
{
    public Action? onCreate;
    public Action? onJoinByName;
    public Action? onReload;
    public readonly List<RoomInfoItem> rows = new();
    public UIText? txtEmpty;
    private UIScrollView? m_scroll;
    private Action<string>? m_join;
    private Action<object?>? m_onRooms;

    public void Build(UIRect panel, Action<string> join)
    {
        m_join = join;
        var area = UIBuilder.Group(panel, "ListArea");
        area.Stretch(0, 0, 240, 420);
        m_scroll = UIBuilder.ScrollView(area, flick: false, name: "RoomList");
        txtEmpty = UIBuilder.Text(panel, Localization.Get("NO_ROOMS"), 40, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.6f)).Anchored(Anchor.Top).At(0, -420).Size(900, 140).Named("Empty");
        UIBuilder.Button(panel, Localization.Get("CREATE_ROOM"), () => onCreate?.Invoke(), ButtonStyle.Primary, new Vector2(600, 140)).Anchored(Anchor.Bottom).At(0, 270).Named("ButtonCreate");
        UIBuilder.Button(panel, Localization.Get("JOIN_BY_NAME"), () => onJoinByName?.Invoke(), ButtonStyle.Secondary, new Vector2(440, 110)).Anchored(Anchor.Bottom).At(-240, 120).Named("ButtonJoinByName");
        UIBuilder.Button(panel, Localization.Get("RELOAD"), () => onReload?.Invoke(), ButtonStyle.Secondary, new Vector2(440, 110)).Anchored(Anchor.Bottom).At(240, 120).Named("ButtonReload");
    }

    protected override void OnEnable()
    {
        m_onRooms ??= _ => Refresh();
        EventDispatcher.Instance.RegisterListener(EventID.OnRoomChanged, m_onRooms);
        Refresh();
    }

    protected override void OnDisable() => EventDispatcher.Instance.RemoveListener(EventID.OnRoomChanged, m_onRooms!);

    public void Refresh()
    {
        if (m_scroll is null || !NetworkHelper.HasInstance) return;
        LoadingScreen.Instance.OffLoadingScreen();
        var rooms = NetworkHelper.Instance.LobbyRooms;
        while (rows.Count < rooms.Length) rows.Add(RoomInfoItem.Build(m_scroll.content, -(rows.Count * 200f) - 10, n => m_join?.Invoke(n)));
        for (var i = 0; i < rows.Count; i++)
        {
            rows[i].gameObject.SetActive(i < rooms.Length);
            if (i < rooms.Length) rows[i].Show(rooms[i]);
        }
        m_scroll.contentHeight = rooms.Length * 200f + 20;
        txtEmpty?.gameObject.SetActive(rooms.Length == 0);
    }
}

/// <summary>The create-room popup: a name (empty: "Join and Fight") and a stake of 2, 5, 10 or 20.</summary>
public sealed class UICreateRoomOnline : Component
{
    public static readonly int[] Stakes = [2, 5, 10, 20];
    public const string DEFAULT_NAME = "Join and Fight";
    public int selected;
    public UITextField? nameField;
    public UIText? txtStake;
    public readonly List<UIButton> stakeButtons = new();
    private Action<string, int>? m_create;

    public static UICreateRoomOnline Build(UIParent parent, Action<string, int> create)
    {
        var dim = UIBuilder.Dim(parent, 0.6f, "CreateRoomPopup");
        var popup = dim.AddComponent<UICreateRoomOnline>();
        popup.m_create = create;
        var card = UIBuilder.Panel(dim, new Vector2(900, 900), "Card");
        UIBuilder.Title(card, Localization.Get("CREATE_ROOM")).Anchored(Anchor.Top).At(0, -90);
        UIBuilder.IconButton(card, IconKind.Close, popup.Close, 88, UIStyle.Quiet, UIStyle.TextDark).Anchored(Anchor.TopRight).At(-40, -40).Named("ButtonClose");
        var go = new GameObject("NameField", card.transform);
        go.AddComponent<UIRect>();
        var field = go.AddComponent<UITextField>();
        field.rect.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(760, 110));
        field.characterLimit = 32;
        field.Build(40f, UIStyle.TextDark);
        field.placeholder = DEFAULT_NAME;
        popup.nameField = field;
        for (var i = 0; i < Stakes.Length; i++)
        {
            var index = i;
            var b = UIBuilder.Button(card, "", () => popup.Select(index), ButtonStyle.Secondary, new Vector2(170, 150)).Anchored(Anchor.Top).At(-285 + i * 190, -430).Named("Stake" + Stakes[i]);
            UIBuilder.Icon(b, IconKind.Diamond, 56).At(0, 20);
            UIBuilder.Text(b, Stakes[i].ToString(CultureInfo.InvariantCulture), 40, FontWeight.ExtraBold, UIStyle.TextDark).At(0, -38).Size(150, 56);
            popup.stakeButtons.Add(b);
        }
        popup.txtStake = UIBuilder.Text(card, "", 44, FontWeight.Bold, UIStyle.TextDark).Anchored(Anchor.Top).At(0, -580).Size(600, 64).Named("StakeText");
        UIBuilder.Button(card, Localization.Get("CREATE"), popup.OnCreate, ButtonStyle.Primary, new Vector2(600, 140)).Anchored(Anchor.Bottom).At(0, 80).Named("ButtonCreate");
        popup.Select(0);
        dim.gameObject.SetActive(false);
        return popup;
    }

    public void Open()
    {
        gameObject.SetActive(true);
        transform.localScale = new Vector3(0.6f, 0.6f, 1);
        transform.DOScale(1f, 0.5f).SetEase(Ease.OutBack);
        GameManager.Instance.AddButtonBackAction(Close);
    }

    public void Close()
    {
        GameManager.Instance.RemoveButtonBackAction(Close);
        gameObject.SetActive(false);
    }

    public void Select(int index)
    {
        selected = index;
        for (var i = 0; i < stakeButtons.Count; i++)
        {
            var img = stakeButtons[i].GetComponent<UIImage>();
            if (img is not null) img.color = i == index ? UIStyle.Gold : UIStyle.Quiet;
        }
        if (txtStake is not null) txtStake.text = "x" + Stakes[index].ToString(CultureInfo.InvariantCulture);
    }

    public void OnCreate()
    {
        var name = nameField?.text.Trim() ?? "";
        Close();
        m_create?.Invoke(name.Length == 0 ? DEFAULT_NAME : name, Stakes[selected]);
    }
}

/// <summary>Joining a room by its number.</summary>
public sealed class UIJoinRoomOnline : Component
{
    public UITextField? nameField;
    private Action<string>? m_join;

    public static UIJoinRoomOnline Build(UIParent parent, Action<string> join)
    {
        var dim = UIBuilder.Dim(parent, 0.6f, "JoinRoomPopup");
        var popup = dim.AddComponent<UIJoinRoomOnline>();
        popup.m_join = join;
        var card = UIBuilder.Panel(dim, new Vector2(900, 600), "Card");
        UIBuilder.Title(card, Localization.Get("JOIN_BY_NAME")).Anchored(Anchor.Top).At(0, -90);
        UIBuilder.IconButton(card, IconKind.Close, popup.Close, 88, UIStyle.Quiet, UIStyle.TextDark).Anchored(Anchor.TopRight).At(-40, -40).Named("ButtonClose");
        var go = new GameObject("NameField", card.transform);
        go.AddComponent<UIRect>();
        var field = go.AddComponent<UITextField>();
        field.rect.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(760, 110));
        field.characterLimit = 16;
        field.Build(40f, UIStyle.TextDark);
        field.placeholder = "12";
        field.onSubmit = _ => popup.OnJoin();
        popup.nameField = field;
        UIBuilder.Button(card, Localization.Get("JOIN"), popup.OnJoin, ButtonStyle.Primary, new Vector2(600, 140)).Anchored(Anchor.Bottom).At(0, 80).Named("ButtonJoin");
        dim.gameObject.SetActive(false);
        return popup;
    }

    public void Open()
    {
        nameField?.SetText("", false);
        gameObject.SetActive(true);
        transform.localScale = new Vector3(0.6f, 0.6f, 1);
        transform.DOScale(1f, 0.5f).SetEase(Ease.OutBack);
        GameManager.Instance.AddButtonBackAction(Close);
        nameField?.Focus();
    }

    public void Close()
    {
        GameManager.Instance.RemoveButtonBackAction(Close);
        gameObject.SetActive(false);
    }

    public void OnJoin()
    {
        var name = nameField?.text ?? "";
        Close();
        m_join?.Invoke(name);
    }
}
