/*
 * Builds and runs four reward and status popups: gift boxes, level-up, lives and a free gift for a
 * watched advert. Each static Build assembles a card through UIPopUpKit and UIBuilder, stores the
 * parts that change in nullable fields and is handed to a PopUpTemplate; the methods that fill the
 * parts in check them for null. Coins, diamonds and lives go to or come from ProfileManager, so
 * the popups hold only what they display. The bonus and level-up popups override ClosePopUp to
 * refuse closing until their reward is out. The bonus popup needs SetUp first, then runs from
 * OnTap through the delayed TakeBonus to ClosePopUp. The level-up popup calls SetUp from Start and
 * pays out through its two receive buttons.
 */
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
    public const string Name = "UI_PopUp_Bonus";
    public const float OpenDelay = 1f;
    /// <summary>
    /// Seconds counted from the reveal, not from the tap: with OpenDelay at 1, an untouched popup
    /// closes about 6 s after the opening tap.
    /// </summary>
    public const float AutoClose = 5f;
    public static readonly PopUpTemplate<UIPopUpBonus> Template = new(Name, Build);

    /// <summary>
    /// The StrongBox is a mutable holder, so the Random setter swaps the generator inside it and
    /// leaves _random itself readonly.
    /// </summary>
    private static readonly GameLocal<StrongBox<Random>> _random = new(static () => new StrongBox<Random>(new()));

    /// <summary>Draws the box contents; tests seed it.</summary>
    public static Random Random
    {
        get => _random.Value.Value!;
        set => _random.Value.Value = value;
    }

    public int NumberGift, NumberHeart, NumberCoin, NumberDiamond;
    /// <summary>
    /// Seconds since the rewards were shown; Update adds to it only while CanClosePopUp is true.
    /// </summary>
    public float DurationGift;
    /// <summary>
    /// TakeReward is set by the first tap, CanClosePopUp when the rewards appear OpenDelay later.
    /// Between the two, taps do nothing.
    /// </summary>
    public bool TakeReward, CanClosePopUp;
    /// <summary>
    /// Lets TakeBonus run once for each SetUp.
    /// </summary>
    private bool _hasTakeBonus;

    public UIText? TxtGift, TxtHeart, TxtCoin, TxtDiamond, TxtHint;
    public UIRect? Gift, Rewards;

    /// <summary>Runs when the popup has closed (the result screen goes on).</summary>
    public Action? OnClosed;

    /// <summary>
    /// Draws the contents, pays them and puts the popup back into its unopened state. Each call
    /// draws and pays anew, so call it once per award. A negative count is taken as 0, which draws
    /// and pays nothing.
    /// </summary>
    public void SetUp(int gifts)
    {
        NumberGift = Math.Max(0, gifts);
        NumberHeart = NumberCoin = 0;
        for (var i = 0; i < NumberGift; i++)
        {
            // The upper bound of Next is exclusive: a box holds 0 to 2 lives and 10 to 29 coins.
            // Three boxes together give 0 to 6 lives and 30 to 87 coins.
            NumberHeart += Random.Next(0, 3);
            NumberCoin += Random.Next(10, 30);
        }
        // One draw for the whole run, not one per box: 3 gifts and 10 gifts both give 0 to 2
        // diamonds, 2 gifts give none.
        NumberDiamond = NumberGift > 2 ? Random.Next(0, 3) : 0;
        TakeReward = CanClosePopUp = _hasTakeBonus = false;
        DurationGift = 0f;
        if (TxtGift is not null) TxtGift.Text = "x" + NumberGift.ToString(CultureInfo.InvariantCulture);
        if (TxtHeart is not null) TxtHeart.Text = "+" + NumberHeart.ToString(CultureInfo.InvariantCulture);
        if (TxtCoin is not null) TxtCoin.Text = "+" + NumberCoin.ToString(CultureInfo.InvariantCulture);
        if (TxtDiamond is not null) TxtDiamond.Text = "+" + NumberDiamond.ToString(CultureInfo.InvariantCulture);
        Rewards?.GameObject.SetActive(false);
        if (TxtHint is not null) TxtHint.Text = Localization.Get("TAP_TO_OPEN");
        // Paid now and only shown when opened: closing the game before the tap must not lose the gifts.
        var profile = ProfileManager.Instance;
        profile.AddDiamond(NumberDiamond);
        profile.AddCoin(NumberCoin);
        profile.AddLife(NumberHeart);
    }

    /// <summary>The first tap opens the gift; later taps close the popup once the reward is in.</summary>
    public void OnTap()
    {
        // The flag is set before the delay starts, so a second tap during the wait falls through
        // to the CanClosePopUp test instead of scheduling another reveal.
        if (!TakeReward)
        {
            TakeReward = true;
            if (SoundManager.IsInitialize) SoundManager.Instance.PlaySound(SoundManager.Gift);
            Gift?.Transform.DOPunchScale(new Vector3(0.25f, 0.25f, 0), 0.6f, 8, 0.8f);
            DOVirtual.DelayedCall(OpenDelay, TakeBonus).SetTarget(this);
            return;
        }
        if (CanClosePopUp) ClosePopUp(true, false);
    }

    /// <summary>
    /// Runs OpenDelay seconds after the first tap and swaps the gift for the rewards. The delayed
    /// call can come after the popup is gone, hence the _isDestroyed test. Nothing is paid here, as
    /// SetUp has done that.
    /// </summary>
    private void TakeBonus()
    {
        if (_hasTakeBonus || _isDestroyed) return;
        _hasTakeBonus = true;
        CanClosePopUp = true;
        Gift?.GameObject.SetActive(false);
        Rewards?.GameObject.SetActive(true);
        if (TxtHint is not null) TxtHint.Text = Localization.Get("TAP_TO_CLOSE");
    }

    /// <summary>
    /// The timer stands still until the reveal, so a gift that nobody taps stays open however long
    /// it waits.
    /// </summary>
    protected internal override void Update()
    {
        if (!CanClosePopUp) return;
        DurationGift += Time.DeltaTime;
        if (DurationGift >= AutoClose) ClosePopUp(false, false);
    }

    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        // OnTap calls back into ClosePopUp only when CanClosePopUp is true, so this cannot loop.
        // Back pressed during the opening delay reaches OnTap, finds TakeReward set and does
        // nothing.
        if (!CanClosePopUp)
        {
            // Back before the gift was opened opens it.
            if (closeByButtonBack) OnTap();
            return;
        }
        base.ClosePopUp(hasSound, closeByButtonBack);
        // Cleared before it is invoked, so another ClosePopUp, even one made by the callback, does
        // not run it twice, and a callback that sets a new OnClosed keeps it.
        var closed = OnClosed;
        OnClosed = null;
        closed?.Invoke();
    }

    private static UIPopUpBonus Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpBonus>(parent, Name);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 780));
        UIPopUpKit.Heading(card, Localization.Get("GIFT_TITLE"));
        // The whole card is the button, so a tap anywhere on it counts. Its own click sound is off
        // because OnTap plays the gift sound and asks ClosePopUp for the closing one.
        var tap = card.AddComponent<UIButton>();
        tap.TargetGraphic = card.Image;
        tap.NormalColor = UIStyle.Card;
        tap.PlaySound = false;
        tap.OnClick = popup.OnTap;
        popup.Gift = UIMainGameController.GiftIcon(card, 260).At(0, 40);
        popup.TxtGift = UIBuilder.Text(card, "x0", 56, FontWeight.ExtraBold, UIStyle.TextDark).At(0, -160).Size(300, 80);
        var rewards = UIBuilder.Rect(card, new Vector2(760, 260), "Rewards").At(0, 20);
        popup.Rewards = rewards;
        (IconKind kind, float x)[] items = { (IconKind.Coin, -250), (IconKind.Heart, 0), (IconKind.Diamond, 250) };
        var texts = new UIText[3];
        for (var i = 0; i < 3; i++)
        {
            UIBuilder.Icon(rewards, items[i].kind, 120).At(items[i].x, 50);
            texts[i] = UIBuilder.Text(rewards, "+0", 52, FontWeight.ExtraBold, UIStyle.TextDark).At(items[i].x, -70).Size(220, 80);
        }
        // The indexes follow the order of items above: coin, heart, diamond. Reordering the icons
        // means reordering these three lines.
        popup.TxtCoin = texts[0];
        popup.TxtHeart = texts[1];
        popup.TxtDiamond = texts[2];
        popup.TxtHint = UIBuilder.Text(card, "", UIStyle.BodySize, FontWeight.SemiBold, UIStyle.TextMuted).Anchored(Anchor.Bottom).At(0, 70).Size(760, 60);
        return popup;
    }
}

/// <summary>The level-up popup: the rewards of the levels just reached, taken before it can close.</summary>
public sealed class UIPopUpLevelUp : UIPopUp
{
    public const string Name = "UI_PopUp_LevelUp";
    public static readonly PopUpTemplate<UIPopUpLevelUp> Template = new(Name, Build);

    public UIRect? NormalPanel, DoublePanel;
    public UIText? TxtLevel, TxtCoin, TxtDiamond, TxtCoinDouble, TxtDiamondDouble, TxtSongs;
    /// <summary>
    /// Null until SetUp or OnReceiveButton fills it; IsTaken reads null as not taken, which keeps
    /// the popup open.
    /// </summary>
    public LevelUpReward? Reward;

    /// <summary>A reward paid already by whoever opened the popup (a fly-in of experience); it answers for those levels.</summary>
    public LevelUpReward? PresetReward;

    /// <summary>
    /// PresetReward has to be set before Start runs to be considered in this first SetUp.
    /// </summary>
    protected internal override void Start()
    {
        base.Start();
        SetUp();
    }

    /// <summary>
    /// Does nothing while there is no Reward yet, leaving the first fill to Start.
    /// </summary>
    public override void UpdateView()
    {
        if (Reward is not null) SetUp();
    }

    /// <summary>
    /// Returns to the normal panel and picks the reward: PresetReward first, then the result
    /// screen's, then a new one. The first two count only if their levels equal ListLevelUp in
    /// content and order: a reward for levels 4 and 5 matches the list 4, 5 but not the list 5.
    /// </summary>
    public void SetUp()
    {
        NormalPanel?.GameObject.SetActive(true);
        DoublePanel?.GameObject.SetActive(false);
        var profile = ProfileManager.Instance;
        var levels = GameManager.Instance.ListLevelUp;
        // The result screen paid these levels as it opened: the popup answers for that reward, never a second.
        Reward = PresetReward is { } preset && preset.Levels.SequenceEqual(levels)
            ? preset
            : GameResultController.Instance?.LevelReward is { } paid && paid.Levels.SequenceEqual(levels)
            ? paid
            : new LevelUpReward(profile, levels);
        // An empty reward leaves the texts as they were and plays no sound. Past this point levels
        // must have at least one entry, because levels[^1] reads the last.
        if (Reward.IsEmpty) return;
        if (SoundManager.IsInitialize) SoundManager.Instance.PlaySound(SoundManager.LevelUp);
        var coins = Reward.Coins.ToString(CultureInfo.InvariantCulture);
        var diamonds = Reward.Diamonds.ToString(CultureInfo.InvariantCulture);
        // With levels 4 and 5 reached at once the badge shows 5, while the song list below gathers
        // the unlocks of both.
        if (TxtLevel is not null) TxtLevel.Text = levels[^1].ToString(CultureInfo.InvariantCulture);
        if (TxtCoin is not null) TxtCoin.Text = "+" + coins;
        if (TxtDiamond is not null) TxtDiamond.Text = "+" + diamonds;
        // The double panel shows the same figures as the normal one, not figures multiplied by
        // two.
        if (TxtCoinDouble is not null) TxtCoinDouble.Text = "+" + coins;
        if (TxtDiamondDouble is not null) TxtDiamondDouble.Text = "+" + diamonds;
        var names = new List<string>();
        foreach (var level in levels)
            foreach (var song in GameManager.Instance.StoreData.GetSongRewardByLevel(level)) names.Add(song.Name);
        if (TxtSongs is not null) TxtSongs.Text = names.Count == 0 ? "" : Localization.Get("SONG_UNLOCKED") + ": " + string.Join(", ", names);
    }

    public bool IsTaken => Reward?.IsTaken ?? false;

    /// <summary>
    /// Takes the reward, then either closes or moves on to the double offer. The back button comes
    /// here too through ClosePopUp, which is why the click sound is played in this method and
    /// switched off on the button.
    /// </summary>
    public void OnReceiveButton()
    {
        UIButton.ClickSound?.Invoke();
        // Covers a press that comes before SetUp has chosen a reward.
        Reward ??= new LevelUpReward(ProfileManager.Instance, GameManager.Instance.ListLevelUp);
        // Receive is told whether a rewarded video is available, and its answer picks the path:
        // true swaps in the double panel, false closes the popup.
        var offerDouble = Reward.Receive(AdsController.Instance.HasVideoRewardedMethod());
        NormalPanel?.GameObject.SetActive(false);
        if (!offerDouble)
        {
            ClosePopUp(true, false);
            return;
        }
        if (DoublePanel is null) return;
        DoublePanel.GameObject.SetActive(true);
        // Starts from zero width and height so that DOScale has something to grow from; it reaches
        // full size in half a second.
        DoublePanel.Transform.LocalScale = new Vector3(0, 0, 1);
        DoublePanel.Transform.DOScale(1f, 0.5f);
    }

    /// <summary>
    /// The popup closes only if ReceiveDouble accepts the claim. No failure callback is passed,
    /// unlike in the free gift popup, so after a failed video nothing here changes and the double
    /// panel stays up.
    /// </summary>
    public void OnReceiveDouble()
    {
        AdsController.Instance.ViewRewardedVideo(() =>
        {
            UIButton.ClickSound?.Invoke();
            if (Reward?.ReceiveDouble(true) == true) ClosePopUp(true, false);
        }, null, true, null);
    }

    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        // OnReceiveButton closes with closeByButtonBack false, so a reward that is still not taken
        // ends at the return below instead of calling OnReceiveButton again.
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
        var popup = UIPopUpKit.Root<UIPopUpLevelUp>(parent, Name);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 900));
        UIPopUpKit.Heading(card, Localization.Get("LEVEL_UP"));
        var badge = UIBuilder.Image(card, UIStyle.Accent, new Vector2(200, 200), 0, "LevelBadge").At(0, 200);
        badge.Shape = ShapeKind.Circle;
        badge.GradientBottom = UIStyle.AccentDark;
        badge.RaycastTarget = false;
        popup.TxtLevel = UIBuilder.Text(badge, "1", 96, FontWeight.ExtraBold, UIStyle.TextLight).Fill();
        // Lays out an icon and its amount around x. The icon is centred at x − 70 and the text
        // starts at x − 10 because its pivot is on the left edge, so longer numbers grow to the
        // right. For x = 170 the icon is at 100 and the text runs from 160 to 380, the right edge
        // of the 760-wide row.
        UIText Reward(UIRect panel, IconKind kind, float x)
        {
            UIBuilder.Icon(panel, kind, 96).At(x - 70, 0);
            return UIBuilder.Text(panel, "+0", 56, FontWeight.ExtraBold, UIStyle.TextDark, TextAlign.Left).Pivot(0, 0.5f).At(x - 10, 0).Size(220, 80);
        }
        var normal = UIBuilder.Rect(card, new Vector2(760, 360), "Normal").At(0, -150);
        popup.NormalPanel = normal;
        var row = UIBuilder.Rect(normal, new Vector2(760, 100), "Row").At(0, 110);
        popup.TxtCoin = Reward(row, IconKind.Coin, -170);
        popup.TxtDiamond = Reward(row, IconKind.Diamond, 170);
        popup.TxtSongs = UIBuilder.Text(normal, "", 32, FontWeight.Regular, UIStyle.TextMuted).At(0, -5).Size(760, 96);
        UIBuilder.Button(normal, Localization.Get("RECEIVE"), popup.OnReceiveButton, ButtonStyle.Primary).At(0, -150).Named("ButtonReceive").PlaySound = false;
        var dbl = UIBuilder.Rect(card, new Vector2(760, 360), "Double").At(0, -150);
        popup.DoublePanel = dbl;
        var row2 = UIBuilder.Rect(dbl, new Vector2(760, 100), "Row").At(0, 110);
        popup.TxtCoinDouble = Reward(row2, IconKind.Coin, -170);
        popup.TxtDiamondDouble = Reward(row2, IconKind.Diamond, 170);
        UIBuilder.Button(dbl, Localization.Get("RECEIVE_DOUBLE"), popup.OnReceiveDouble, ButtonStyle.Primary).At(0, -150).Named("ButtonReceiveDouble");
        dbl.GameObject.SetActive(false);
        return popup;
    }
}

/// <summary>The lives popup: the lives left and the time to the next one, or "Full Energy!".</summary>
public sealed class UIPopUpLife : UIPopUp
{
    public const string Name = "UI_PopUp_Life";
    public const string FullEnergy = "Full Energy!";
    public static readonly PopUpTemplate<UIPopUpLife> Template = new(Name, Build);

    public UIText? TxtLife, TxtCountdown, TxtDescription;
    /// <summary>
    /// Seconds since the last refresh.
    /// </summary>
    private float _gathered;

    /// <summary>
    /// Refreshes at once and restarts the second, so the next timed refresh is a full second away.
    /// </summary>
    public override void UpdateView()
    {
        _gathered = 0f;
        Refresh();
    }

    protected internal override void Update()
    {
        _gathered += Time.DeltaTime;
        if (_gathered < 1f) return;
        // Set to zero rather than reduced by 1, so a long frame of 3 s causes one refresh, not
        // three.
        _gathered = 0f;
        Refresh();
    }

    private void Refresh()
    {
        var profile = ProfileManager.Instance;
        var lives = LifeManager.Instance;
        if (TxtLife is not null) TxtLife.Text = profile.Life.ToString(CultureInfo.InvariantCulture);
        // The comparison is >=, so a life count above the maximum also reads as full and shows no
        // countdown.
        if (profile.Life >= profile.MaxLife)
        {
            if (TxtCountdown is not null) TxtCountdown.Text = "";
            if (TxtDescription is not null) TxtDescription.Text = FullEnergy;
            return;
        }
        if (TxtCountdown is not null) TxtCountdown.Text = lives.CountdownText;
        if (TxtDescription is not null) TxtDescription.Text = Localization.Get("NEXT_LIFE_IN");
    }

    private static UIPopUpLife Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpLife>(parent, Name);
        // The lives on top, the offers for more below them.
        var offers = Goals.UIShopContent.HeightOf(ShopKind.Life);
        // The other parts sit at fixed distances from the top or bottom edge, so only the card's
        // height follows the offers: offers 400 high give a card of 1240. Moving the rows above
        // the offers or the OK button means adjusting the 840 as well.
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 840 + offers));
        UIPopUpKit.Heading(card, Localization.Get("LIVES"));
        popup.BtnClose = UIPopUpKit.CloseButton(card);
        UIBuilder.Icon(card, IconKind.Heart, 220).Anchored(Anchor.Top).At(0, -280);
        popup.TxtLife = UIBuilder.Text(card, "0", 72, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -280).Size(200, 100).Named("Lives");
        popup.TxtDescription = UIBuilder.Text(card, "", UIStyle.BodySize, FontWeight.SemiBold, UIStyle.TextMuted).Anchored(Anchor.Top).At(0, -450).Size(760, 60).Named("Description");
        popup.TxtCountdown = UIBuilder.Text(card, "", 64, FontWeight.ExtraBold, UIStyle.TextDark).Anchored(Anchor.Top).At(0, -530).Size(760, 90).Named("Countdown");
        var area = UIBuilder.Rect(card, new Vector2(UIPopUpKit.CardWidth - 2 * UIPopUpKit.CardPadding, offers), "Offers").Anchored(Anchor.Top).At(0, -610);
        Goals.UIShopContent.Build(area, ShopKind.Life);
        var ok = UIBuilder.Button(card, Localization.Get("OK"), null, ButtonStyle.Primary, new Vector2(520, 130)).Anchored(Anchor.Bottom).At(0, 56).Named("ButtonOK");
        ok.OnClick = () => popup.ClosePopUp(true, false);
        // ClosePopUp is called with hasSound true, so the button's own sound is turned off.
        ok.PlaySound = false;
        return popup;
    }
}

/// <summary>The free gift after a run: coins and diamonds for watching a rewarded advert.</summary>
public sealed class UIPopUpFreeGiftGameResult : UIPopUp
{
    public const string Name = "UI_PopUp_FreeGift";
    public static readonly PopUpTemplate<UIPopUpFreeGiftGameResult> Template = new(Name, Build);

    /// <summary>
    /// Build writes both amounts into the card's labels once, while Success pays the current field
    /// values; changing the defaults here keeps the two in step.
    /// </summary>
    public int FreeCoin = 200;
    public int FreeDiamond = 2;

    public void OnButtonWatch()
    {
        // Failed is passed for two of the callbacks, so both outcomes end with the same message
        // and no payment.
        AdsController.Instance.ViewRewardedVideo(Success, Failed, true, Failed);
    }

    /// <summary>
    /// The gift is paid only here, so closing the popup without watching the advert gives nothing.
    /// </summary>
    private void Success()
    {
        GameAnalyser.Instance.LogEvent("view_ads_to_double_gameover");
        ProfileManager.Instance.AddCoin(FreeCoin);
        ProfileManager.Instance.AddDiamond(FreeDiamond);
        ClosePopUp(true, false);
    }

    /// <summary>
    /// Closes the popup silently before the notification is shown. The heading is localized, the
    /// message is fixed English text.
    /// </summary>
    private void Failed()
    {
        ClosePopUp(false, false);
        UIPopUpManager.Instance.ShowNotificationText(Localization.Get("FAILED"), "Failed view ads to take the rewards!");
    }

    private static UIPopUpFreeGiftGameResult Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpFreeGiftGameResult>(parent, Name);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 700));
        UIPopUpKit.Heading(card, Localization.Get("FREE_GIFT"));
        popup.BtnClose = UIPopUpKit.CloseButton(card);
        UIBuilder.Icon(card, IconKind.Coin, 130).At(-170, 80);
        UIBuilder.Text(card, "+" + popup.FreeCoin, 56, FontWeight.ExtraBold, UIStyle.TextDark).At(-170, -40).Size(260, 80);
        UIBuilder.Icon(card, IconKind.Diamond, 130).At(170, 80);
        UIBuilder.Text(card, "+" + popup.FreeDiamond, 56, FontWeight.ExtraBold, UIStyle.TextDark).At(170, -40).Size(260, 80);
        UIBuilder.Button(card, Localization.Get("WATCH_VIDEO"), popup.OnButtonWatch, ButtonStyle.Primary).Anchored(Anchor.Bottom).At(0, 64).Named("ButtonWatch");
        return popup;
    }
}
