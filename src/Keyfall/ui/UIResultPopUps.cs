using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Keyfall.Ads;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.UI;

/// <summary>
/// The gift boxes of a run, opened on the result screen: coins and lives for each box, diamonds for
/// more than two, paid as they are drawn. It cannot be closed before it was opened; then a tap or
/// 5 s closes it.
/// </summary>
public sealed class UIPopUpBonus : UIPopUp
{
    public const string NAME = "UI_PopUp_Bonus";
    public const float OPEN_DELAY = 1f;
    public const float AUTO_CLOSE = 5f;
    public static readonly PopUpTemplate<UIPopUpBonus> Template = new(NAME, Build);

    private static readonly GameLocal<StrongBox<Random>> s_random = new(static () => new StrongBox<Random>(new()));

    /// <summary>Draws the box contents; tests seed it.</summary>
    public static Random Random
    {
        get => s_random.Value.Value!;
        set => s_random.Value.Value = value;
    }

    public int numberGift, numberHeart, numberCoin, numberDiamond;
    public float durationGift;
    public bool takeReward, canClosePopUp;
    private bool m_hasTakeBonus;

    public UIText? txtGift, txtHeart, txtCoin, txtDiamond, txtHint;
    public UIRect? gift, rewards;

    /// <summary>Runs when the popup has closed (the result screen goes on).</summary>
    public Action? onClosed;

    public void SetUp(int gifts)
    {
        numberGift = Math.Max(0, gifts);
        numberHeart = numberCoin = 0;
        for (var i = 0; i < numberGift; i++)
        {
            numberHeart += Random.Next(0, 3);
            numberCoin += Random.Next(10, 30);
        }
        numberDiamond = numberGift > 2 ? Random.Next(0, 3) : 0;
        takeReward = canClosePopUp = m_hasTakeBonus = false;
        durationGift = 0f;
        if (txtGift is not null) txtGift.text = "x" + numberGift.ToString(CultureInfo.InvariantCulture);
        if (txtHeart is not null) txtHeart.text = "+" + numberHeart.ToString(CultureInfo.InvariantCulture);
        if (txtCoin is not null) txtCoin.text = "+" + numberCoin.ToString(CultureInfo.InvariantCulture);
        if (txtDiamond is not null) txtDiamond.text = "+" + numberDiamond.ToString(CultureInfo.InvariantCulture);
        rewards?.gameObject.SetActive(false);
        if (txtHint is not null) txtHint.text = Localization.Get("TAP_TO_OPEN");
        // Paid now and only shown when opened: closing the game before the tap must not lose the gifts.
        var profile = ProfileManager.Instance;
        profile.AddDiamond(numberDiamond);
        profile.AddCoin(numberCoin);
        profile.AddLife(numberHeart);
    }

    /// <summary>The first tap opens the gift; later taps close the popup once the reward is in.</summary>
    public void OnTap()
    {
        if (!takeReward)
        {
            takeReward = true;
            if (SoundManager.IsInitialize) SoundManager.Instance.PlaySound(SoundManager.GIFT);
            gift?.transform.DOPunchScale(new Vector3(0.25f, 0.25f, 0), 0.6f, 8, 0.8f);
            DOVirtual.DelayedCall(OPEN_DELAY, TakeBonus).SetTarget(this);
            return;
        }
        if (canClosePopUp) ClosePopUp(true, false);
    }

    private void TakeBonus()
    {
        if (m_hasTakeBonus || isDestroyed) return;
        m_hasTakeBonus = true;
        canClosePopUp = true;
        gift?.gameObject.SetActive(false);
        rewards?.gameObject.SetActive(true);
        if (txtHint is not null) txtHint.text = Localization.Get("TAP_TO_CLOSE");
    }

    protected internal override void Update()
    {
        if (!canClosePopUp) return;
        durationGift += Time.deltaTime;
        if (durationGift >= AUTO_CLOSE) ClosePopUp(false, false);
    }

    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        if (!canClosePopUp)
        {
            // Back before the gift was opened opens it.
            if (closeByButtonBack) OnTap();
            return;
        }
        base.ClosePopUp(hasSound, closeByButtonBack);
        var closed = onClosed;
        onClosed = null;
        closed?.Invoke();
    }

    private static UIPopUpBonus Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpBonus>(parent, NAME);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 780));
        UIPopUpKit.Heading(card, Localization.Get("GIFT_TITLE"));
        var tap = card.AddComponent<UIButton>();
        tap.targetGraphic = card.image;
        tap.normalColor = UIStyle.Card;
        tap.playSound = false;
        tap.onClick = popup.OnTap;
        popup.gift = UIMainGameController.GiftIcon(card, 260).At(0, 40);
        popup.txtGift = UIBuilder.Text(card, "x0", 56, FontWeight.ExtraBold, UIStyle.TextDark).At(0, -160).Size(300, 80);
        var rewards = UIBuilder.Rect(card, new Vector2(760, 260), "Rewards").At(0, 20);
        popup.rewards = rewards;
        (IconKind kind, float x)[] items = { (IconKind.Coin, -250), (IconKind.Heart, 0), (IconKind.Diamond, 250) };
        var texts = new UIText[3];
        for (var i = 0; i < 3; i++)
        {
            UIBuilder.Icon(rewards, items[i].kind, 120).At(items[i].x, 50);
            texts[i] = UIBuilder.Text(rewards, "+0", 52, FontWeight.ExtraBold, UIStyle.TextDark).At(items[i].x, -70).Size(220, 80);
        }
        popup.txtCoin = texts[0];
        popup.txtHeart = texts[1];
        popup.txtDiamond = texts[2];
        popup.txtHint = UIBuilder.Text(card, "", UIStyle.BodySize, FontWeight.SemiBold, UIStyle.TextMuted).Anchored(Anchor.Bottom).At(0, 70).Size(760, 60);
        return popup;
    }
}

/// <summary>The level-up popup: the rewards of the levels just reached, taken before it can close.</summary>
public sealed class UIPopUpLevelUp : UIPopUp
{
    public const string NAME = "UI_PopUp_LevelUp";
    public static readonly PopUpTemplate<UIPopUpLevelUp> Template = new(NAME, Build);

    public UIRect? normalPanel, doublePanel;
    public UIText? txtLevel, txtCoin, txtDiamond, txtCoinDouble, txtDiamondDouble, txtSongs;
    public LevelUpReward? reward;

    /// <summary>A reward paid already by whoever opened the popup (a fly-in of experience); it answers for those levels.</summary>
    public LevelUpReward? presetReward;

    protected internal override void Start()
    {
        base.Start();
        SetUp();
    }

    public override void UpdateView()
    {
        if (reward is not null) SetUp();
    }

    public void SetUp()
    {
        normalPanel?.gameObject.SetActive(true);
        doublePanel?.gameObject.SetActive(false);
        var profile = ProfileManager.Instance;
        var levels = GameManager.Instance.ListLevelUp;
        // The result screen paid these levels as it opened: the popup answers for that reward, never a second.
        reward = presetReward is { } preset && preset.Levels.SequenceEqual(levels)
            ? preset
            : GameResultController.Instance?.LevelReward is { } paid && paid.Levels.SequenceEqual(levels)
            ? paid
            : new LevelUpReward(profile, levels);
        if (reward.IsEmpty) return;
        if (SoundManager.IsInitialize) SoundManager.Instance.PlaySound(SoundManager.LEVEL_UP);
        var coins = reward.Coins.ToString(CultureInfo.InvariantCulture);
        var diamonds = reward.Diamonds.ToString(CultureInfo.InvariantCulture);
        if (txtLevel is not null) txtLevel.text = levels[^1].ToString(CultureInfo.InvariantCulture);
        if (txtCoin is not null) txtCoin.text = "+" + coins;
        if (txtDiamond is not null) txtDiamond.text = "+" + diamonds;
        if (txtCoinDouble is not null) txtCoinDouble.text = "+" + coins;
        if (txtDiamondDouble is not null) txtDiamondDouble.text = "+" + diamonds;
        var names = new List<string>();
        foreach (var level in levels)
            foreach (var song in GameManager.Instance.StoreData.GetSongRewardByLevel(level)) names.Add(song.Name);
        if (txtSongs is not null) txtSongs.text = names.Count == 0 ? "" : Localization.Get("SONG_UNLOCKED") + ": " + string.Join(", ", names);
    }

    public bool IsTaken => reward?.IsTaken ?? false;

    public void OnReceiveButton()
    {
        UIButton.ClickSound?.Invoke();
        reward ??= new LevelUpReward(ProfileManager.Instance, GameManager.Instance.ListLevelUp);
        var offerDouble = reward.Receive(AdsController.Instance.HasVideoRewawrded());
        normalPanel?.gameObject.SetActive(false);
        if (!offerDouble)
        {
            ClosePopUp(true, false);
            return;
        }
        if (doublePanel is null) return;
        doublePanel.gameObject.SetActive(true);
        doublePanel.transform.localScale = new Vector3(0, 0, 1);
        doublePanel.transform.DOScale(1f, 0.5f);
    }

    public void OnReceiveDouble()
    {
        AdsController.Instance.ViewRewardedVideo(() =>
        {
            UIButton.ClickSound?.Invoke();
            if (reward?.ReceiveDouble(true) == true) ClosePopUp(true, false);
        }, null, true, null);
    }

    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        if (!IsTaken)
        {
            // The back button takes the reward, as the receive button does.
            if (closeByButtonBack) OnReceiveButton();
            return;
        }
        base.ClosePopUp(hasSound, closeByButtonBack);
    }

    private static UIPopUpLevelUp Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpLevelUp>(parent, NAME);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 900));
        UIPopUpKit.Heading(card, Localization.Get("LEVEL_UP"));
        var badge = UIBuilder.Image(card, UIStyle.Accent, new Vector2(200, 200), 0, "LevelBadge").At(0, 200);
        badge.shape = ShapeKind.Circle;
        badge.gradientBottom = UIStyle.AccentDark;
        badge.raycastTarget = false;
        popup.txtLevel = UIBuilder.Text(badge, "1", 96, FontWeight.ExtraBold, UIStyle.TextLight).Fill();
        UIText Reward(UIRect panel, IconKind kind, float x)
        {
            UIBuilder.Icon(panel, kind, 96).At(x - 70, 0);
            return UIBuilder.Text(panel, "+0", 56, FontWeight.ExtraBold, UIStyle.TextDark, TextAlign.Left).Pivot(0, 0.5f).At(x - 10, 0).Size(220, 80);
        }
        var normal = UIBuilder.Rect(card, new Vector2(760, 360), "Normal").At(0, -150);
        popup.normalPanel = normal;
        var row = UIBuilder.Rect(normal, new Vector2(760, 100), "Row").At(0, 110);
        popup.txtCoin = Reward(row, IconKind.Coin, -170);
        popup.txtDiamond = Reward(row, IconKind.Diamond, 170);
        popup.txtSongs = UIBuilder.Text(normal, "", 32, FontWeight.Regular, UIStyle.TextMuted).At(0, -5).Size(760, 96);
        UIBuilder.Button(normal, Localization.Get("RECEIVE"), popup.OnReceiveButton, ButtonStyle.Primary).At(0, -150).Named("ButtonReceive").playSound = false;
        var dbl = UIBuilder.Rect(card, new Vector2(760, 360), "Double").At(0, -150);
        popup.doublePanel = dbl;
        var row2 = UIBuilder.Rect(dbl, new Vector2(760, 100), "Row").At(0, 110);
        popup.txtCoinDouble = Reward(row2, IconKind.Coin, -170);
        popup.txtDiamondDouble = Reward(row2, IconKind.Diamond, 170);
        UIBuilder.Button(dbl, Localization.Get("RECEIVE_DOUBLE"), popup.OnReceiveDouble, ButtonStyle.Primary).At(0, -150).Named("ButtonReceiveDouble");
        dbl.gameObject.SetActive(false);
        return popup;
    }
}

/// <summary>The lives popup: the lives left and the time to the next one, or "Full Energy!".</summary>
public sealed class UIPopUpLife : UIPopUp
{
    public const string NAME = "UI_PopUp_Life";
    public const string FULL_ENERGY = "Full Energy!";
    public static readonly PopUpTemplate<UIPopUpLife> Template = new(NAME, Build);

    public UIText? txtLife, txtCountdown, txtDescription;
    private float m_gathered;

    public override void UpdateView()
    {
        m_gathered = 0f;
        Refresh();
    }

    protected internal override void Update()
    {
        m_gathered += Time.deltaTime;
        if (m_gathered < 1f) return;
        m_gathered = 0f;
        Refresh();
    }

    private void Refresh()
    {
        var profile = ProfileManager.Instance;
        var lives = LifeManager.Instance;
        if (txtLife is not null) txtLife.text = profile.Life.ToString(CultureInfo.InvariantCulture);
        if (profile.Life >= profile.MaxLife)
        {
            if (txtCountdown is not null) txtCountdown.text = "";
            if (txtDescription is not null) txtDescription.text = FULL_ENERGY;
            return;
        }
        if (txtCountdown is not null) txtCountdown.text = lives.CountdownText;
        if (txtDescription is not null) txtDescription.text = Localization.Get("NEXT_LIFE_IN");
    }

    private static UIPopUpLife Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpLife>(parent, NAME);
        // The lives on top, the offers for more below them.
        var offers = Goals.UIShopContent.HeightOf(ShopKind.Life);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 840 + offers));
        UIPopUpKit.Heading(card, Localization.Get("LIVES"));
        popup.btnClose = UIPopUpKit.CloseButton(card);
        UIBuilder.Icon(card, IconKind.Heart, 220).Anchored(Anchor.Top).At(0, -280);
        popup.txtLife = UIBuilder.Text(card, "0", 72, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -280).Size(200, 100).Named("Lives");
        popup.txtDescription = UIBuilder.Text(card, "", UIStyle.BodySize, FontWeight.SemiBold, UIStyle.TextMuted).Anchored(Anchor.Top).At(0, -450).Size(760, 60).Named("Description");
        popup.txtCountdown = UIBuilder.Text(card, "", 64, FontWeight.ExtraBold, UIStyle.TextDark).Anchored(Anchor.Top).At(0, -530).Size(760, 90).Named("Countdown");
        var area = UIBuilder.Rect(card, new Vector2(UIPopUpKit.CardWidth - 2 * UIPopUpKit.CardPadding, offers), "Offers").Anchored(Anchor.Top).At(0, -610);
        Goals.UIShopContent.Build(area, ShopKind.Life);
        var ok = UIBuilder.Button(card, Localization.Get("OK"), null, ButtonStyle.Primary, new Vector2(520, 130)).Anchored(Anchor.Bottom).At(0, 56).Named("ButtonOK");
        ok.onClick = () => popup.ClosePopUp(true, false);
        ok.playSound = false;
        return popup;
    }
}

/// <summary>The free gift after a run: coins and diamonds for watching a rewarded advert.</summary>
public sealed class UIPopUpFreeGiftGameResult : UIPopUp
{
    public const string NAME = "UI_PopUp_FreeGift";
    public static readonly PopUpTemplate<UIPopUpFreeGiftGameResult> Template = new(NAME, Build);

    public int m_freeCoin = 200;
    public int m_freeDiamond = 2;

    public void OnButtonWatch()
    {
        AdsController.Instance.ViewRewardedVideo(Success, Failed, true, Failed);
    }

    private void Success()
    {
        GameAnalyser.Instance.LogEvent("view_ads_to_double_gameover");
        ProfileManager.Instance.AddCoin(m_freeCoin);
        ProfileManager.Instance.AddDiamond(m_freeDiamond);
        ClosePopUp(true, false);
    }

    private void Failed()
    {
        ClosePopUp(false, false);
        UIPopUpManager.Instance.ShowNotificationText(Localization.Get("FAILED"), "Failed view ads to take the rewards!");
    }

    private static UIPopUpFreeGiftGameResult Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpFreeGiftGameResult>(parent, NAME);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 700));
        UIPopUpKit.Heading(card, Localization.Get("FREE_GIFT"));
        popup.btnClose = UIPopUpKit.CloseButton(card);
        UIBuilder.Icon(card, IconKind.Coin, 130).At(-170, 80);
        UIBuilder.Text(card, "+" + popup.m_freeCoin, 56, FontWeight.ExtraBold, UIStyle.TextDark).At(-170, -40).Size(260, 80);
        UIBuilder.Icon(card, IconKind.Diamond, 130).At(170, 80);
        UIBuilder.Text(card, "+" + popup.m_freeDiamond, 56, FontWeight.ExtraBold, UIStyle.TextDark).At(170, -40).Size(260, 80);
        UIBuilder.Button(card, Localization.Get("WATCH_VIDEO"), popup.OnButtonWatch, ButtonStyle.Primary).Anchored(Anchor.Bottom).At(0, 64).Named("ButtonWatch");
        return popup;
    }
}
