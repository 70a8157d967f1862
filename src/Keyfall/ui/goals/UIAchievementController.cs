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
    public const float ROW_HEIGHT = 270f;

    /// <summary>The achievements this row stands for, in table order (one, or a chain's tiers).</summary>
    public readonly List<AchievementModel> chain = new();
    public AchievementModel? shown;

    public UIImage? badge;
    public UIIcon? icon;
    public UIText? txtTitle, txtDescription, txtReward, txtProgress, txtTier;
    public UIIcon? rewardIcon;
    public UIProgressBar? slider;
    public UIButton? btnClaim;
    public UIRect? lockSign, doneSign;

    /// <summary>Where a claimed reward flies to (the view's balance chips).</summary>
    public Func<IconKind, Component?>? flyTarget;
    public UIRect? flyCanvas;

    private static AchievementHelper Helper => AchievementHelper.Instance;

    /// <summary>Picks the tier to show and redraws the row.</summary>
    public void Refresh()
    {
        shown = chain.FirstOrDefault(a => !a.isClaimed) ?? chain.FirstOrDefault();
        if (shown is null) return;
        var a = shown;
        var tier = chain.IndexOf(a);
        if (txtTitle is not null) txtTitle.text = Localization.Get(a.title);
        if (txtTier is not null)
        {
            txtTier.transform.parent!.gameObject.SetActive(chain.Count > 1);
            txtTier.text = (tier + 1).ToString(CultureInfo.InvariantCulture) + "/" + chain.Count.ToString(CultureInfo.InvariantCulture);
        }
        if (txtDescription is not null) txtDescription.text = Describe(a);
        var reward = a.listReward.FirstOrDefault();
        if (txtReward is not null) txtReward.text = reward is null ? "" : GoalsArt.Count(reward.value);
        if (rewardIcon is not null)
        {
            rewardIcon.gameObject.SetActive(reward is not null);
            if (reward is not null) rewardIcon.kind = GoalsArt.IconOfReward(reward.type);
        }
        var claimed = a.isClaimed;
        var ready = a.isUnlocked && !claimed;
        slider?.gameObject.SetActive(!claimed);
        if (slider is not null) slider.value = Helper.GetAchievementProgress(a.ID);
        if (txtProgress is not null)
        {
            txtProgress.gameObject.SetActive(!claimed);
            txtProgress.text = Helper.GetAchievementProgressString(a.ID) ?? "";
        }
        btnClaim?.gameObject.SetActive(!claimed);
        if (btnClaim is not null)
        {
            // Locked: the quiet picture with the lock; ready: the accent picture.
            btnClaim.normalColor = ready ? UIStyle.Accent : UIStyle.Quiet;
            if (btnClaim.label is { } label)
            {
                label.color = ready ? UIStyle.TextLight : UIStyle.TextMuted;
                // Room for the lock only while it shows.
                label.rect.Stretch(ready ? 16 : 48, 16);
            }
        }
        lockSign?.gameObject.SetActive(!a.isUnlocked && !claimed);
        doneSign?.gameObject.SetActive(claimed);
        if (badge is not null) badge.alpha = claimed ? 0.55f : 1f;
    }

    /// <summary>The description, with the first counting condition's goal in place of {0}.</summary>
    public static string Describe(AchievementModel a)
    {
        var text = Localization.Get(a.description);
        if (!text.Contains("{0}", StringComparison.Ordinal)) return text;
        var goal = Helper.Manager.GetAchievement(a.ID)?.Operators.FirstOrDefault(o => o.IsValid && o.Expression != Operator.LESS_THAN)?.Goal ?? 0;
        return string.Format(CultureInfo.InvariantCulture, text, GoalsArt.Count(goal));
    }

    public void OnButtonClaim()
    {
        UIButton.ClickSound?.Invoke();
        var a = shown;
        if (a is null || a.isClaimed) return;
        if (!a.isUnlocked)
        {
            if (a.ID == AchievementHelper.WATCH_ADS)
            {
                AdsController.Instance.ViewRewardedVideo(() =>
                {
                    ProfileManager.Instance.AddDiamond(1);
                    Refresh();
                }, null, true, null);
                return;
            }
            if (a.ID == AchievementHelper.SOCIAL && Cloud.SocialController.HasInstance)
            {
                // Signing in is what this one asks: the button starts it.
                LoadingScreen.Instance.OnLoadingScreen(true);
                Cloud.SocialController.Instance.SignIn();
                return;
            }
            UIPopUpManager.Instance.ShowNotification("ACHIEVEMENT", "NOTI_ACHIEVEMENT");
            return;
        }
        var paid = Helper.ClaimAchievement(a.ID);
        if (paid is not null) FlyRewards(paid);
        Refresh();
    }

    private void FlyRewards(AchievementPayout paid)
    {
        if (flyCanvas is null || flyTarget is null || rewardIcon is null) return;
        var delay = 0f;
        foreach (var (kind, amount) in new[] { (IconKind.Diamond, paid.Diamond), (IconKind.Coin, paid.Coin), (IconKind.Heart, paid.Life) })
        {
            if (amount <= 0) continue;
            GoalsArt.Fly(flyCanvas, kind, rewardIcon, flyTarget(kind), 0.75f, delay);
            delay += 0.12f;
        }
    }

    /// <summary>Builds a row (984 wide) under a list's content.</summary>
    public static UIAchievementItem Build(UIParent parent, float width)
    {
        var card = UIBuilder.Image(parent, UIStyle.Card, new Vector2(width, ROW_HEIGHT - 24), 36, "Achievement");
        card.shadow = 10f;
        card.raycastTarget = false;
        var row = card.AddComponent<UIAchievementItem>();
        row.badge = UIBuilder.Image(card, UIStyle.Night, new Vector2(150, 150), 0, "Badge").Anchored(Anchor.Left).At(36, 0);
        row.badge.shape = ShapeKind.Circle;
        row.badge.gradientBottom = UIStyle.Violet;
        row.badge.raycastTarget = false;
        row.txtTitle = UIBuilder.Text(card, "", 42, FontWeight.Bold, UIStyle.TextDark, TextAlign.Left).Anchored(Anchor.TopLeft).Pivot(0, 1).At(214, -30).Size(470, 58).Named("Title");
        row.txtTitle.wrap = false;
        // A chain's tier sits on the badge's lower edge.
        var tierChip = UIBuilder.Image(row.badge, UIStyle.TextDark, new Vector2(84, 40), 20, "TierChip").Anchored(Anchor.Bottom).At(0, -6);
        tierChip.raycastTarget = false;
        row.txtTier = UIBuilder.Text(tierChip, "", 26, FontWeight.Bold, UIStyle.TextLight).Fill().Named("Tier");
        row.txtDescription = UIBuilder.Text(card, "", 30, FontWeight.Regular, UIStyle.TextMuted, TextAlign.Left).Anchored(Anchor.TopLeft).Pivot(0, 1).At(214, -88).Size(480, 80).Named("Description");
        row.txtDescription.valign = TextVAlign.Top;
        row.slider = UIBuilder.ProgressBar(card, new Vector2(330, 22), UIStyle.Gold).Anchored(Anchor.BottomLeft).Pivot(0, 0.5f).At(214, 46);
        row.txtProgress = UIBuilder.Text(card, "", 28, FontWeight.Bold, UIStyle.TextMuted, TextAlign.Left).Anchored(Anchor.BottomLeft).Pivot(0, 0.5f).At(560, 46).Size(200, 40).Named("Progress");
        row.txtProgress.wrap = false;

        var reward = UIBuilder.Rect(card, new Vector2(220, 64), "Reward").Anchored(Anchor.TopRight).Pivot(1, 1).At(-36, -30);
        row.rewardIcon = UIBuilder.Icon(reward, IconKind.Coin, 58).Anchored(Anchor.Right).At(0, 0);
        row.txtReward = UIBuilder.Text(reward, "", 40, FontWeight.ExtraBold, UIStyle.TextDark, TextAlign.Right).Anchored(Anchor.Right).Pivot(1, 0.5f).At(-70, 0).Size(150, 56).Named("RewardValue");
        row.txtReward.wrap = false;

        var claim = UIBuilder.Button(card, Localization.Get("CLAIM"), row.OnButtonClaim, ButtonStyle.Primary, new Vector2(230, 96)).Anchored(Anchor.BottomRight).Pivot(1, 0).At(-32, 30).Named("ButtonClaim");
        claim.playSound = false;
        claim.label!.fontSize = 38;
        row.btnClaim = claim;
        var lockSign = UIBuilder.Rect(claim, new Vector2(40, 44), "Lock").Anchored(Anchor.Left).At(22, 0);
        var shackle = UIBuilder.Image(lockSign, UIStyle.TextMuted, new Vector2(28, 28), 0, "Shackle").At(0, 10);
        shackle.shape = ShapeKind.Ring;
        shackle.sprite.thickness = 6f;
        shackle.raycastTarget = false;
        UIBuilder.Image(lockSign, UIStyle.TextMuted, new Vector2(36, 26), 6, "Body").At(0, -8).raycastTarget = false;
        row.lockSign = lockSign;
        claim.label.rect.Stretch(48, 16);

        var done = UIBuilder.Image(card, GoalsArt.Done, new Vector2(200, 80), 40, "Done").Anchored(Anchor.BottomRight).Pivot(1, 0).At(-32, 36);
        done.raycastTarget = false;
        UIBuilder.Text(done, Localization.Get("DONE"), 36, FontWeight.Bold, UIStyle.TextLight).Fill();
        row.doneSign = done.rect;
        return row;
    }

    /// <summary>Puts the picture an achievement names into the row's badge.</summary>
    public void SetPicture(string name)
    {
        DrawPicture(name);
        txtTier?.transform.parent?.SetAsLastSibling();
    }

    private void DrawPicture(string name)
    {
        if (badge is null) return;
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
            UIMainGameController.GiftIcon(badge, 84);
            return;
        }
        if (name == "tile")
        {
            // A long tile: dark, with its glowing centre line and dots.
            var tile = UIBuilder.Image(badge, Color.FromHex("#14141c"), new Vector2(60, 96), 10, "Tile");
            tile.gradientBottom = Color.FromHex("#2a2a3a");
            tile.shadow = 6f;
            tile.raycastTarget = false;
            var line = UIBuilder.Image(tile, UIStyle.Cyan, new Vector2(8, 70), 4, "Line");
            line.raycastTarget = false;
            foreach (var y in new[] { -22f, 22f })
            {
                var dot = UIBuilder.Image(tile, UIStyle.Cyan, new Vector2(18, 18), 0, "Dot").At(0, y);
                dot.shape = ShapeKind.Circle;
                dot.raycastTarget = false;
            }
            return;
        }
        icon = UIBuilder.Icon(badge, kind, 92, color);
    }
}

/// <summary>One tab's list: the achievements of one <see cref="AchievementType"/>, rows built once and refreshed after.</summary>
public sealed class UIAchievementListItem : Component
{
    public AchievementType type;
    public UIScrollView? scroll;
    public readonly List<UIAchievementItem> rows = new();
    public Func<IconKind, Component?>? flyTarget;
    public UIRect? flyCanvas;
    private bool m_built;

    public bool IsBuilt => m_built;

    /// <summary>Single achievements first, in table order, then one row per chain, ordered by the table place of its last tier.</summary>
    public static List<List<AchievementModel>> Rows(IReadOnlyList<AchievementModel> list)
    {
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
            lastAt[a.AchievementListID] = i;
        }
        singles.AddRange(chains.OrderBy(c => lastAt[c.Key]).Select(c => c.Value));
        return singles;
    }

    public void BuildOrRefresh()
    {
        if (!m_built) Build();
        foreach (var r in rows) r.Refresh();
    }

    private void Build()
    {
        if (scroll is null) return;
        m_built = true;
        var width = scroll.rect.width;
        var rowsData = Rows(AchievementHelper.Instance.GetListAchievements(type));
        for (var i = 0; i < rowsData.Count; i++)
        {
            var row = UIAchievementItem.Build(scroll.content, width);
            row.GetComponent<UIRect>()!.Anchored(Anchor.Top).At(0, -(i * UIAchievementItem.ROW_HEIGHT) - 12);
            row.chain.AddRange(rowsData[i]);
            row.SetPicture(rowsData[i][0].icon);
            row.flyTarget = flyTarget;
            row.flyCanvas = flyCanvas;
            rows.Add(row);
        }
        scroll.contentHeight = rowsData.Count * UIAchievementItem.ROW_HEIGHT + UIStyle.Margin;
    }

    /// <summary>The row showing an achievement (or its chain).</summary>
    public UIAchievementItem? RowOf(string achievementId) => rows.Find(r => r.chain.Any(a => a.ID == achievementId));
}

/// <summary>
/// The achievement view: a tab per list (Daily, Achievements), each a scrolling list of rows, and the
/// balances rewards fly to. It fills a given container (the home menu's tab, or its own board).
/// </summary>
public sealed class UIAchievementController : Component
{
    public readonly List<UIAchievementListItem> lists = new();
    public readonly List<UIButton> tabs = new();
    public Color tabActive = UIStyle.Accent;
    public Color tabInactive = Color.white.WithAlpha(0.12f);
    public int current = -1;
    public UIText? txtCoin, txtDiamond, txtLife;
    public UIRect? coinChip, diamondChip, lifeChip;
    private Action<object?>? m_onChanged;

    public static readonly (AchievementType Type, string Term)[] TABS =
    [
        (AchievementType.RepeatDaily, "TAB_DAILY"),
        (AchievementType.Once, "TAB_ACHIEVEMENTS"),
    ];

    protected override void OnEnable()
    {
        m_onChanged ??= _ => ShowBalances();
        foreach (var id in new[] { EventID.CoinChanged, EventID.DiamondChanged, EventID.LifeChanged, EventID.AchievementTaked })
            EventDispatcher.Instance.RegisterListener(id, m_onChanged);
        ShowBalances();
        if (current < 0) ChangeTab(0, mute: true);
        foreach (var l in lists) if (l.IsBuilt) l.BuildOrRefresh();
    }

    protected override void OnDisable()
    {
        if (m_onChanged is null) return;
        foreach (var id in new[] { EventID.CoinChanged, EventID.DiamondChanged, EventID.LifeChanged, EventID.AchievementTaked })
            EventDispatcher.Instance.RemoveListener(id, m_onChanged);
    }

    private void ShowBalances()
    {
        var p = ProfileManager.Instance;
        if (txtCoin is not null) txtCoin.text = GoalsArt.Count(p.ShownCoin);
        if (txtDiamond is not null) txtDiamond.text = GoalsArt.Count(p.ShownDiamond);
        if (txtLife is not null) txtLife.text = GoalsArt.Count(p.Life);
    }

    public void ChangeTab(int index, bool mute = false)
    {
        if (index < 0 || index >= lists.Count) return;
        if (!mute) UIButton.ClickSound?.Invoke();
        if (current >= 0 && current != index)
        {
            lists[current].gameObject.SetActive(false);
            tabs[current].normalColor = tabInactive;
        }
        current = index;
        lists[index].gameObject.SetActive(true);
        tabs[index].normalColor = tabActive;
        lists[index].BuildOrRefresh();
    }

    public UIAchievementListItem List(AchievementType type) => lists.First(l => l.type == type);

    /// <summary>Builds the view to fill <paramref name="parent"/>.</summary>
    public static UIAchievementController Build(UIRect parent)
    {
        var root = UIBuilder.Group(parent, "Achievements");
        var view = root.AddComponent<UIAchievementController>();

        // The balances along the top, where claimed rewards fly.
        var bar = UIBuilder.Rect(root, new Vector2(984, 96), "Balances").Anchored(Anchor.Top).At(0, -8);
        UIRect Chip(IconKind icon, float x, out UIText text)
        {
            var chip = UIBuilder.Image(bar, Color.white.WithAlpha(0.12f), new Vector2(300, 88), 44, "Chip" + icon).At(x, 0);
            chip.raycastTarget = false;
            UIBuilder.Icon(chip, icon, 64).Anchored(Anchor.Left).At(20, 0);
            text = UIBuilder.Text(chip, "0", 40, FontWeight.Bold, UIStyle.TextLight, TextAlign.Right).Fill(96, 32);
            return chip.rect;
        }
        view.coinChip = Chip(IconKind.Coin, -330, out view.txtCoin);
        view.diamondChip = Chip(IconKind.Diamond, 0, out view.txtDiamond);
        view.lifeChip = Chip(IconKind.Heart, 330, out view.txtLife);

        var tabBar = UIBuilder.Image(root, Color.white.WithAlpha(0.08f), new Vector2(984, 112), 56, "Tabs").Anchored(Anchor.Top).At(0, -128);
        tabBar.raycastTarget = false;
        var lists = UIBuilder.Group(root, "Lists");
        lists.Stretch(UIStyle.Margin, UIStyle.Margin, 260, 0);
        Component? Target(IconKind k) => k switch { IconKind.Coin => view.coinChip, IconKind.Diamond => view.diamondChip, _ => view.lifeChip };
        for (var i = 0; i < TABS.Length; i++)
        {
            var index = i;
            var tab = UIBuilder.Button(tabBar, Localization.Get(TABS[i].Term), () => view.ChangeTab(index), ButtonStyle.Ghost, new Vector2(480, 92))
                .At((i - 0.5f) * 486, 0).Named("Tab" + i);
            tab.playSound = false;
            tab.normalColor = view.tabInactive;
            view.tabs.Add(tab);
            var listRoot = UIBuilder.Group(lists, "List" + i);
            var list = listRoot.AddComponent<UIAchievementListItem>();
            list.type = TABS[i].Type;
            list.scroll = UIBuilder.ScrollView(listRoot, flick: false, name: "Scroll");
            list.flyTarget = Target;
            list.flyCanvas = root;
            listRoot.gameObject.SetActive(false);
            view.lists.Add(list);
        }
        return view;
    }
}

/// <summary>The achievement view on a board of its own (until the home menu gives it a tab).</summary>
public sealed class UIPopUpAchievements : UIPopUp
{
    public const string NAME = "UI_PopUp_Achievements";
    public static readonly PopUpTemplate<UIPopUpAchievements> Template = new(NAME, Build);

    public UIAchievementController? view;

    private static UIPopUpAchievements Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpAchievements>(parent, NAME);
        GoalsArt.Sky(popup);
        UIBuilder.Text(popup, Localization.Get("ACHIEVEMENTS"), 64, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -70).Size(760, 96);
        popup.btnClose = UIBuilder.IconButton(popup, IconKind.Close, null, 100f, Color.white.WithAlpha(0.14f), UIStyle.TextLight)
            .Anchored(Anchor.TopRight).At(-UIStyle.Margin - 20, -70).Named("ButtonClose");
        var area = UIBuilder.Group(popup, "Area");
        area.Stretch(0, 0, 170, 0);
        popup.view = UIAchievementController.Build(area);
        return popup;
    }
}
