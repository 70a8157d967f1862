/*
 * Shows achievements in tabbed lists and lets the player claim their rewards. UIPopUpAchievements
 * provides a full-screen board, on which UIAchievementController builds the balance chips, the
 * tabs and one UIAchievementListItem per tab. A list makes its UIAchievementItem rows the first
 * time its tab opens and afterwards only refreshes them. Rows keep the achievement models and read
 * their state again on each Refresh. A claim goes from the row to AchievementHelper, then an icon
 * flies to a chip and the row redraws, while the balance texts follow events from EventDispatcher.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Ads;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.UI.Goals;

/// <summary>
/// One row of an achievement list: a chain shows its first tier not yet claimed (its first tier
/// once all are). Picture, title, description, reward, progress, and the claim button: locked, ready
/// to claim, or done.
/// </summary>
public sealed class UIAchievementItem : Component
{
    public const float RowHeight = 270f;

    /// <summary>The achievements this row stands for, in table order (one, or a chain's tiers).</summary>
    public readonly List<AchievementModel> Chain = new();
    /// <summary>
    /// The tier on display, and the one the claim button acts on. It is null until Refresh has run
    /// with a filled Chain.
    /// </summary>
    public AchievementModel? Shown;

    public UIImage? Badge;
    public UIIcon? Icon;
    public UIText? TxtTitle, TxtDescription, TxtReward, TxtProgress, TxtTier;
    public UIIcon? RewardIcon;
    public UIProgressBar? Slider;
    public UIButton? BtnClaim;
    public UIRect? LockSign, DoneSign;

    /// <summary>Where a claimed reward flies to (the view's balance chips).</summary>
    public Func<IconKind, Component?>? FlyTarget;
    /// <summary>
    /// The flight is placed in this rectangle's coordinates. If it or FlyTarget is missing, a claim
    /// still goes through, only without the flight.
    /// </summary>
    public UIRect? FlyCanvas;

    private static AchievementHelper Helper => AchievementHelper.Instance;

    /// <summary>Picks the tier to show and redraws the row.</summary>
    public void Refresh()
    {
        // With three tiers of which the first is claimed, this picks the second and the chip reads
        // "2/3". An empty chain leaves the row as it was.
        Shown = Chain.FirstOrDefault(a => !a.IsClaimed) ?? Chain.FirstOrDefault();
        if (Shown is null) return;
        var a = Shown;
        var tier = Chain.IndexOf(a);
        if (TxtTitle is not null) TxtTitle.Text = Localization.Get(a.Title);
        if (TxtTier is not null)
        {
            // The text's parent is the chip on the badge, so the whole chip disappears for an
            // achievement that has no further tiers.
            TxtTier.Transform.Parent!.GameObject.SetActive(Chain.Count > 1);
            TxtTier.Text = (tier + 1).ToString(CultureInfo.InvariantCulture) + "/" + Chain.Count.ToString(CultureInfo.InvariantCulture);
        }
        if (TxtDescription is not null) TxtDescription.Text = Describe(a);
        // Only the first reward in the list is drawn on the row, and a tier without rewards hides
        // the icon and empties the text.
        var reward = a.ListReward.FirstOrDefault();
        if (TxtReward is not null) TxtReward.Text = reward is null ? "" : GoalsArt.Count(reward.Value);
        if (RewardIcon is not null)
        {
            RewardIcon.GameObject.SetActive(reward is not null);
            if (reward is not null) RewardIcon.Kind = GoalsArt.IconOfReward(reward.Type);
        }
        var claimed = a.IsClaimed;
        // Together with claimed this gives the row's three states. Claimed hides the bar, progress
        // and button and shows the done sign; ready colours the button; anything else is locked
        // and shows the lock.
        var ready = a.IsUnlocked && !claimed;
        Slider?.GameObject.SetActive(!claimed);
        if (Slider is not null) Slider.Value = Helper.GetAchievementProgress(a.ID);
        if (TxtProgress is not null)
        {
            TxtProgress.GameObject.SetActive(!claimed);
            TxtProgress.Text = Helper.GetAchievementProgressString(a.ID) ?? "";
        }
        BtnClaim?.GameObject.SetActive(!claimed);
        if (BtnClaim is not null)
        {
            // Locked: the quiet picture with the lock; ready: the accent picture.
            BtnClaim.NormalColor = ready ? UIStyle.Accent : UIStyle.Quiet;
            if (BtnClaim.Label is { } label)
            {
                label.Color = ready ? UIStyle.TextLight : UIStyle.TextMuted;
                // Room for the lock only while it shows.
                label.Rect.Stretch(ready ? 16 : 48, 16);
            }
        }
        LockSign?.GameObject.SetActive(!a.IsUnlocked && !claimed);
        DoneSign?.GameObject.SetActive(claimed);
        if (Badge is not null) Badge.Alpha = claimed ? 0.55f : 1f;
    }

    /// <summary>The description, with the first counting condition's goal in place of {0}.</summary>
    public static string Describe(AchievementModel a)
    {
        var text = Localization.Get(a.Description);
        if (!text.Contains("{0}", StringComparison.Ordinal)) return text;
        // "Less than" conditions are passed over because their goal is a limit, not an amount to
        // reach. A goal of 1000 is put in as "1,000"; when no condition fits, the number is 0.
        var goal = Helper.Manager.GetAchievement(a.ID)?.Operators.FirstOrDefault(o => o.IsValid && o.Expression != Operator.LessThan)?.Goal ?? 0;
        return string.Format(CultureInfo.InvariantCulture, text, GoalsArt.Count(goal));
    }

    /// <summary>
    /// The button stays clickable while the achievement is locked, so a click there has to lead
    /// somewhere: to an advert, to signing in, or to a notice. Only an unlocked, unclaimed tier
    /// reaches the claim at the end.
    /// </summary>
    public void OnButtonClaim()
    {
        UIButton.ClickSound?.Invoke();
        var a = Shown;
        if (a is null || a.IsClaimed) return;
        if (!a.IsUnlocked)
        {
            if (a.ID == AchievementHelper.WatchAds)
            {
                // The diamond is added and the row redrawn inside the callback, not when the
                // button is clicked, so this method returns without touching the row.
                AdsController.Instance.ViewRewardedVideo(() =>
                {
                    ProfileManager.Instance.AddDiamond(1);
                    Refresh();
                }, null, true, null);
                return;
            }
            // When no social controller exists, this achievement falls through to the ordinary
            // "locked" notice below.
            if (a.ID == AchievementHelper.Social && Cloud.SocialController.HasInstance)
            {
                // Signing in is what this one asks: the button starts it.
                LoadingScreen.Instance.OnLoadingScreen(true);
                Cloud.SocialController.Instance.SignIn();
                return;
            }
            UIPopUpManager.Instance.ShowNotification("ACHIEVEMENT", "NOTI_ACHIEVEMENT");
            return;
        }
        // The helper does the claiming; the flight is only for show. A null result skips the
        // flight, but the row is still redrawn, which moves a chain on to its next unclaimed tier.
        var paid = Helper.ClaimAchievement(a.ID);
        if (paid is not null) FlyRewards(paid);
        Refresh();
    }

    private void FlyRewards(AchievementPayout paid)
    {
        if (FlyCanvas is null || FlyTarget is null || RewardIcon is null) return;
        var delay = 0f;
        // Kinds with nothing paid are skipped and take up no time. A payout of 5 diamonds, 0 coins
        // and 1 life sends the diamond at 0 s and the heart at 0.12 s.
        foreach (var (kind, amount) in new[] { (IconKind.Diamond, paid.Diamond), (IconKind.Coin, paid.Coin), (IconKind.Heart, paid.Life) })
        {
            if (amount <= 0) continue;
            GoalsArt.Fly(FlyCanvas, kind, RewardIcon, FlyTarget(kind), 0.75f, delay);
            delay += 0.12f;
        }
    }

    /// <summary>Builds a row (984 wide) under a list's content.</summary>
    public static UIAchievementItem Build(UIParent parent, float width)
    {
        // The card is 24 shorter than RowHeight, 246 against 270, which leaves the gap between
        // rows that the list stacks by RowHeight.
        var card = UIBuilder.Image(parent, UIStyle.Card, new Vector2(width, RowHeight - 24), 36, "Achievement");
        card.Shadow = 10f;
        card.RaycastTarget = false;
        var row = card.AddComponent<UIAchievementItem>();
        row.Badge = UIBuilder.Image(card, UIStyle.Night, new Vector2(150, 150), 0, "Badge").Anchored(Anchor.Left).At(36, 0);
        row.Badge.Shape = ShapeKind.Circle;
        row.Badge.GradientBottom = UIStyle.Violet;
        row.Badge.RaycastTarget = false;
        row.TxtTitle = UIBuilder.Text(card, "", 42, FontWeight.Bold, UIStyle.TextDark, TextAlign.Left).Anchored(Anchor.TopLeft).Pivot(0, 1).At(214, -30).Size(470, 58).Named("Title");
        row.TxtTitle.Wrap = false;
        // A chain's tier sits on the badge's lower edge.
        var tierChip = UIBuilder.Image(row.Badge, UIStyle.TextDark, new Vector2(84, 40), 20, "TierChip").Anchored(Anchor.Bottom).At(0, -6);
        tierChip.RaycastTarget = false;
        row.TxtTier = UIBuilder.Text(tierChip, "", 26, FontWeight.Bold, UIStyle.TextLight).Fill().Named("Tier");
        row.TxtDescription = UIBuilder.Text(card, "", 30, FontWeight.Regular, UIStyle.TextMuted, TextAlign.Left).Anchored(Anchor.TopLeft).Pivot(0, 1).At(214, -88).Size(480, 80).Named("Description");
        row.TxtDescription.Valign = TextVAlign.Top;
        row.Slider = UIBuilder.ProgressBar(card, new Vector2(330, 22), UIStyle.Gold).Anchored(Anchor.BottomLeft).Pivot(0, 0.5f).At(214, 46);
        row.TxtProgress = UIBuilder.Text(card, "", 28, FontWeight.Bold, UIStyle.TextMuted, TextAlign.Left).Anchored(Anchor.BottomLeft).Pivot(0, 0.5f).At(560, 46).Size(200, 40).Named("Progress");
        row.TxtProgress.Wrap = false;

        var reward = UIBuilder.Rect(card, new Vector2(220, 64), "Reward").Anchored(Anchor.TopRight).Pivot(1, 1).At(-36, -30);
        row.RewardIcon = UIBuilder.Icon(reward, IconKind.Coin, 58).Anchored(Anchor.Right).At(0, 0);
        row.TxtReward = UIBuilder.Text(reward, "", 40, FontWeight.ExtraBold, UIStyle.TextDark, TextAlign.Right).Anchored(Anchor.Right).Pivot(1, 0.5f).At(-70, 0).Size(150, 56).Named("RewardValue");
        row.TxtReward.Wrap = false;

        var claim = UIBuilder.Button(card, Localization.Get("CLAIM"), row.OnButtonClaim, ButtonStyle.Primary, new Vector2(230, 96)).Anchored(Anchor.BottomRight).Pivot(1, 0).At(-32, 30).Named("ButtonClaim");
        // OnButtonClaim plays the click itself, so the button's own sound would double it.
        claim.PlaySound = false;
        claim.Label!.FontSize = 38;
        row.BtnClaim = claim;
        // The lock is a child of the claim button, so it also disappears when a claimed row hides
        // the button.
        var lockSign = UIBuilder.Rect(claim, new Vector2(40, 44), "Lock").Anchored(Anchor.Left).At(22, 0);
        var shackle = UIBuilder.Image(lockSign, UIStyle.TextMuted, new Vector2(28, 28), 0, "Shackle").At(0, 10);
        shackle.Shape = ShapeKind.Ring;
        shackle.Sprite.Thickness = 6f;
        shackle.RaycastTarget = false;
        UIBuilder.Image(lockSign, UIStyle.TextMuted, new Vector2(36, 26), 6, "Body").At(0, -8).RaycastTarget = false;
        row.LockSign = lockSign;
        // Starts with the locked state's inset, leaving room for the lock; Refresh narrows it to
        // 16 once the reward is ready.
        claim.Label.Rect.Stretch(48, 16);

        // Shares the bottom right corner with the claim button. Refresh shows exactly one of the
        // two, depending on whether the tier is claimed.
        var done = UIBuilder.Image(card, GoalsArt.Done, new Vector2(200, 80), 40, "Done").Anchored(Anchor.BottomRight).Pivot(1, 0).At(-32, 36);
        done.RaycastTarget = false;
        UIBuilder.Text(done, Localization.Get("DONE"), 36, FontWeight.Bold, UIStyle.TextLight).Fill();
        row.DoneSign = done.Rect;
        return row;
    }

    /// <summary>Puts the picture an achievement names into the row's badge.</summary>
    public void SetPicture(string name)
    {
        // Drawing adds new children to the badge, which would come after the tier chip and cover
        // it, so the chip is then moved back to the end. Earlier pictures are not removed, so call
        // this once per row.
        DrawPicture(name);
        TxtTier?.Transform.Parent?.SetAsLastSibling();
    }

    private void DrawPicture(string name)
    {
        if (Badge is null) return;
        // A name not listed gets the gold star. "gift" and "tile" also land there, but the
        // branches below draw them from their own shapes and return, leaving Icon unset.
        var (kind, color) = name switch
        {
            "play" or "song" => (IconKind.Play, UIStyle.TextLight),
            "star" => (IconKind.Star, UIStyle.Gold),
            "crown" => (IconKind.Crown, UIStyle.Gold),
            "heart" or "fall" => (IconKind.Heart, UIStyle.Accent),
            "coin" => (IconKind.Coin, UIStyle.Gold),
            "diamond" or "video" => (IconKind.Diamond, UIStyle.Cyan),
            "battle" => (IconKind.Crown, UIStyle.Cyan),
            "social" => (IconKind.Plus, UIStyle.Cyan),
            "trophy" => (IconKind.Star, UIStyle.Cyan),
            _ => (IconKind.Star, UIStyle.Gold),
        };
        if (name == "gift")
        {
            UIMainGameController.GiftIcon(Badge, 84);
            return;
        }
        if (name == "tile")
        {
            // A long tile: dark, with its glowing centre line and dots.
            var tile = UIBuilder.Image(Badge, Color.FromHex("#14141c"), new Vector2(60, 96), 10, "Tile");
            tile.GradientBottom = Color.FromHex("#2a2a3a");
            tile.Shadow = 6f;
            tile.RaycastTarget = false;
            var line = UIBuilder.Image(tile, UIStyle.Cyan, new Vector2(8, 70), 4, "Line");
            line.RaycastTarget = false;
            foreach (var y in new[] { -22f, 22f })
            {
                var dot = UIBuilder.Image(tile, UIStyle.Cyan, new Vector2(18, 18), 0, "Dot").At(0, y);
                dot.Shape = ShapeKind.Circle;
                dot.RaycastTarget = false;
            }
            return;
        }
        Icon = UIBuilder.Icon(Badge, kind, 92, color);
    }
}

/// <summary>One tab's list: the achievements of one <see cref="AchievementType"/>, rows built once and refreshed after.</summary>
public sealed class UIAchievementListItem : Component
{
    public AchievementType Type;
    public UIScrollView? Scroll;
    public readonly List<UIAchievementItem> RowsValue = new();
    public Func<IconKind, Component?>? FlyTarget;
    public UIRect? FlyCanvas;
    /// <summary>
    /// Set only once Scroll is there. A call before that makes no rows, and the next one tries
    /// again.
    /// </summary>
    private bool _built;

    public bool IsBuilt => _built;

    /// <summary>Single achievements first, in table order, then one row per chain, ordered by the table place of its last tier.</summary>
    public static List<List<AchievementModel>> Rows(IReadOnlyList<AchievementModel> list)
    {
        // For the order a, x1, b, x2, y1, x3, where x and y are chains, the rows come out as a, b,
        // y, x: singles lead, then y with its last tier at index 4, then x with its last at 5.
        var singles = new List<List<AchievementModel>>();
        var chains = new Dictionary<string, List<AchievementModel>>(StringComparer.Ordinal);
        var lastAt = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (string.IsNullOrEmpty(a.AchievementListID))
            {
                singles.Add([a]);
                continue;
            }
            if (!chains.TryGetValue(a.AchievementListID, out var c)) chains[a.AchievementListID] = c = new();
            c.Add(a);
            // Overwritten by each further tier, so it ends up holding the index of the chain's
            // last one, which the sort below relies on.
            lastAt[a.AchievementListID] = i;
        }
        singles.AddRange(chains.OrderBy(c => lastAt[c.Key]).Select(c => c.Value));
        return singles;
    }

    public void BuildOrRefresh()
    {
        // Building only fills in the fixed parts of a row. The refresh that follows is what sets
        // the texts, the progress and the button, for new rows as well as old ones.
        if (!_built) Build();
        foreach (var r in RowsValue) r.Refresh();
    }

    private void Build()
    {
        if (Scroll is null) return;
        _built = true;
        // Read once, when the rows are made. A later change of the scroll's width does not reach
        // rows that already exist.
        var width = Scroll.Rect.Width;
        var rowsData = Rows(AchievementHelper.Instance.GetListAchievements(Type));
        for (var i = 0; i < rowsData.Count; i++)
        {
            var row = UIAchievementItem.Build(Scroll.Content, width);
            // Rows are stacked by RowHeight, starting 12 down, half of the gap between cards. Row
            // 0 sits at -12 and row 2 at -552.
            row.GetComponent<UIRect>()!.Anchored(Anchor.Top).At(0, -(i * UIAchievementItem.RowHeight) - 12);
            row.Chain.AddRange(rowsData[i]);
            // The picture comes from the first tier and stays the same when Refresh moves on to a
            // later one.
            row.SetPicture(rowsData[i][0].Icon);
            row.FlyTarget = FlyTarget;
            row.FlyCanvas = FlyCanvas;
            RowsValue.Add(row);
        }
        Scroll.ContentHeight = rowsData.Count * UIAchievementItem.RowHeight + UIStyle.Margin;
    }

    /// <summary>The row showing an achievement (or its chain).</summary>
    public UIAchievementItem? RowOf(string achievementId) => RowsValue.Find(r => r.Chain.Any(a => a.ID == achievementId));
}

/// <summary>
/// The achievement view: a tab per list (Daily, Achievements), each a scrolling list of rows, and the
/// balances rewards fly to. It fills a given container (the home menu's tab, or its own board).
/// </summary>
public sealed class UIAchievementController : Component
{
    public readonly List<UIAchievementListItem> Lists = new();
    public readonly List<UIButton> Tabs = new();
    public Color TabActive = UIStyle.Accent;
    public Color TabInactive = Color.White.WithAlpha(0.12f);
    /// <summary>
    /// Index into both Lists and Tabs; -1 until a first tab has been opened.
    /// </summary>
    public int Current = -1;
    public UIText? TxtCoin, TxtDiamond, TxtLife;
    public UIRect? CoinChip, DiamondChip, LifeChip;
    /// <summary>
    /// Kept in a field so that OnDisable removes the very delegate that OnEnable registered; a new
    /// lambda there would not match it.
    /// </summary>
    private Action<object?>? _onChanged;

    /// <summary>
    /// The order here is the order on screen, and it also fixes the index shared by Tabs and Lists.
    /// </summary>
    public static readonly (AchievementType Type, string Term)[] TabsValue =
    [
        (AchievementType.RepeatDaily, "TAB_DAILY"),
        (AchievementType.Once, "TAB_ACHIEVEMENTS"),
    ];

    protected override void OnEnable()
    {
        _onChanged ??= _ => ShowBalances();
        foreach (var id in new[] { EventID.CoinChanged, EventID.DiamondChanged, EventID.LifeChanged, EventID.AchievementTaken })
            EventDispatcher.Instance.RegisterListener(id, _onChanged);
        ShowBalances();
        // With no lists added yet, ChangeTab returns and Current stays -1, so the next enabling
        // tries again. The first tab opens without a click because no one pressed it.
        if (Current < 0) ChangeTab(0, mute: true);
        // Achievements may have moved on while the view was hidden, so lists that already have
        // rows are redrawn. The others wait until their tab is opened.
        foreach (var l in Lists) if (l.IsBuilt) l.BuildOrRefresh();
    }

    protected override void OnDisable()
    {
        // Null means OnEnable never ran, so there is nothing registered to remove.
        if (_onChanged is null) return;
        foreach (var id in new[] { EventID.CoinChanged, EventID.DiamondChanged, EventID.LifeChanged, EventID.AchievementTaken })
            EventDispatcher.Instance.RemoveListener(id, _onChanged);
    }

    private void ShowBalances()
    {
        var p = ProfileManager.Instance;
        if (TxtCoin is not null) TxtCoin.Text = GoalsArt.Count(p.ShownCoin);
        if (TxtDiamond is not null) TxtDiamond.Text = GoalsArt.Count(p.ShownDiamond);
        if (TxtLife is not null) TxtLife.Text = GoalsArt.Count(p.Life);
    }

    public void ChangeTab(int index, bool mute = false)
    {
        // Checking against Lists also covers Tabs, because Build adds one entry to each in the
        // same pass.
        if (index < 0 || index >= Lists.Count) return;
        if (!mute) UIButton.ClickSound?.Invoke();
        // Choosing the open tab again hides nothing, but it still refreshes the list below.
        if (Current >= 0 && Current != index)
        {
            Lists[Current].GameObject.SetActive(false);
            Tabs[Current].NormalColor = TabInactive;
        }
        Current = index;
        Lists[index].GameObject.SetActive(true);
        Tabs[index].NormalColor = TabActive;
        Lists[index].BuildOrRefresh();
    }

    /// <summary>
    /// Throws when no tab has this type, so ask only for types named in TabsValue, and only after
    /// Build.
    /// </summary>
    public UIAchievementListItem List(AchievementType type) => Lists.First(l => l.Type == type);

    /// <summary>Builds the view to fill <paramref name="parent"/>.</summary>
    public static UIAchievementController Build(UIRect parent)
    {
        var root = UIBuilder.Group(parent, "Achievements");
        var view = root.AddComponent<UIAchievementController>();

        // The balances along the top, where claimed rewards fly.
        var bar = UIBuilder.Rect(root, new Vector2(984, 96), "Balances").Anchored(Anchor.Top).At(0, -8);
        UIRect Chip(IconKind icon, float x, out UIText text)
        {
            var chip = UIBuilder.Image(bar, Color.White.WithAlpha(0.12f), new Vector2(300, 88), 44, "Chip" + icon).At(x, 0);
            chip.RaycastTarget = false;
            UIBuilder.Icon(chip, icon, 64).Anchored(Anchor.Left).At(20, 0);
            text = UIBuilder.Text(chip, "0", 40, FontWeight.Bold, UIStyle.TextLight, TextAlign.Right).Fill(96, 32);
            return chip.Rect;
        }
        view.CoinChip = Chip(IconKind.Coin, -330, out view.TxtCoin);
        view.DiamondChip = Chip(IconKind.Diamond, 0, out view.TxtDiamond);
        view.LifeChip = Chip(IconKind.Heart, 330, out view.TxtLife);

        var tabBar = UIBuilder.Image(root, Color.White.WithAlpha(0.08f), new Vector2(984, 112), 56, "Tabs").Anchored(Anchor.Top).At(0, -128);
        tabBar.RaycastTarget = false;
        var lists = UIBuilder.Group(root, "Lists");
        lists.Stretch(UIStyle.Margin, UIStyle.Margin, 260, 0);
        // Rows ask for a diamond, coin or heart, so the last arm serves the heart. The chips are
        // looked up when a reward flies, not when the list is built.
        Component? Target(IconKind k) => k switch { IconKind.Coin => view.CoinChip, IconKind.Diamond => view.DiamondChip, _ => view.LifeChip };
        for (var i = 0; i < TabsValue.Length; i++)
        {
            // A for loop has one variable for all its rounds. Captured directly, i would be 2 by
            // the time a tab is clicked, and ChangeTab would reject it as out of range.
            var index = i;
            // The factor (i - 0.5) centres two tabs, at -243 and 243. With a width of 480 that
            // leaves 6 between them; a third tab would need a new formula.
            var tab = UIBuilder.Button(tabBar, Localization.Get(TabsValue[i].Term), () => view.ChangeTab(index), ButtonStyle.Ghost, new Vector2(480, 92))
                .At((i - 0.5f) * 486, 0).Named("Tab" + i);
            // ChangeTab plays the click, so the button itself stays silent.
            tab.PlaySound = false;
            tab.NormalColor = view.TabInactive;
            view.Tabs.Add(tab);
            var listRoot = UIBuilder.Group(lists, "List" + i);
            var list = listRoot.AddComponent<UIAchievementListItem>();
            list.Type = TabsValue[i].Type;
            list.Scroll = UIBuilder.ScrollView(listRoot, flick: false, name: "Scroll");
            list.FlyTarget = Target;
            // The root holds both the lists and the balance chips, so a flying icon can travel
            // from a row inside the scroll up to its chip.
            list.FlyCanvas = root;
            // Every list starts hidden; ChangeTab shows the chosen one and makes its rows at that
            // point.
            listRoot.GameObject.SetActive(false);
            view.Lists.Add(list);
        }
        return view;
    }
}

/// <summary>The achievement view on a board of its own (until the home menu gives it a tab).</summary>
public sealed class UIPopUpAchievements : UIPopUp
{
    public const string Name = "UI_PopUp_Achievements";
    public static readonly PopUpTemplate<UIPopUpAchievements> Template = new(Name, Build);

    public UIAchievementController? View;

    private static UIPopUpAchievements Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpAchievements>(parent, Name);
        GoalsArt.Sky(popup);
        UIBuilder.Text(popup, Localization.Get("ACHIEVEMENTS"), 64, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -70).Size(760, 96);
        popup.BtnClose = UIBuilder.IconButton(popup, IconKind.Close, null, 100f, Color.White.WithAlpha(0.14f), UIStyle.TextLight)
            .Anchored(Anchor.TopRight).At(-UIStyle.Margin - 20, -70).Named("ButtonClose");
        var area = UIBuilder.Group(popup, "Area");
        // Keeps the top 170 free for the heading and the close button, which belong to the popup
        // and not to the view.
        area.Stretch(0, 0, 170, 0);
        popup.View = UIAchievementController.Build(area);
        return popup;
    }
}
