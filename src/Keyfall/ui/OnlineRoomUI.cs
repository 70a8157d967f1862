/*
 * These are the widgets of the online room: player seats with chat bubbles, the list that fills
 * them, the chat panel and a row of the room list. Seats, panel and rows are made by static Build
 * methods that create the child widgets and keep references to them; Show then fills seats and
 * rows, and may be called again with new data. A chat choice travels as one index, stickers first
 * and texts after them: the panel hands it to OnChoose, and the list's Chat passes an index to the
 * seats whose Id matches. Each bubble then hides itself through its seat's Update.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Online;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.UI;

/// <summary>One seat of the waiting room: picture, name, wins and losses, and a chat bubble over it.</summary>
public sealed class UIPlayerInformationItem : Component
{
    /// <summary>
    /// Seconds a bubble stays up, counted down with Time.DeltaTime.
    /// </summary>
    public const float TimeDisplayChat = 3f;

    /// <summary>
    /// -1 marks an empty seat; UIPlayerInformationList.Chat skips negative ids.
    /// </summary>
    public int Id = -1;
    public UIAvatar? Avatar;
    public UIText? TxtName;
    public UIText? TxtRecord;
    public UIRect? ChatBubble;
    public UIText? TxtChat;
    public UIIcon? Sticker;
    public UIImage? Card;
    /// <summary>
    /// Seconds left for the bubble; at zero or below Update has nothing to do.
    /// </summary>
    private float _chatLeft;

    public static UIPlayerInformationItem Build(UIParent parent, Vector2 size, string name)
    {
        var img = UIBuilder.Image(parent, Color.White.WithAlpha(0.08f), size, 44, name);
        img.RaycastTarget = false;
        var seat = img.AddComponent<UIPlayerInformationItem>();
        seat.Card = img;
        seat.Avatar = UIAvatar.Build(img, 200).Anchored(Anchor.Top).At(0, -36).GameObject.GetComponent<UIAvatar>();
        seat.TxtName = UIBuilder.Text(img, "", 42, FontWeight.Bold, UIStyle.TextLight).Anchored(Anchor.Bottom).At(0, 120).Size(size.X - 40, 64).Named("Name");
        seat.TxtName.Wrap = false;
        seat.TxtRecord = UIBuilder.Text(img, "", 32, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.65f)).Anchored(Anchor.Bottom).At(0, 60).Size(size.X - 40, 50).Named("Record");
        // The bubble stands over the seat's top edge, clear of the picture.
        var bubble = UIBuilder.Image(img, Color.White, new Vector2(320, 110), 55, "ChatBubble").Anchored(Anchor.Top).At(70, 60);
        bubble.RaycastTarget = false;
        seat.ChatBubble = bubble.Rect;
        seat.TxtChat = UIBuilder.Text(bubble, "", 36, FontWeight.Bold, UIStyle.TextDark).Fill(16, 16).Named("ChatText");
        seat.Sticker = UIBuilder.Icon(bubble, IconKind.Star, 84).Named("Sticker");
        bubble.GameObject.SetActive(false);
        seat.Clear();
        return seat;
    }

    /// <summary>
    /// Fills the seat. The caller passes the picture as a callback, so a seat need not know whether
    /// it gets a built-in avatar or a bot's portrait; it runs at once. An occupied card is brighter
    /// (alpha 0.12) than an empty one (0.05).
    /// </summary>
    public void Show(int id, string name, int win, int lose, Action<UIAvatar> picture)
    {
        Id = id;
        if (TxtName is not null) TxtName.Text = name;
        if (TxtRecord is not null) TxtRecord.Text = string.Format(CultureInfo.InvariantCulture, Localization.Get("WIN_LOSE"), win, lose);
        if (Avatar is not null) picture(Avatar);
        if (Card is not null) Card.Color = Color.White.WithAlpha(0.12f);
    }

    public void Clear()
    {
        Id = -1;
        if (TxtName is not null) TxtName.Text = "";
        if (TxtRecord is not null) TxtRecord.Text = "";
        Avatar?.Clear();
        if (Card is not null) Card.Color = Color.White.WithAlpha(0.05f);
    }

    /// <summary>A sticker, a text, or (an index outside the table) nothing.</summary>
    public void OnChat(int index)
    {
        // Both lookups come before any change, so an index that yields neither leaves a bubble
        // already on show with its content and remaining time.
        var stickerIndex = ChatTable.StickerOf(index);
        var text = ChatTable.TextOf(index);
        if (stickerIndex < 0 && text is null) return;
        ChatBubble?.GameObject.SetActive(true);
        if (Sticker is not null)
        {
            Sticker.GameObject.SetActive(stickerIndex >= 0);
            if (stickerIndex >= 0) Sticker.Kind = _stickers[stickerIndex];
            // Ends a punch still running and resets the scale, so that stickers sent in quick
            // succession each start from normal size instead of building on a half-finished punch.
            Sticker.Transform.DOKill(true);
            Sticker.Transform.LocalScale = Vector3.One;
            if (stickerIndex >= 0) Sticker.Transform.DOPunchScale(new Vector3(0.3f, 0.3f, 0), 0.6f);
        }
        // A sticker without text blanks the words left by the previous chat.
        if (TxtChat is not null) TxtChat.Text = text ?? "";
        // Restarts the time rather than adding to it: a chat arriving with 1 second left gives 3
        // seconds, not 4.
        _chatLeft = TimeDisplayChat;
    }

    /// <summary>
    /// Indexed by ChatTable.StickerOf, so that must stay below the length here. Keep the order
    /// equal to UIPopUpChat._icons, or a seat shows a different sticker from the one pressed.
    /// </summary>
    private static readonly IconKind[] _stickers = [IconKind.Star, IconKind.Heart, IconKind.Crown, IconKind.Diamond];

    public bool IsChatShown => ChatBubble is not null && ChatBubble.GameObject.ActiveSelf;

    protected internal override void Update()
    {
        if (_chatLeft <= 0f) return;
        _chatLeft -= Time.DeltaTime;
        // Reached only while time was left, so the bubble is hidden once, in the frame where the
        // count reaches or passes zero.
        if (_chatLeft <= 0f) ChatBubble?.GameObject.SetActive(false);
    }
}

/// <summary>The four seats; seat 0 is always the local player.</summary>
public sealed class UIPlayerInformationList : Component
{
    /// <summary>
    /// The entries start as null and must all be set before Show or Chat runs.
    /// </summary>
    public readonly UIPlayerInformationItem[] Seats = new UIPlayerInformationItem[4];

    public void Show(IReadOnlyList<PlayerSync> players, IReadOnlyList<OnlineBot> bots, bool isFakeBot, int selfId)
    {
        var profile = ProfileManager.Instance;
        // Index of the next free seat, shared with Me and both loops. With three players including
        // the local one, seats 0 to 2 are filled, k ends at 3 and seat 3 is cleared.
        var k = 0;
        void Me()
        {
            var name = Localization.Get("YOU");
            // The seat's label is the localized YOU, while the avatar receives the profile's own
            // name, or YOU when that is null or empty.
            Seats[k++].Show(selfId, name, profile.WinCount, profile.LoseCount, a => a.ShowBuiltIn(profile.LocalAvatarID, profile.Name is { Length: > 0 } n ? n : name));
        }
        Me();
        if (isFakeBot)
        {
            foreach (var bot in bots)
            {
                if (k >= Seats.Length) break;
                var b = bot;
                Seats[k++].Show(b.ID, b.Name, b.Win, b.Lose, a => a.ShowPortrait(b.IsMen, b.Portrait, b.Name));
            }
        }
        else
        {
            foreach (var p in players)
            {
                // The local player already has seat 0 and must not appear twice; players beyond
                // the last seat are passed over.
                if (p.ID == selfId || k >= Seats.Length) continue;
                var q = p;
                Seats[k++].Show(q.ID, q.Name, q.Win, q.Lose, a => a.ShowBuiltIn(q.DefaultAvatarIndex, q.Name));
            }
        }
        // Clears the seats left over, so that someone shown by an earlier call does not linger.
        for (; k < Seats.Length; k++) Seats[k].Clear();
    }

    /// <summary>Chat over every seat of that player (nothing over an empty seat).</summary>
    public void Chat(int id, int index)
    {
        // The check for a non-negative Id keeps empty seats silent even when the id passed in is
        // -1.
        foreach (var seat in Seats)
            if (seat.Id == id && seat.Id >= 0) seat.OnChat(index);
    }
}

/// <summary>The chat panel: the stickers and texts; a choice is sent and the panel closes, as does any release elsewhere.</summary>
public sealed class UIPopUpChat : Component
{
    public Action<int>? OnChoose;
    private int _openedFrame = -1;

    public static UIPopUpChat Build(UIParent parent)
    {
        var card = UIBuilder.Panel(parent, new Vector2(984, 560), "ChatPanel").Anchored(Anchor.Bottom).At(0, 300);
        var chat = card.AddComponent<UIPopUpChat>();
        for (var i = 0; i < ChatTable.AnimationNames.Length; i++)
        {
            // A for loop has one variable for all its turns, so each button's handler needs its
            // own copy; otherwise every button would send the final value of i.
            var index = i;
            var b = UIBuilder.Button(card, "", () => chat.Choose(index), ButtonStyle.Secondary, new Vector2(200, 140)).Anchored(Anchor.Top).At(-345 + i * 230, -100).Named("Sticker" + i);
            UIBuilder.Icon(b, _icons[i], 90).Named("Icon");
        }
        for (var i = 0; i < ChatTable.TxtChatContents.Length; i++)
        {
            // Texts are numbered after the stickers: with four stickers, the first text is index
            // 4.
            var index = ChatTable.AnimationNames.Length + i;
            // Two columns, using integer division for the row: text 0 stands at (-230, -230), text
            // 1 at (230, -230), text 2 at (-230, -334).
            UIBuilder.Button(card, ChatTable.TxtChatContents[i], () => chat.Choose(index), ButtonStyle.Secondary, new Vector2(440, 96))
                .Anchored(Anchor.Top).At(i % 2 == 0 ? -230 : 230, -230 - i / 2 * 104).Named("Text" + i);
        }
        card.GameObject.SetActive(false);
        return chat;
    }

    private static readonly IconKind[] _icons = [IconKind.Star, IconKind.Heart, IconKind.Crown, IconKind.Diamond];

    public bool IsOpen => GameObject.ActiveSelf;

    public void Open()
    {
        GameObject.SetActive(true);
        // Remembered so that Update can ignore the touch release that opened the panel.
        _openedFrame = GameObject.Engine.Time.FrameCount;
    }

    public void Close() => GameObject.SetActive(false);

    private void Choose(int index)
    {
        OnChoose?.Invoke(index);
        Close();
    }

    /// <summary>
    /// Opened in frame 100, the panel ignores releases in frames 100 and 101 and first reacts to
    /// them in frame 102.
    /// </summary>
    protected internal override void Update()
    {
        // Closable from the frame after it opened: any release of a touch closes it.
        if (GameObject.Engine.Time.FrameCount <= _openedFrame + 1) return;
        var input = GameObject.Engine.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase != TouchPhase.Ended) continue;
            // A release on one of its own buttons chooses first; the choice closes it.
            if (UIEventSystem.Instance.IsPointerOverUI(t.Position) && Contains(t.Position)) continue;
            Close();
            return;
        }
    }

    /// <summary>
    /// Converts the touch to canvas units before comparing it with the rect, taking the rect's
    /// position as its centre. At a width of 984, points up to 492 units to either side count as
    /// inside, edges included.
    /// </summary>
    private bool Contains(Vector2 screen)
    {
        var engine = GameObject.Engine;
        var at = Canvas.ScreenToCanvas(screen, engine.ScreenSize);
        var r = GetComponent<UIRect>()!;
        var p = r.Transform.Position;
        return MathF.Abs(at.X - p.X) <= r.Width / 2 && MathF.Abs(at.Y - p.Y) <= r.Height / 2;
    }
}

/// <summary>A row of the custom room list: number, name, stake, status and its join button.</summary>
public sealed class RoomInfoItem : Component
{
    public UIText? TxtNumber;
    public UIText? TxtName;
    public UIText? TxtStake;
    public UIText? TxtStatus;
    public UIButton? BtnJoin;
    public string RoomName = "";

    public static RoomInfoItem Build(UIParent parent, float y, Action<string> join)
    {
        var row = UIBuilder.Image(parent, Color.White.WithAlpha(0.08f), new Vector2(984, 180), 36, "UI_RoomInfoItem").Anchored(Anchor.Top).At(0, y);
        row.RaycastTarget = false;
        var item = row.AddComponent<RoomInfoItem>();
        item.TxtNumber = UIBuilder.Text(row, "", 52, FontWeight.ExtraBold, UIStyle.Gold).Anchored(Anchor.Left).At(90, 0).Size(140, 80).Named("Number");
        item.TxtName = UIBuilder.Text(row, "", 40, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(180, 28).Size(460, 56).Named("Name");
        item.TxtName.Wrap = false;
        item.TxtStatus = UIBuilder.Text(row, "", 32, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.65f), TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(180, -32).Size(330, 50).Named("Status");
        UIBuilder.Icon(row, IconKind.Diamond, 44).Anchored(Anchor.Left).At(540, -32);
        item.TxtStake = UIBuilder.Text(row, "", 34, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(572, -32).Size(100, 50).Named("Stake");
        // The handler reads RoomName when pressed, not when built, so a row reused by Show joins
        // the room it currently displays.
        item.BtnJoin = UIBuilder.Button(row, Localization.Get("JOIN"), () => join(item.RoomName), ButtonStyle.Primary, new Vector2(220, 104)).Anchored(Anchor.Right).At(-40, 0).Named("ButtonJoin");
        return item;
    }

    /// <summary>A random room, or a closed one, is playing: no join button.</summary>
    public void Show(RoomListing room)
    {
        RoomName = room.Name;
        if (TxtNumber is not null) TxtNumber.Text = room.Name;
        if (TxtName is not null) TxtName.Text = room.Props.Text(NetworkHelper.RoomDescription);
        if (TxtStake is not null) TxtStake.Text = room.Props.Int(NetworkHelper.Diamond).ToString(CultureInfo.InvariantCulture);
        var random = room.Props.Bool(NetworkHelper.IsRandomMatch);
        var playing = random || !room.IsOpen;
        // Playing takes precedence over full: a closed room with four players reads IS_PLAYING, an
        // open one with four reads FULL, and an open one with three reads "Joined: 3/4".
        if (TxtStatus is not null)
            TxtStatus.Text = playing ? Localization.Get("IS_PLAYING") : room.Players >= 4 ? Localization.Get("FULL") : "Joined: " + room.Players + "/4";
        BtnJoin?.GameObject.SetActive(!playing);
    }
}
