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
    public const float timeDisplayChat = 3f;

    public int Id = -1;
    public UIAvatar? avatar;
    public UIText? txtName;
    public UIText? txtRecord;
    public UIRect? chatBubble;
    public UIText? txtChat;
    public UIIcon? sticker;
    public UIImage? card;
    private float m_chatLeft;

    public static UIPlayerInformationItem Build(UIParent parent, Vector2 size, string name)
    {
        var img = UIBuilder.Image(parent, Color.white.WithAlpha(0.08f), size, 44, name);
        img.raycastTarget = false;
        var seat = img.AddComponent<UIPlayerInformationItem>();
        seat.card = img;
        seat.avatar = UIAvatar.Build(img, 200).Anchored(Anchor.Top).At(0, -36).gameObject.GetComponent<UIAvatar>();
        seat.txtName = UIBuilder.Text(img, "", 42, FontWeight.Bold, UIStyle.TextLight).Anchored(Anchor.Bottom).At(0, 120).Size(size.X - 40, 64).Named("Name");
        seat.txtName.wrap = false;
        seat.txtRecord = UIBuilder.Text(img, "", 32, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.65f)).Anchored(Anchor.Bottom).At(0, 60).Size(size.X - 40, 50).Named("Record");
        // The bubble stands over the seat's top edge, clear of the picture.
        var bubble = UIBuilder.Image(img, Color.white, new Vector2(320, 110), 55, "ChatBubble").Anchored(Anchor.Top).At(70, 60);
        bubble.raycastTarget = false;
        seat.chatBubble = bubble.rect;
        seat.txtChat = UIBuilder.Text(bubble, "", 36, FontWeight.Bold, UIStyle.TextDark).Fill(16, 16).Named("ChatText");
        seat.sticker = UIBuilder.Icon(bubble, IconKind.Star, 84).Named("Sticker");
        bubble.gameObject.SetActive(false);
        seat.Clear();
        return seat;
    }

    public void Show(int id, string name, int win, int lose, Action<UIAvatar> picture)
    {
        Id = id;
        if (txtName is not null) txtName.text = name;
        if (txtRecord is not null) txtRecord.text = string.Format(CultureInfo.InvariantCulture, Localization.Get("WIN_LOSE"), win, lose);
        if (avatar is not null) picture(avatar);
        if (card is not null) card.color = Color.white.WithAlpha(0.12f);
    }

    public void Clear()
    {
        Id = -1;
        if (txtName is not null) txtName.text = "";
        if (txtRecord is not null) txtRecord.text = "";
        avatar?.Clear();
        if (card is not null) card.color = Color.white.WithAlpha(0.05f);
    }

    /// <summary>A sticker, a text, or (an index outside the table) nothing.</summary>
    public void OnChat(int index)
    {
        var stickerIndex = ChatTable.StickerOf(index);
        var text = ChatTable.TextOf(index);
        if (stickerIndex < 0 && text is null) return;
        chatBubble?.gameObject.SetActive(true);
        if (sticker is not null)
        {
            sticker.gameObject.SetActive(stickerIndex >= 0);
            if (stickerIndex >= 0) sticker.kind = s_stickers[stickerIndex];
            sticker.transform.DOKill(true);
            sticker.transform.localScale = Vector3.One;
            if (stickerIndex >= 0) sticker.transform.DOPunchScale(new Vector3(0.3f, 0.3f, 0), 0.6f);
        }
        if (txtChat is not null) txtChat.text = text ?? "";
        m_chatLeft = timeDisplayChat;
    }

    private static readonly IconKind[] s_stickers = [IconKind.Star, IconKind.Heart, IconKind.Crown, IconKind.Diamond];

    public bool IsChatShown => chatBubble is not null && chatBubble.gameObject.activeSelf;

    protected internal override void Update()
    {
        if (m_chatLeft <= 0f) return;
        m_chatLeft -= Time.deltaTime;
        if (m_chatLeft <= 0f) chatBubble?.gameObject.SetActive(false);
    }
}

/// <summary>The four seats; seat 0 is always the local player.</summary>
public sealed class UIPlayerInformationList : Component
{
    public readonly UIPlayerInformationItem[] seats = new UIPlayerInformationItem[4];

    public void Show(IReadOnlyList<PlayerSync> players, IReadOnlyList<OnlineBot> bots, bool isFakeBot, int selfId)
    {
        var profile = ProfileManager.Instance;
        var k = 0;
        void Me()
        {
            var name = Localization.Get("YOU");
            seats[k++].Show(selfId, name, profile.WinCount, profile.LoseCount, a => a.ShowBuiltIn(profile.LocalAvatarID, profile.Name is { Length: > 0 } n ? n : name));
        }
        Me();
        if (isFakeBot)
        {
            foreach (var bot in bots)
            {
                if (k >= seats.Length) break;
                var b = bot;
                seats[k++].Show(b.ID, b.Name, b.Win, b.Lose, a => a.ShowPortrait(b.IsMen, b.Portrait, b.Name));
            }
        }
        else
        {
            foreach (var p in players)
            {
                if (p.ID == selfId || k >= seats.Length) continue;
                var q = p;
                seats[k++].Show(q.ID, q.Name, q.Win, q.Lose, a => a.ShowBuiltIn(q.DefaultAvatarIndex, q.Name));
            }
        }
        for (; k < seats.Length; k++) seats[k].Clear();
    }

    /// <summary>Chat over every seat of that player (nothing over an empty seat).</summary>
    public void Chat(int id, int index)
    {
        foreach (var seat in seats)
            if (seat.Id == id && seat.Id >= 0) seat.OnChat(index);
    }
}

/// <summary>The chat panel: the stickers and texts; a choice is sent and the panel closes, as does any release elsewhere.</summary>
public sealed class UIPopUpChat : Component
{
    public Action<int>? onChoose;
    private int m_openedFrame = -1;

    public static UIPopUpChat Build(UIParent parent)
    {
        var card = UIBuilder.Panel(parent, new Vector2(984, 560), "ChatPanel").Anchored(Anchor.Bottom).At(0, 300);
        var chat = card.AddComponent<UIPopUpChat>();
        for (var i = 0; i < ChatTable.animationNames.Length; i++)
        {
            var index = i;
            var b = UIBuilder.Button(card, "", () => chat.Choose(index), ButtonStyle.Secondary, new Vector2(200, 140)).Anchored(Anchor.Top).At(-345 + i * 230, -100).Named("Sticker" + i);
            UIBuilder.Icon(b, s_icons[i], 90).Named("Icon");
        }
        for (var i = 0; i < ChatTable.txtChatContents.Length; i++)
        {
            var index = ChatTable.animationNames.Length + i;
            UIBuilder.Button(card, ChatTable.txtChatContents[i], () => chat.Choose(index), ButtonStyle.Secondary, new Vector2(440, 96))
                .Anchored(Anchor.Top).At(i % 2 == 0 ? -230 : 230, -230 - i / 2 * 104).Named("Text" + i);
        }
        card.gameObject.SetActive(false);
        return chat;
    }

    private static readonly IconKind[] s_icons = [IconKind.Star, IconKind.Heart, IconKind.Crown, IconKind.Diamond];

    public bool IsOpen => gameObject.activeSelf;

    public void Open()
    {
        gameObject.SetActive(true);
        m_openedFrame = gameObject.engine.Time.frameCount;
    }

    public void Close() => gameObject.SetActive(false);

    private void Choose(int index)
    {
        onChoose?.Invoke(index);
        Close();
    }

    protected internal override void Update()
    {
        // Closable from the frame after it opened: any release of a touch closes it.
        if (gameObject.engine.Time.frameCount <= m_openedFrame + 1) return;
        var input = gameObject.engine.Input;
        for (var i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.phase != TouchPhase.Ended) continue;
            // A release on one of its own buttons chooses first; the choice closes it.
            if (UIEventSystem.Instance.IsPointerOverUI(t.position) && Contains(t.position)) continue;
            Close();
            return;
        }
    }

    private bool Contains(Vector2 screen)
    {
        var engine = gameObject.engine;
        var at = Canvas.ScreenToCanvas(screen, engine.ScreenSize);
        var r = GetComponent<UIRect>()!;
        var p = r.transform.position;
        return MathF.Abs(at.X - p.X) <= r.width / 2 && MathF.Abs(at.Y - p.Y) <= r.height / 2;
    }
}

/// <summary>A row of the custom room list: number, name, stake, status and its join button.</summary>
public sealed class RoomInfoItem : Component
{
    public UIText? txtNumber;
    public UIText? txtName;
    public UIText? txtStake;
    public UIText? txtStatus;
    public UIButton? btnJoin;
    public string RoomName = "";

    public static RoomInfoItem Build(UIParent parent, float y, Action<string> join)
    {
        var row = UIBuilder.Image(parent, Color.white.WithAlpha(0.08f), new Vector2(984, 180), 36, "UI_RoomInfoItem").Anchored(Anchor.Top).At(0, y);
        row.raycastTarget = false;
        var item = row.AddComponent<RoomInfoItem>();
        item.txtNumber = UIBuilder.Text(row, "", 52, FontWeight.ExtraBold, UIStyle.Gold).Anchored(Anchor.Left).At(90, 0).Size(140, 80).Named("Number");
        item.txtName = UIBuilder.Text(row, "", 40, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(180, 28).Size(460, 56).Named("Name");
        item.txtName.wrap = false;
        item.txtStatus = UIBuilder.Text(row, "", 32, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.65f), TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(180, -32).Size(330, 50).Named("Status");
        UIBuilder.Icon(row, IconKind.Diamond, 44).Anchored(Anchor.Left).At(540, -32);
        item.txtStake = UIBuilder.Text(row, "", 34, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(572, -32).Size(100, 50).Named("Stake");
        item.btnJoin = UIBuilder.Button(row, Localization.Get("JOIN"), () => join(item.RoomName), ButtonStyle.Primary, new Vector2(220, 104)).Anchored(Anchor.Right).At(-40, 0).Named("ButtonJoin");
        return item;
    }

    /// <summary>A random room, or a closed one, is playing: no join button.</summary>
    public void Show(RoomListing room)
    {
        RoomName = room.Name;
        if (txtNumber is not null) txtNumber.text = room.Name;
        if (txtName is not null) txtName.text = room.Props.Text(NetworkHelper.ROOM_DESCRIPTION);
        if (txtStake is not null) txtStake.text = room.Props.Int(NetworkHelper.DIAMOND).ToString(CultureInfo.InvariantCulture);
        var random = room.Props.Bool(NetworkHelper.IS_RANDOM_MATCH);
        var playing = random || !room.IsOpen;
        if (txtStatus is not null)
            txtStatus.text = playing ? Localization.Get("IS_PLAYING") : room.Players >= 4 ? Localization.Get("FULL") : "Joined: " + room.Players + "/4";
        btnJoin?.gameObject.SetActive(!playing);
    }
}
