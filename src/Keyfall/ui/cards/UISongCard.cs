using System.Globalization;
using System.Numerics;
using Keyfall.Ads;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Songs;
using Keyfall.UI.Bar;

namespace Keyfall.UI.Cards;

/// <summary>Texts the cards show over and over (prices, levels), made once each.</summary>
public sealed class CardTexts
{
    private readonly Dictionary<int, string> m_prices = new();
    private readonly Dictionary<int, string> m_levels = new();
    private readonly Dictionary<int, string> m_headers = new();
    private string? m_levelFormat;

    public static CardTexts Current => GameEngine.Require.State<CardTexts>();

    /// <summary>"x" and the value.</summary>
    public string Price(int value)
    {
        if (!m_prices.TryGetValue(value, out var s)) m_prices[value] = s = "x" + value.ToString(CultureInfo.InvariantCulture);
        return s;
    }

    /// <summary>The localised "LEVEL_REQUIRED" with the level.</summary>
    public string LevelRequired(int level)
    {
        if (m_levels.TryGetValue(level, out var s)) return s;
        m_levelFormat ??= Localization.Get("LEVEL_REQUIRED");
        try { s = string.Format(CultureInfo.InvariantCulture, m_levelFormat, level); }
        catch (FormatException) { s = m_levelFormat + " " + level.ToString(CultureInfo.InvariantCulture); }
        return m_levels[level] = s;
    }

    public string Header(int level)
    {
        if (!m_headers.TryGetValue(level, out var s)) m_headers[level] = s = SongCardState.HeaderText(level);
        return s;
    }

    /// <summary>The language changed: texts are made again.</summary>
    public void Clear()
    {
        m_levels.Clear();
        m_levelFormat = null;
    }
}

/// <summary>
/// A song card: name, author, best stars or crowns, and what it takes to play the song. Its buttons play
/// (a life is needed: none left opens the lives popup), favourite, buy (not enough opens the coins or
/// diamonds popup), unlock by advert and try by advert. A locked song never starts a run.
/// </summary>
public abstract class UISongCard : Component
{
    public UIText? txtName, txtAuthor, txtLevel, txtPrice, txtHeader;
    public UIStarDisplay? stars;
    public UICardArt? art;
    public UIButton? btnCard, btnPlay, btnFavorite, btnBuy, btnUnlock, btnTrial;
    public UIIcon? favoriteIcon, priceCoin, priceDiamond;

    /// <summary>Shown while the song is locked (a lock over the picture).</summary>
    public Component? lockMark;
    public UIRect? header, trackBadge, card;
    public UIImage? headerBanner;

    private SongDataModel? m_song;
    private SongCardState m_state;
    private bool m_grouping;

    /// <summary>Tells the list a card changed (a purchase, a favourite), so it can refresh.</summary>
    public Action<UISongCard>? onChanged;

    public SongDataModel? song => m_song;
    public SongCardState state => m_state;

    /// <summary>The home feed's card (trial analytics name, no locked picture of its own).</summary>
    protected abstract bool IsHomeCard { get; }

    /// <summary>Sets the card up for a song (grouping: a level header over the first song of each level).</summary>
    public void SetUp(SongDataModel song, bool grouping)
    {
        m_song = song;
        m_grouping = grouping;
        m_state = StateOf(song, grouping, IsHomeCard);
        Apply();
    }

    /// <summary>The card's state for a song as the player stands now.</summary>
    public static SongCardState StateOf(SongDataModel song, bool grouping, bool homeCard)
    {
        var gm = GameManager.Instance;
        var advert = GameManager.RemoteConfigData.IsVersionSongAds;
        var ownership = SongOwnership.Current;
        var level = ProfileManager.HasInstance ? ProfileManager.Instance.Level : ownership.Profile.Level;
        var first = grouping && gm.StoreData.IsFirstSongInLevel(song);
        var best = HighScoreManager.GetHighScore(song.Name, ScoreType.Star);
        var crowns = HighScoreManager.GetHighScore(song.Name, ScoreType.Crown);
        return SongCardState.Of(song, ownership, advert, level, best, crowns, grouping, first, homeCard);
    }

    private void Apply()
    {
        var s = m_state;
        var song = m_song!;
        var texts = CardTexts.Current;
        if (txtName is not null)
        {
            if (!ReferenceEquals(txtName.text, song.Name)) txtName.text = song.Name;
            var c = CardArtCache.TextColor(song.TextColor);
            if (txtName.color != c) txtName.color = c;
        }
        if (txtAuthor is not null && !ReferenceEquals(txtAuthor.text, song.Author)) txtAuthor.text = song.Author;
        SetActive(trackBadge, s.IsRecordedTrack);
        // A song locked by level has no button of its own: the keyboard reaches the card itself.
        if (btnCard is not null) btnCard.selectable = s.Lock == CardLock.Level;
        SetActive(btnPlay, s.ShowPlay);
        SetActive(btnFavorite, s.ShowFavorite);
        SetActive(stars, s.ShowStars);
        if (s.ShowStars) stars?.DisplayStar(s.StarDisplay);
        SetActive(txtLevel, s.ShowLevelText);
        if (s.ShowLevelText && txtLevel is not null) txtLevel.text = texts.LevelRequired(s.Price);
        SetActive(lockMark, s.IsLocked);
        SetActive(btnBuy, s.ShowBuy);
        if (s.ShowBuy)
        {
            if (txtPrice is not null) txtPrice.text = texts.Price(s.Price);
            SetActive(priceCoin, s.Lock != CardLock.Diamond);
            SetActive(priceDiamond, s.Lock == CardLock.Diamond);
        }
        SetActive(btnUnlock, s.ShowUnlockByAdvert);
        // A trial needs a video ready to watch.
        SetActive(btnTrial, s.IsLocked && s.Lock != CardLock.Level && AdsController.Instance.HasVideoRewawrded());
        if (favoriteIcon is not null) favoriteIcon.color = s.IsFavorite ? UIStyle.Accent : Color.white.WithAlpha(0.35f);
        art?.Show(song.BackgroundID);
        if (header is not null)
        {
            var hasHeader = s.HeaderLevel > 0;
            SetActive(header, hasHeader);
            if (hasHeader)
            {
                if (txtHeader is not null) txtHeader.text = texts.Header(s.HeaderLevel);
                if (headerBanner is not null) headerBanner.color = s.HeaderLocked ? Color.white.WithAlpha(0.14f) : UIStyle.Accent;
            }
            if (card is not null)
            {
                var top = hasHeader ? SongCardState.HEADER_HEIGHT - SongCardState.HEIGHT + 16f : 16f;
                if (card.offsetMax.Y != -top) card.offsetMax = new Vector2(card.offsetMax.X, -top);
            }
        }
        Layout(s);
    }

    /// <summary>Places what depends on the state (the name's lines); the layouts differ.</summary>
    protected virtual void Layout(SongCardState s) { }

    private static void SetActive(Component? c, bool on)
    {
        if (c is not null && c.gameObject.activeSelf != on) c.gameObject.SetActive(on);
    }

    /// <summary>Sets the card up again from the same song (after a purchase or a change of the player's level).</summary>
    public void Refresh()
    {
        if (m_song is not null) SetUp(m_song, m_grouping);
    }

    // ---- buttons ----

    /// <summary>Card tap or play: a locked song is refused with its notice; with no life left the lives popup; else the run.</summary>
    public void OnPlay()
    {
        UIButton.ClickSound?.Invoke();
        var song = m_song;
        if (song is null)
        {
            ResourcePopUps.Show(ResourcePopUps.LIVES);
            return;
        }
        if (SongOwnership.Current.LockOf(song) is var state && state != SongLock.None)
        {
            SongPlayButton.Refuse(state);
            return;
        }
        Play(song);
    }

    private static void Play(SongDataModel song)
    {
        // In the first frames of the menu the lives may still be starting: a press then is not a run.
        if (GameSession.Current.LateServicesPending)
        {
            Log.Info("Play " + song.ID + " pressed while start-up finishes; ignored");
            return;
        }
        if (!LifeManager.Instance.CanPlaySong())
        {
            ResourcePopUps.Show(ResourcePopUps.LIVES);
            return;
        }
        GameManager.Instance.PlaySong(song);
    }

    public void OnFavorite()
    {
        UIButton.ClickSound?.Invoke();
        if (m_song is null) return;
        ProfileManager.Instance.AddSongFavorite(m_song);
        Refresh();
        onChanged?.Invoke(this);
        EventDispatcher.Instance.PostEvent(EventID.ListSongRefresh);
    }

    public void OnBuy()
    {
        UIButton.ClickSound?.Invoke();
        if (m_song is null) return;
        if (!ProfileManager.Instance.BoughtSong(m_song))
        {
            var diamond = m_song.Price?.Type == PriceType.Diamond;
            var bar = UIUserDisplay.Instance;
            var index = diamond ? ResourcePopUps.DIAMONDS : ResourcePopUps.COINS;
            if (bar is not null) bar.PopUpCantBoughtSong(index);
            else ResourcePopUps.Show(index);
            return;
        }
        if (SoundManager.IsInitialize) SoundManager.Instance.PlaySound(SoundManager.UNLOCK_SONG);
        Refresh();
        onChanged?.Invoke(this);
    }

    public void OnUnlockByAdvert()
    {
        UIButton.ClickSound?.Invoke();
        var song = m_song;
        if (song is null) return;
        AdsController.Instance.ViewRewardedVideo(() =>
        {
            GameAnalyser.Instance.LogEvent("view_ads_to_unlock_song", "song_name", song.Name);
            ProfileManager.Instance.UnlockSong(song);
            if (!isDestroyed) Refresh();
            Play(song);
        }, null, false, NoVideo);
    }

    public void OnTrial()
    {
        UIButton.ClickSound?.Invoke();
        var song = m_song;
        if (song is null) return;
        var name = IsHomeCard ? "view_ads_to_trial_song" : "view_ads_to_trial_song_gameresult";
        AdsController.Instance.ViewRewardedVideo(() =>
        {
            GameAnalyser.Instance.LogEvent(name, "song_name", song.Name);
            Play(song);
        }, null, false, NoVideo);
    }

    private static void NoVideo() => UIPopUpManager.Instance.ShowNotification("FAILED", "NO_ADS_AVAILABLE");

    // ---- building ----

    /// <summary>The right-hand actions shared by both layouts.</summary>
    protected void BuildActions(UIRect parent)
    {
        btnPlay = UIBuilder.Button(parent, Localization.Get("PLAY"), OnPlay, ButtonStyle.Primary, new Vector2(196, 100)).Anchored(Anchor.Right).At(-24, 0).Named("Play");
        btnPlay.playSound = false;
        btnFavorite = UIBuilder.IconButton(parent, IconKind.Heart, OnFavorite, 88, Color.white.WithAlpha(0.1f), Color.white).Anchored(Anchor.Right).At(-236, 0).Named("Favorite");
        btnFavorite.playSound = false;
        favoriteIcon = btnFavorite.GetComponentInChildren<UIIcon>();

        btnBuy = UIBuilder.Button(parent, "", OnBuy, ButtonStyle.Primary, new Vector2(228, 100)).Anchored(Anchor.Right).At(-24, 0).Named("Buy");
        btnBuy.playSound = false;
        btnBuy.normalColor = UIStyle.Card;
        txtPrice = btnBuy.label;
        if (txtPrice is not null)
        {
            txtPrice.color = UIStyle.TextDark;
            txtPrice.rect.Stretch(84, 18);
            txtPrice.align = TextAlign.Left;
            txtPrice.weight = FontWeight.ExtraBold;
        }
        priceCoin = UIBuilder.Icon(btnBuy, IconKind.Coin, 60).Anchored(Anchor.Left).At(18, 0);
        priceDiamond = UIBuilder.Icon(btnBuy, IconKind.Diamond, 60).Anchored(Anchor.Left).At(18, 0);

        btnUnlock = UIBuilder.Button(parent, Localization.Get("UNLOCK"), OnUnlockByAdvert, ButtonStyle.Primary, new Vector2(228, 100)).Anchored(Anchor.Right).At(-24, 0).Named("Unlock");
        btnUnlock.playSound = false;
        btnUnlock.normalColor = UIStyle.CyanDark;
        if (btnUnlock.label is { } ul) { ul.rect.Stretch(74, 16); ul.align = TextAlign.Left; ul.fontSize = 40; }
        UIBuilder.Icon(btnUnlock, IconKind.Video, 50, Color.white).Anchored(Anchor.Left).At(20, 0);

        btnTrial = UIBuilder.Button(parent, Localization.Get("TRIAL"), OnTrial, ButtonStyle.Ghost, new Vector2(140, 84)).Anchored(Anchor.Right).At(-266, 0).Named("Trial");
        btnTrial.playSound = false;
        btnTrial.gameObject.SetActive(false);

        txtLevel = UIBuilder.Text(parent, "", 36, FontWeight.Bold, UIStyle.TextLight.WithAlpha(0.7f), TextAlign.Right).Anchored(Anchor.Right).Pivot(1, 0.5f).At(-32, 0).Size(220, 60).Named("LevelRequired");
        txtLevel.wrap = false;
    }

    /// <summary>
    /// The name's size and lines: one line at the large size when it fits, else one at the small size,
    /// else two lines at the small size.
    /// </summary>
    protected (float Size, int Lines) Fit(string text, float large, float small, float width)
    {
        if (width <= 0f) return (large, 1);
        var engine = gameObject.engine;
        if (engine.TextWidth(text, large, FontWeight.Bold) <= width) return (large, 1);
        return (small, engine.TextWidth(text, small, FontWeight.Bold) <= width ? 1 : 2);
    }
}

/// <summary>The music tab's card: the song's picture on the left, name, author and stars, the action on the right.</summary>
public sealed class UISongListItem : UISongCard
{
    public const float ART = 176f;
    private const float TEXT_LEFT = 24 + ART + 28;
    private const float ACTIONS = 360f;

    protected override bool IsHomeCard => false;

    protected override void Layout(SongCardState s)
    {
        if (txtName is null || txtAuthor is null || card is null) return;
        var width = card.width - TEXT_LEFT - ACTIONS;
        var (size, lines) = Fit(txtName.text, 42f, 36f, width);
        if (txtName.fontSize != size) txtName.fontSize = size;
        var nameH = MathF.Ceiling(size * 1.2f * lines);
        var top = lines > 1 ? -22f : -34f;
        var r = txtName.rect;
        if (r.anchoredPosition.Y != top || r.sizeDelta.Y != nameH) { r.anchoredPosition = new Vector2(TEXT_LEFT, top); r.sizeDelta = new Vector2(r.sizeDelta.X, nameH); }
        var authorY = top - nameH - 4f;
        if (txtAuthor.rect.anchoredPosition.Y != authorY) txtAuthor.rect.anchoredPosition = new Vector2(TEXT_LEFT, authorY);
        if (stars is not null)
        {
            var sy = authorY - 48f - 26f;
            if (stars.GetComponent<UIRect>()!.anchoredPosition.Y != sy) stars.GetComponent<UIRect>()!.anchoredPosition = new Vector2(TEXT_LEFT, sy);
        }
    }

    /// <summary>Builds a card row (264 high, with room for a level header above it).</summary>
    public static UIRect Build(Transform parent)
    {
        var row = new GameObject("SongRow", parent).AddComponent<UIRect>();
        row.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, SongCardState.HEIGHT));
        var item = row.AddComponent<UISongListItem>();

        var header = UIBuilder.Rect(row, new Vector2(0, 36), "Header");
        header.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(-2 * UIStyle.Margin, 36));
        var banner = UIBuilder.Image(header, UIStyle.Accent, new Vector2(180, 36), 0, "Banner").Anchored(Anchor.Left).At(0, 0);
        banner.pill = true;
        banner.raycastTarget = false;
        item.headerBanner = banner;
        item.txtHeader = UIBuilder.Text(banner, "", 24, FontWeight.Bold, UIStyle.TextLight).Fill(12, 12);
        item.txtHeader.wrap = false;
        var line = UIBuilder.Image(header, Color.white.WithAlpha(0.12f), new Vector2(10, 3), 0, "Line");
        line.rect.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(110, 0), new Vector2(-236, 3));
        line.raycastTarget = false;
        header.gameObject.SetActive(false);
        item.header = header;

        var card = UIBuilder.Image(row, Color.white.WithAlpha(0.08f), new Vector2(10, 10), UIStyle.CardRadius, "Card");
        card.rect.Stretch(UIStyle.Margin, UIStyle.Margin, 16, 16);
        item.card = card.rect;
        item.btnCard = card.AddComponent<UIButton>();
        item.btnCard.targetGraphic = card;
        item.btnCard.onClick = item.OnPlay;
        item.btnCard.playSound = false;
        // The play button is the keyboard's way in; the card itself is a large target for the mouse.
        item.btnCard.selectable = false;

        var art = UIBuilder.Rect(card, new Vector2(ART, ART), "Art").Anchored(Anchor.Left).At(24, 0);
        item.art = art.AddComponent<UICardArt>();
        item.art.Build(28);
        var lockDisc = UIBuilder.Image(art, new Color(0, 0, 0, 0.45f), new Vector2(ART, ART), 28, "Locked");
        lockDisc.raycastTarget = false;
        UIBuilder.Icon(lockDisc, IconKind.Lock, 72, Color.white);
        item.lockMark = lockDisc;
        var badge = UIBuilder.Image(art, UIStyle.Cyan, new Vector2(52, 52), 0, "Track").Anchored(Anchor.TopLeft).At(-8, 8);
        badge.shape = ShapeKind.Circle;
        badge.raycastTarget = false;
        UIBuilder.Icon(badge, IconKind.Music, 30, UIStyle.Night);
        item.trackBadge = badge.rect;

        item.txtName = UIBuilder.Text(card, "", 42, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.TopLeft).Pivot(0, 1).At(TEXT_LEFT, -34).Size(400, 52).Named("Name");
        item.txtName.valign = TextVAlign.Top;
        item.txtAuthor = UIBuilder.Text(card, "", 32, FontWeight.Regular, UIStyle.TextLight.WithAlpha(0.62f), TextAlign.Left).Anchored(Anchor.TopLeft).Pivot(0, 1).At(TEXT_LEFT, -90).Size(400, 44).Named("Author");
        item.txtAuthor.wrap = false;
        item.txtAuthor.valign = TextVAlign.Top;
        var starsGo = new GameObject("Stars", card.transform);
        item.stars = starsGo.AddComponent<UIStarDisplay>();
        item.stars.Build(46, 10);
        item.stars.Anchored(Anchor.TopLeft).Pivot(0, 0.5f).At(TEXT_LEFT, -160);
        item.BuildActions(card.rect);
        // Text columns end where the actions begin, whatever the list's width.
        foreach (var t in new[] { item.txtName, item.txtAuthor })
            t.rect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), t.rect.anchoredPosition, new Vector2(-(TEXT_LEFT + ACTIONS), t.rect.sizeDelta.Y));
        return row;
    }
}

/// <summary>
/// The home feed's card (and the recorded-track songs' card in the lists): the song's picture fills the
/// card behind its name, author and stars; the action on the right.
/// </summary>
public sealed class UISongMusicItem : UISongCard
{
    private const float TEXT_LEFT = 40f;
    private const float ACTIONS = 360f;

    protected override bool IsHomeCard => true;

    protected override void Layout(SongCardState s)
    {
        if (txtName is null || txtAuthor is null || card is null) return;
        var width = card.width - TEXT_LEFT - ACTIONS;
        var (size, lines) = Fit(txtName.text, 46f, 38f, width);
        if (txtName.fontSize != size) txtName.fontSize = size;
        var nameH = MathF.Ceiling(size * 1.2f * lines);
        var top = lines > 1 ? -22f : -34f;
        var r = txtName.rect;
        if (r.anchoredPosition.Y != top || r.sizeDelta.Y != nameH) { r.anchoredPosition = new Vector2(TEXT_LEFT, top); r.sizeDelta = new Vector2(r.sizeDelta.X, nameH); }
        var authorY = top - nameH - 4f;
        if (txtAuthor.rect.anchoredPosition.Y != authorY) txtAuthor.rect.anchoredPosition = new Vector2(TEXT_LEFT, authorY);
        if (stars is not null)
        {
            var sr = stars.GetComponent<UIRect>()!;
            var sy = authorY - 48f - 26f;
            if (sr.anchoredPosition.Y != sy) sr.anchoredPosition = new Vector2(TEXT_LEFT, sy);
        }
    }

    public static UIRect Build(Transform parent)
    {
        var row = new GameObject("MusicRow", parent).AddComponent<UIRect>();
        row.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, SongCardState.HEIGHT));
        var item = row.AddComponent<UISongMusicItem>();

        var cardRect = UIBuilder.Rect(row, new Vector2(10, 10), "Card");
        cardRect.Stretch(UIStyle.Margin, UIStyle.Margin, 16, 16);
        item.card = cardRect;
        item.art = cardRect.AddComponent<UICardArt>();
        item.art.Build(UIStyle.CardRadius);
        var shade = UIBuilder.Image(cardRect, new Color(0.02f, 0.02f, 0.08f, 0.0f), new Vector2(10, 10), UIStyle.CardRadius, "Shade");
        shade.rect.Stretch();
        shade.gradientBottom = new Color(0.02f, 0.02f, 0.08f, 0.45f);
        item.btnCard = shade.AddComponent<UIButton>();
        item.btnCard.onClick = item.OnPlay;
        item.btnCard.playSound = false;
        item.btnCard.selectable = false;

        item.txtName = UIBuilder.Text(cardRect, "", 46, FontWeight.ExtraBold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.TopLeft).Pivot(0, 1).At(TEXT_LEFT, -34).Size(420, 56).Named("Name");
        item.txtName.valign = TextVAlign.Top;
        item.txtAuthor = UIBuilder.Text(cardRect, "", 32, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.78f), TextAlign.Left).Anchored(Anchor.TopLeft).Pivot(0, 1).At(TEXT_LEFT, -94).Size(420, 44).Named("Author");
        item.txtAuthor.wrap = false;
        item.txtAuthor.valign = TextVAlign.Top;
        var starsGo = new GameObject("Stars", cardRect.transform);
        item.stars = starsGo.AddComponent<UIStarDisplay>();
        item.stars.Build(46, 10);
        item.stars.Anchored(Anchor.TopLeft).Pivot(0, 0.5f).At(TEXT_LEFT, -164);
        var badge = UIBuilder.Image(cardRect, Color.white.WithAlpha(0.22f), new Vector2(150, 46), 23, "Track").Anchored(Anchor.TopRight).At(-24, -20);
        badge.raycastTarget = false;
        UIBuilder.Icon(badge, IconKind.Music, 28, Color.white).Anchored(Anchor.Left).At(14, 0);
        var bt = UIBuilder.Text(badge, Localization.Get("TRACK"), 26, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Fill(50, 10);
        bt.wrap = false;
        item.trackBadge = badge.rect;
        item.lockMark = UIBuilder.Icon(cardRect, IconKind.Lock, 44, Color.white.WithAlpha(0.85f)).Anchored(Anchor.BottomLeft).At(TEXT_LEFT - 4, 30);
        item.BuildActions(cardRect);
        foreach (var t in new[] { item.txtName, item.txtAuthor })
            t.rect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), t.rect.anchoredPosition, new Vector2(-(TEXT_LEFT + ACTIONS), t.rect.sizeDelta.Y));
        return row;
    }
}
