/*
 * Builds and runs the daily gift popup: seven day cards, a gift picture, a claim button and a
 * full-size touch overlay. Build creates the tree once with reward objects and overlay hidden,
 * then Open fills it from a DailyGiftDay, with rows and card states coming from DailyRewardHelper.
 * OnButtonClaim asks the helper to pay, marks today's card as claimed through UpdateView, and lets
 * ShowRewards animate what was paid. From then on CanTake is true, which lets Update turn the rays
 * and lets a touch on the overlay close the popup. Closing by any route through ClosePopUp clears
 * that state again.
 */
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
    public int DiamondReward, LifeReward, CoinReward;
    /// <summary>
    /// Drives the card's whole look: UpdateView picks colours, icon fading and signs from this
    /// value, so set it before calling that method.
    /// </summary>
    public DailyRewardType Type;
    public UIImage? Background;
    public UIText? TxtDay, TxtLabel;
    public readonly List<UIText> Amounts = new();
    /// <summary>
    /// Runs parallel to Amounts: entry i of both lists belongs to the same reward line, and SetUp
    /// indexes the two with one counter.
    /// </summary>
    public readonly List<UIIcon> Icons = new();
    public UIRect? TakenSign, LockedSign;

    /// <summary>
    /// Packs the positive rewards into the first slots in the order diamond, coin, heart. With
    /// diamond 0, coin 50 and life 2, slot 0 shows a coin with "x50", slot 1 a heart with "x2", and
    /// slot 2 is hidden.
    /// </summary>
    public void SetUp(DailyRewardType kind, int diamond, int life, int coin, string label)
    {
        Type = kind;
        DiamondReward = diamond;
        LifeReward = life;
        CoinReward = coin;
        if (TxtLabel is not null) TxtLabel.Text = label ?? "";
        var shown = 0;
        foreach (var (icon, value) in new[] { (IconKind.Diamond, diamond), (IconKind.Coin, coin), (IconKind.Heart, life) })
        {
            // A zero or negative amount takes no slot, so later rewards move up. The second test
            // keeps the index inside the lists; a reward beyond the last slot is dropped silently.
            if (value <= 0 || shown >= Amounts.Count) continue;
            Icons[shown].Kind = icon;
            Amounts[shown].Text = "x" + value.ToString(CultureInfo.InvariantCulture);
            // The icon's parent is the line that also holds the amount, so switching it shows or
            // hides both together. It must be switched back on here because an earlier SetUp may
            // have hidden it.
            Icons[shown].Transform.Parent!.GameObject.SetActive(true);
            shown++;
        }
        for (var i = shown; i < Amounts.Count; i++) Icons[i].Transform.Parent!.GameObject.SetActive(false);
        // The rewards sit in the middle of the day's card, however many there are.
        for (var i = 0; i < shown; i++) Icons[i].Transform.Parent!.GameObject.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, (shown - 1) * 28f - i * 56f - 6f);
        UpdateView(kind == DailyRewardType.Claimed);
    }

    /// <summary>
    /// Repaints the card from Type. Passing true first turns Type into Claimed; passing false keeps
    /// Type as it is, so it can't undo a claim.
    /// </summary>
    public void UpdateView(bool taken)
    {
        if (taken) Type = DailyRewardType.Claimed;
        var claimable = Type == DailyRewardType.Claimable;
        if (Background is not null)
        {
            Background.Color = Type switch
            {
                DailyRewardType.Claimable => UIStyle.Accent,
                DailyRewardType.Claimed => UIStyle.Quiet,
                _ => GoalsArt.RowLight,
            };
            // Gradient and shadow are written for the other states too, so a card that was
            // claimable loses its highlight when it is repainted as claimed.
            Background.GradientBottom = claimable ? UIStyle.AccentDark : null;
            Background.Shadow = claimable ? 16f : 0f;
        }
        var text = claimable ? UIStyle.TextLight : UIStyle.TextDark;
        if (TxtDay is not null) TxtDay.Color = text;
        foreach (var a in Amounts) a.Color = text;
        foreach (var i in Icons) i.Alpha = Type == DailyRewardType.Claimed ? 0.45f : 1f;
        TakenSign?.GameObject.SetActive(Type == DailyRewardType.Claimed);
        LockedSign?.GameObject.SetActive(Type == DailyRewardType.Unclaimable);
    }

    public static UIDailyRewardItem Build(UIParent parent, int day, Vector2 size)
    {
        // The root is 44 taller than the card: the card hangs from the top and the label sits in
        // the strip left below it. A 196 by 232 card gives a root of 196 by 276.
        var root = UIBuilder.Rect(parent, size + new Vector2(0, 44), "Day" + day);
        var bg = UIBuilder.Image(root, GoalsArt.RowLight, size, 28, "Card").Anchored(Anchor.Top);
        bg.RaycastTarget = false;
        var item = root.AddComponent<UIDailyRewardItem>();
        item.Background = bg;
        // The localized "DAY" text is used as a format pattern, so it needs a {0} where the number
        // goes; without it the card would show no day number.
        item.TxtDay = UIBuilder.Text(bg, string.Format(CultureInfo.InvariantCulture, Localization.Get("DAY"), day), 30, FontWeight.Bold, UIStyle.TextDark)
            .Anchored(Anchor.Top).At(0, -14).Size(size.X, 44).Named("DayNumber");
        var rewards = UIBuilder.Rect(bg, new Vector2(size.X, size.Y - 60), "Rewards").Anchored(Anchor.Bottom).At(0, 0);
        // One slot for each of the three reward kinds SetUp can show. Icon and amount are added in
        // the same pass, which keeps the two lists aligned.
        for (var i = 0; i < 3; i++)
        {
            var line = UIBuilder.Rect(rewards, new Vector2(150, 52), "Reward" + i);
            var icon = UIBuilder.Icon(line, IconKind.Coin, 46).Anchored(Anchor.Left).At(6, 0);
            var amount = UIBuilder.Text(line, "", 30, FontWeight.ExtraBold, UIStyle.TextDark, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(62, 0).Size(100, 44);
            amount.Wrap = false;
            item.Icons.Add(icon);
            item.Amounts.Add(amount);
        }
        var taken = UIBuilder.Image(bg, GoalsArt.Done, new Vector2(56, 56), 0, "Taken").Anchored(Anchor.TopRight).At(-2, 10);
        taken.Shape = ShapeKind.Circle;
        taken.RaycastTarget = false;
        // The tick mark is made of two thin bars, a short one and a long one, rotated in opposite
        // directions to meet in the circle.
        var tick1 = UIBuilder.Image(taken, Color.White, new Vector2(16, 7), 0, "Tick").At(-7, -3);
        tick1.Transform.LocalRotation = -45f;
        tick1.RaycastTarget = false;
        var tick2 = UIBuilder.Image(taken, Color.White, new Vector2(30, 7), 0, "Tick").At(5, 1);
        tick2.Transform.LocalRotation = 50f;
        tick2.RaycastTarget = false;
        item.TakenSign = taken.Rect;
        var locked = UIBuilder.Image(bg, Color.White.WithAlpha(0.35f), size, 28, "Locked");
        locked.RaycastTarget = false;
        item.LockedSign = locked.Rect;
        item.TxtLabel = UIBuilder.Text(root, "", 26, FontWeight.SemiBold, UIStyle.TextMuted).Anchored(Anchor.Bottom).At(0, 0).Size(size.X + 20, 40).Named("Label");
        return item;
    }
}

/// <summary>
/// The daily gift: the days of the cycle, today's gift, and its claim. The gift is paid at the claim;
/// the popup then shows it opening, and the first touch (or back, or its close) only closes it.
/// </summary>
public sealed class UIPopUpDailyReward : UIPopUp
{
    public const string Name = "UI_PopUp_DailyReward";
    public static readonly PopUpTemplate<UIPopUpDailyReward> Template = new(Name, Build);

    /// <summary>Where the rewards land from the gift: one in the middle, two either side, three in both.</summary>
    public static readonly Vector2[] Landing = [new(-205, 225), new(0, 370), new(205, 225)];

    public string IndexAndDay = "";
    /// <summary>
    /// Blocks a second claim. Open copies it from the day and OnButtonClaim sets it after a
    /// payment; LoadData reads the day's own flag and leaves this one alone, so go through Open to
    /// show a new day.
    /// </summary>
    public bool IsTakeToday;
    /// <summary>
    /// Item i shows row i of the helper's rows, so the order in which Build adds the cards is the
    /// order of the cycle.
    /// </summary>
    public readonly List<UIDailyRewardItem> Items = new();
    /// <summary>
    /// Today's card, or null when no shown card matches the helper's row for the day; OnButtonClaim
    /// allows for null.
    /// </summary>
    public UIDailyRewardItem? CurrentItem;
    public UIRect? GiftClosed, GiftOpened, Lights1, Lights2, Overlay, Prize;
    /// <summary>
    /// RewardObjects, RewardTexts and RewardIcons share one index; Build adds to all three in the
    /// same pass and ShowRewards relies on it.
    /// </summary>
    public readonly List<UIRect> RewardObjects = new();
    public readonly List<UIText> RewardTexts = new();
    public readonly List<UIIcon> RewardIcons = new();
    public UIButton? BtnClaim;
    public UIText? TxtHint;

    /// <summary>After the claim: the gift shows open and a touch closes the popup.</summary>
    public bool CanTake;
    private DailyRewardRow? _paid;

    private static DailyRewardHelper Helper => DailyRewardHelper.Instance;

    public void Open(DailyGiftDay day)
    {
        IndexAndDay = day.IndexAndDay;
        IsTakeToday = day.IsTakeToday;
        LoadData(day);
    }

    public void LoadData(DailyGiftDay day)
    {
        // Clears what an earlier claim left on screen before filling in the day. If CanTake stayed
        // true, OnButtonClaim would return at once and the rays would go on turning.
        CanTake = false;
        Overlay?.GameObject.SetActive(false);
        Lights1?.GameObject.SetActive(false);
        Lights2?.GameObject.SetActive(false);
        foreach (var r in RewardObjects) r.GameObject.SetActive(false);
        var rows = Helper.Rows;
        CurrentItem = null;
        for (var i = 0; i < Items.Count; i++)
        {
            var item = Items[i];
            item.GameObject.SetActive(i < rows.Count);
            // Cards beyond the last row are hidden above and skipped here, since reading rows[i]
            // for them would be out of range.
            if (i >= rows.Count) continue;
            var row = rows[i];
            item.SetUp(Helper.StateOf(i, day), row.Diamond, row.Life, row.Coin, Helper.LabelOf(i, day));
            if (i == Helper.RowOf(day)) CurrentItem = item;
        }
        GiftClosed?.GameObject.SetActive(!day.IsTakeToday);
        GiftOpened?.GameObject.SetActive(day.IsTakeToday);
        if (BtnClaim is not null)
        {
            // With no rows there is nothing to claim, so the button is disabled even if today's
            // gift isn't taken, and the hint below says why.
            BtnClaim.Interactable = !day.IsTakeToday && rows.Count > 0;
            BtnClaim.Label!.Text = Localization.Get(day.IsTakeToday ? "GIFT_COME_BACK" : "CLAIM");
            BtnClaim.Label.FontSize = day.IsTakeToday ? 34 : 48;
        }
        if (TxtHint is not null) TxtHint.Text = rows.Count == 0 ? Localization.Get("NO_GIFT") : "";
    }

    public void OnButtonClaim()
    {
        if (IsTakeToday || CanTake) return;
        var paid = Helper.Claim();
        // A null result means nothing was paid. Returning before any state changes leaves the
        // popup as it was, with the button still usable.
        if (paid is null) return;
        _paid = paid;
        IsTakeToday = true;
        UIButton.ClickSound?.Invoke();
        Overlay?.GameObject.SetActive(true);
        CurrentItem?.UpdateView(true);
        GiftClosed?.GameObject.SetActive(false);
        GiftOpened?.GameObject.SetActive(true);
        GiftOpened?.Transform.DOPunchScale(new Vector3(0.2f, 0.2f, 0), 0.5f);
        ShowRewards(paid);
        if (BtnClaim is not null)
        {
            BtnClaim.Interactable = false;
            BtnClaim.Label!.Text = Localization.Get("GIFT_COME_BACK");
            BtnClaim.Label.FontSize = 34;
        }
        if (TxtHint is not null) TxtHint.Text = Localization.Get("TAP_TO_CLOSE");
        if (SoundManager.IsInitialize) SoundManager.Instance.PlaySound(SoundManager.Gift);
        Lights1?.GameObject.SetActive(true);
        Lights2?.GameObject.SetActive(true);
        CanTake = true;
    }

    /// <summary>The reward objects of the paid row move out of the gift to their places.</summary>
    private void ShowRewards(DailyRewardRow paid)
    {
        // Same order as on the day cards: diamond, coin, heart. At most three entries are added,
        // so the index into the landing places stays in range.
        var shown = new List<(IconKind, int)>();
        if (paid.Diamond > 0) shown.Add((IconKind.Diamond, paid.Diamond));
        if (paid.Coin > 0) shown.Add((IconKind.Coin, paid.Coin));
        if (paid.Life > 0) shown.Add((IconKind.Heart, paid.Life));
        // A row with no positive amount also falls to the last case, which is harmless because the
        // loop then hides each object without reading a place.
        Vector2[] to = shown.Count switch
        {
            1 => [Landing[1]],
            2 => [Landing[0], Landing[2]],
            _ => Landing,
        };
        var time = shown.Count == 1 ? 0.6f : 0.4f;
        for (var i = 0; i < RewardObjects.Count; i++)
        {
            var obj = RewardObjects[i];
            if (i >= shown.Count)
            {
                obj.GameObject.SetActive(false);
                continue;
            }
            obj.GameObject.SetActive(true);
            RewardIcons[i].Kind = shown[i].Item1;
            RewardTexts[i].Text = "x" + shown[i].Item2.ToString(CultureInfo.InvariantCulture);
            // Position and scale are reset to the small starting pose inside the gift before the
            // tweens begin, because a previous showing leaves the objects at their landing places.
            obj.AnchoredPosition = new Vector2(0, 260);
            obj.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1);
            // Several rewards leave 0.2 s apart. Two finish at 0.2 + 0.4 = 0.6 s, the same as a
            // single one with its longer 0.6 s move; three finish at 0.4 + 0.4 = 0.8 s.
            var delay = shown.Count == 2 ? i * 0.2f : shown.Count == 3 ? i * 0.2f : 0f;
            obj.DOAnchorPos(to[i], time).SetEase(Ease.OutBack).SetDelay(delay);
            obj.Transform.DOScale(1f, time).SetDelay(delay);
        }
    }

    /// <summary>The paid gift being shown (null before the claim).</summary>
    public DailyRewardRow? Paid => _paid;

    protected internal override void Update()
    {
        if (!CanTake) return;
        var dt = Time.DeltaTime;
        // Scaling by the frame time keeps the speed independent of frame rate. The two sets of
        // rays turn in opposite directions, the first twice as fast.
        if (Lights1 is not null) Lights1.Transform.LocalRotation += 20f * dt;
        if (Lights2 is not null) Lights2.Transform.LocalRotation -= 10f * dt;
    }

    /// <summary>The first touch after the claim: the gift was paid at the claim, so this only closes.</summary>
    public void OnTouchAfterClaim()
    {
        if (!CanTake) return;
        // Cleared before closing so that a second touch stops at the check above and doesn't close
        // the popup twice.
        CanTake = false;
        Overlay?.GameObject.SetActive(false);
        ClosePopUp(true, false);
    }

    /// <summary>
    /// Repeats the reset done in OnTouchAfterClaim because the popup can also be closed without
    /// that touch; the overlay must not stay active for the next opening.
    /// </summary>
    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        CanTake = false;
        Overlay?.GameObject.SetActive(false);
        base.ClosePopUp(hasSound, closeByButtonBack);
    }

    private static UIPopUpDailyReward Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpDailyReward>(parent, Name);
        var card = UIPopUpKit.Card(popup, new Vector2(960, 1560));
        UIPopUpKit.Heading(card, Localization.Get("DAILY_GIFT"));
        popup.BtnClose = UIPopUpKit.CloseButton(card);

        // The big gift, with its rays, in the upper part.
        var prize = UIBuilder.Rect(card, new Vector2(900, 600), "Prize").At(0, 0);
        popup.Prize = prize;
        popup.Lights1 = GoalsArt.Rays(prize, 700, UIStyle.Gold.WithAlpha(0.22f), 12, "Lights1").At(0, 280);
        popup.Lights2 = GoalsArt.Rays(prize, 560, UIStyle.Accent.WithAlpha(0.14f), 9, "Lights2").At(0, 280);
        popup.GiftClosed = GoalsArt.Gift(prize, 300, opened: false, "GiftClosed").At(0, 290);
        popup.GiftOpened = GoalsArt.Gift(prize, 280, opened: true, "GiftOpened").At(0, 250);
        for (var i = 0; i < 3; i++)
        {
            var obj = UIBuilder.Image(prize, Color.White, new Vector2(200, 96), 48, "RewardObject" + i);
            obj.Shadow = 12f;
            obj.RaycastTarget = false;
            popup.RewardIcons.Add(UIBuilder.Icon(obj, IconKind.Coin, 64).Anchored(Anchor.Left).At(20, 0));
            var text = UIBuilder.Text(obj, "", 40, FontWeight.ExtraBold, UIStyle.TextDark, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(92, 0).Size(110, 56);
            text.Wrap = false;
            popup.RewardObjects.Add(obj.Rect);
            popup.RewardTexts.Add(text);
            obj.GameObject.SetActive(false);
        }

        // The days: four, then three with the last (the plateau) wider.
        var days = UIBuilder.Rect(card, new Vector2(880, 620), "Days").At(0, -190);
        var size = new Vector2(196, 232);
        for (var d = 0; d < 7; d++)
        {
            var last = d == 6;
            var item = UIDailyRewardItem.Build(days, d + 1, last ? new Vector2(404, 232) : size);
            // Columns are 208 apart: the first four cards sit at -312, -104, 104 and 312, the next
            // two at -312 and -104. The last is centred at 208 and is 404 wide, two 196 cards plus
            // the 12 gap, so it ends level with the fourth card at 410.
            var x = d < 4 ? -312 + d * 208 : last ? 208 : -312 + (d - 4) * 208;
            var y = d < 4 ? 150 : -150;
            item.GetComponent<UIRect>()!.At(x, y);
            popup.Items.Add(item);
        }
        popup.TxtHint = UIBuilder.Text(card, "", 32, FontWeight.SemiBold, UIStyle.TextMuted).Anchored(Anchor.Bottom).At(0, 210).Size(800, 50).Named("Hint");
        var claim = UIBuilder.Button(card, Localization.Get("CLAIM"), popup.OnButtonClaim, ButtonStyle.Primary, new Vector2(620, 140))
            .Anchored(Anchor.Bottom).At(0, 60).Named("ButtonClaim");
        // OnButtonClaim invokes the click sound itself once a gift is paid, so the button's own
        // sound is off; otherwise a refused claim could click or a good one click twice.
        claim.PlaySound = false;
        popup.BtnClaim = claim;

        // After the claim a touch anywhere closes.
        var overlay = UIBuilder.Image(popup, Color.Clear, Vector2.One, 0, "TouchToClose");
        overlay.Rect.Stretch();
        var tap = overlay.AddComponent<UIButton>();
        tap.TargetGraphic = overlay;
        tap.NormalColor = Color.Clear;
        tap.PlaySound = false;
        tap.OnClick = popup.OnTouchAfterClaim;
        overlay.GameObject.SetActive(false);
        popup.Overlay = overlay.Rect;
        return popup;
    }
}
