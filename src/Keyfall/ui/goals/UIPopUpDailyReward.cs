using System.Globalization;
using System.Numerics;
using Keyfall.Audio;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.UI.Goals;

/// <summary>One day of the gift cycle: its rewards, its label, and whether it is taken, today's, or still ahead.</summary>
public sealed class UIDailyRewardItem : Component
{
    public int diamondReward, lifeReward, coinReward;
    public DailyRewardType type;
    public UIImage? background;
    public UIText? txtDay, txtLabel;
    public readonly List<UIText> amounts = new();
    public readonly List<UIIcon> icons = new();
    public UIRect? takenSign, lockedSign;

    public void SetUp(DailyRewardType kind, int diamond, int life, int coin, string label)
    {
        type = kind;
        diamondReward = diamond;
        lifeReward = life;
        coinReward = coin;
        if (txtLabel is not null) txtLabel.text = label ?? "";
        var shown = 0;
        foreach (var (icon, value) in new[] { (IconKind.Diamond, diamond), (IconKind.Coin, coin), (IconKind.Heart, life) })
        {
            if (value <= 0 || shown >= amounts.Count) continue;
            icons[shown].kind = icon;
            amounts[shown].text = "x" + value.ToString(CultureInfo.InvariantCulture);
            icons[shown].transform.parent!.gameObject.SetActive(true);
            shown++;
        }
        for (var i = shown; i < amounts.Count; i++) icons[i].transform.parent!.gameObject.SetActive(false);
        // The rewards sit in the middle of the day's card, however many there are.
        for (var i = 0; i < shown; i++) icons[i].transform.parent!.gameObject.GetComponent<UIRect>()!.anchoredPosition = new Vector2(0, (shown - 1) * 28f - i * 56f - 6f);
        UpdateView(kind == DailyRewardType.Claimed);
    }

    public void UpdateView(bool taken)
    {
        if (taken) type = DailyRewardType.Claimed;
        var claimable = type == DailyRewardType.Claimable;
        if (background is not null)
        {
            background.color = type switch
            {
                DailyRewardType.Claimable => UIStyle.Accent,
                DailyRewardType.Claimed => UIStyle.Quiet,
                _ => GoalsArt.RowLight,
            };
            background.gradientBottom = claimable ? UIStyle.AccentDark : null;
            background.shadow = claimable ? 16f : 0f;
        }
        var text = claimable ? UIStyle.TextLight : UIStyle.TextDark;
        if (txtDay is not null) txtDay.color = text;
        foreach (var a in amounts) a.color = text;
        foreach (var i in icons) i.alpha = type == DailyRewardType.Claimed ? 0.45f : 1f;
        takenSign?.gameObject.SetActive(type == DailyRewardType.Claimed);
        lockedSign?.gameObject.SetActive(type == DailyRewardType.Unclaimable);
    }

    public static UIDailyRewardItem Build(UIParent parent, int day, Vector2 size)
    {
        var root = UIBuilder.Rect(parent, size + new Vector2(0, 44), "Day" + day);
        var bg = UIBuilder.Image(root, GoalsArt.RowLight, size, 28, "Card").Anchored(Anchor.Top);
        bg.raycastTarget = false;
        var item = root.AddComponent<UIDailyRewardItem>();
        item.background = bg;
        item.txtDay = UIBuilder.Text(bg, string.Format(CultureInfo.InvariantCulture, Localization.Get("DAY"), day), 30, FontWeight.Bold, UIStyle.TextDark)
            .Anchored(Anchor.Top).At(0, -14).Size(size.X, 44).Named("DayNumber");
        var rewards = UIBuilder.Rect(bg, new Vector2(size.X, size.Y - 60), "Rewards").Anchored(Anchor.Bottom).At(0, 0);
        for (var i = 0; i < 3; i++)
        {
            var line = UIBuilder.Rect(rewards, new Vector2(150, 52), "Reward" + i);
            var icon = UIBuilder.Icon(line, IconKind.Coin, 46).Anchored(Anchor.Left).At(6, 0);
            var amount = UIBuilder.Text(line, "", 30, FontWeight.ExtraBold, UIStyle.TextDark, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(62, 0).Size(100, 44);
            amount.wrap = false;
            item.icons.Add(icon);
            item.amounts.Add(amount);
        }
        var taken = UIBuilder.Image(bg, GoalsArt.Done, new Vector2(56, 56), 0, "Taken").Anchored(Anchor.TopRight).At(-2, 10);
        taken.shape = ShapeKind.Circle;
        taken.raycastTarget = false;
        var tick1 = UIBuilder.Image(taken, Color.white, new Vector2(16, 7), 0, "Tick").At(-7, -3);
        tick1.transform.localRotation = -45f;
        tick1.raycastTarget = false;
        var tick2 = UIBuilder.Image(taken, Color.white, new Vector2(30, 7), 0, "Tick").At(5, 1);
        tick2.transform.localRotation = 50f;
        tick2.raycastTarget = false;
        item.takenSign = taken.rect;
        var locked = UIBuilder.Image(bg, Color.white.WithAlpha(0.35f), size, 28, "Locked");
        locked.raycastTarget = false;
        item.lockedSign = locked.rect;
        item.txtLabel = UIBuilder.Text(root, "", 26, FontWeight.SemiBold, UIStyle.TextMuted).Anchored(Anchor.Bottom).At(0, 0).Size(size.X + 20, 40).Named("Label");
        return item;
    }
}

/// <summary>
/// The daily gift: the days of the cycle, today's gift, and its claim. The gift is paid at the claim;
/// the popup then shows it opening, and the first touch (or back, or its close) only closes it.
/// </summary>
public sealed class UIPopUpDailyReward : UIPopUp
{
    public const string NAME = "UI_PopUp_DailyReward";
    public static readonly PopUpTemplate<UIPopUpDailyReward> Template = new(NAME, Build);

    /// <summary>Where the rewards land from the gift: one in the middle, two either side, three in both.</summary>
    public static readonly Vector2[] LANDING = [new(-205, 225), new(0, 370), new(205, 225)];

    public string indexAndDay = "";
    public bool isTakeToday;
    public readonly List<UIDailyRewardItem> items = new();
    public UIDailyRewardItem? currentItem;
    public UIRect? giftClosed, giftOpened, lights1, lights2, overlay, prize;
    public readonly List<UIRect> rewardObjects = new();
    public readonly List<UIText> rewardTexts = new();
    public readonly List<UIIcon> rewardIcons = new();
    public UIButton? btnClaim;
    public UIText? txtHint;

    /// <summary>After the claim: the gift shows open and a touch closes the popup.</summary>
    public bool canTake;
    private DailyRewardRow? m_paid;

    private static DailyRewardHelper Helper => DailyRewardHelper.Instance;

    public void Open(DailyGiftDay day)
    {
        indexAndDay = day.IndexAndDay;
        isTakeToday = day.IsTakeToday;
        LoadData(day);
    }

    public void LoadData(DailyGiftDay day)
    {
        canTake = false;
        overlay?.gameObject.SetActive(false);
        lights1?.gameObject.SetActive(false);
        lights2?.gameObject.SetActive(false);
        foreach (var r in rewardObjects) r.gameObject.SetActive(false);
        var rows = Helper.Rows;
        currentItem = null;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            item.gameObject.SetActive(i < rows.Count);
            if (i >= rows.Count) continue;
            var row = rows[i];
            item.SetUp(Helper.StateOf(i, day), row.Diamond, row.Life, row.Coin, Helper.LabelOf(i, day));
            if (i == Helper.RowOf(day)) currentItem = item;
        }
        giftClosed?.gameObject.SetActive(!day.IsTakeToday);
        giftOpened?.gameObject.SetActive(day.IsTakeToday);
        if (btnClaim is not null)
        {
            btnClaim.interactable = !day.IsTakeToday && rows.Count > 0;
            btnClaim.label!.text = Localization.Get(day.IsTakeToday ? "GIFT_COME_BACK" : "CLAIM");
            btnClaim.label.fontSize = day.IsTakeToday ? 34 : 48;
        }
        if (txtHint is not null) txtHint.text = rows.Count == 0 ? Localization.Get("NO_GIFT") : "";
    }

    public void OnButtonClaim()
    {
        if (isTakeToday || canTake) return;
        var paid = Helper.Claim();
        if (paid is null) return;
        m_paid = paid;
        isTakeToday = true;
        UIButton.ClickSound?.Invoke();
        overlay?.gameObject.SetActive(true);
        currentItem?.UpdateView(true);
        giftClosed?.gameObject.SetActive(false);
        giftOpened?.gameObject.SetActive(true);
        giftOpened?.transform.DOPunchScale(new Vector3(0.2f, 0.2f, 0), 0.5f);
        ShowRewards(paid);
        if (btnClaim is not null)
        {
            btnClaim.interactable = false;
            btnClaim.label!.text = Localization.Get("GIFT_COME_BACK");
            btnClaim.label.fontSize = 34;
        }
        if (txtHint is not null) txtHint.text = Localization.Get("TAP_TO_CLOSE");
        if (SoundManager.IsInitialize) SoundManager.Instance.PlaySound(SoundManager.GIFT);
        lights1?.gameObject.SetActive(true);
        lights2?.gameObject.SetActive(true);
        canTake = true;
    }

    /// <summary>The reward objects of the paid row move out of the gift to their places.</summary>
    private void ShowRewards(DailyRewardRow paid)
    {
        var shown = new List<(IconKind, int)>();
        if (paid.Diamond > 0) shown.Add((IconKind.Diamond, paid.Diamond));
        if (paid.Coin > 0) shown.Add((IconKind.Coin, paid.Coin));
        if (paid.Life > 0) shown.Add((IconKind.Heart, paid.Life));
        Vector2[] to = shown.Count switch
        {
            1 => [LANDING[1]],
            2 => [LANDING[0], LANDING[2]],
            _ => LANDING,
        };
        var time = shown.Count == 1 ? 0.6f : 0.4f;
        for (var i = 0; i < rewardObjects.Count; i++)
        {
            var obj = rewardObjects[i];
            if (i >= shown.Count)
            {
                obj.gameObject.SetActive(false);
                continue;
            }
            obj.gameObject.SetActive(true);
            rewardIcons[i].kind = shown[i].Item1;
            rewardTexts[i].text = "x" + shown[i].Item2.ToString(CultureInfo.InvariantCulture);
            obj.anchoredPosition = new Vector2(0, 260);
            obj.transform.localScale = new Vector3(0.4f, 0.4f, 1);
            var delay = shown.Count == 2 ? i * 0.2f : shown.Count == 3 ? i * 0.2f : 0f;
            obj.DOAnchorPos(to[i], time).SetEase(Ease.OutBack).SetDelay(delay);
            obj.transform.DOScale(1f, time).SetDelay(delay);
        }
    }

    /// <summary>The paid gift being shown (null before the claim).</summary>
    public DailyRewardRow? Paid => m_paid;

    protected internal override void Update()
    {
        if (!canTake) return;
        var dt = Time.deltaTime;
        if (lights1 is not null) lights1.transform.localRotation += 20f * dt;
        if (lights2 is not null) lights2.transform.localRotation -= 10f * dt;
    }

    /// <summary>The first touch after the claim: the gift was paid at the claim, so this only closes.</summary>
    public void OnTouchAfterClaim()
    {
        if (!canTake) return;
        canTake = false;
        overlay?.gameObject.SetActive(false);
        ClosePopUp(true, false);
    }

    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        canTake = false;
        overlay?.gameObject.SetActive(false);
        base.ClosePopUp(hasSound, closeByButtonBack);
    }

    private static UIPopUpDailyReward Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpDailyReward>(parent, NAME);
        var card = UIPopUpKit.Card(popup, new Vector2(960, 1560));
        UIPopUpKit.Heading(card, Localization.Get("DAILY_GIFT"));
        popup.btnClose = UIPopUpKit.CloseButton(card);

        // The big gift, with its rays, in the upper part.
        var prize = UIBuilder.Rect(card, new Vector2(900, 600), "Prize").At(0, 0);
        popup.prize = prize;
        popup.lights1 = GoalsArt.Rays(prize, 700, UIStyle.Gold.WithAlpha(0.22f), 12, "Lights1").At(0, 280);
        popup.lights2 = GoalsArt.Rays(prize, 560, UIStyle.Accent.WithAlpha(0.14f), 9, "Lights2").At(0, 280);
        popup.giftClosed = GoalsArt.Gift(prize, 300, opened: false, "GiftClosed").At(0, 290);
        popup.giftOpened = GoalsArt.Gift(prize, 280, opened: true, "GiftOpened").At(0, 250);
        for (var i = 0; i < 3; i++)
        {
            var obj = UIBuilder.Image(prize, Color.white, new Vector2(200, 96), 48, "RewardObject" + i);
            obj.shadow = 12f;
            obj.raycastTarget = false;
            popup.rewardIcons.Add(UIBuilder.Icon(obj, IconKind.Coin, 64).Anchored(Anchor.Left).At(20, 0));
            var text = UIBuilder.Text(obj, "", 40, FontWeight.ExtraBold, UIStyle.TextDark, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(92, 0).Size(110, 56);
            text.wrap = false;
            popup.rewardObjects.Add(obj.rect);
            popup.rewardTexts.Add(text);
            obj.gameObject.SetActive(false);
        }

        // The days: four, then three with the last (the plateau) wider.
        var days = UIBuilder.Rect(card, new Vector2(880, 620), "Days").At(0, -190);
        var size = new Vector2(196, 232);
        for (var d = 0; d < 7; d++)
        {
            var last = d == 6;
            var item = UIDailyRewardItem.Build(days, d + 1, last ? new Vector2(404, 232) : size);
            var x = d < 4 ? -312 + d * 208 : last ? 208 : -312 + (d - 4) * 208;
            var y = d < 4 ? 150 : -150;
            item.GetComponent<UIRect>()!.At(x, y);
            popup.items.Add(item);
        }
        popup.txtHint = UIBuilder.Text(card, "", 32, FontWeight.SemiBold, UIStyle.TextMuted).Anchored(Anchor.Bottom).At(0, 210).Size(800, 50).Named("Hint");
        var claim = UIBuilder.Button(card, Localization.Get("CLAIM"), popup.OnButtonClaim, ButtonStyle.Primary, new Vector2(620, 140))
            .Anchored(Anchor.Bottom).At(0, 60).Named("ButtonClaim");
        claim.playSound = false;
        popup.btnClaim = claim;

        // After the claim a touch anywhere closes.
        var overlay = UIBuilder.Image(popup, Color.clear, Vector2.One, 0, "TouchToClose");
        overlay.rect.Stretch();
        var tap = overlay.AddComponent<UIButton>();
        tap.targetGraphic = overlay;
        tap.normalColor = Color.clear;
        tap.playSound = false;
        tap.onClick = popup.OnTouchAfterClaim;
        overlay.gameObject.SetActive(false);
        popup.overlay = overlay.rect;
        return popup;
    }
}
