/*
 * Draws song cards in two layouts and carries out what their buttons ask for. A static Build makes
 * the row and its widgets once. SetUp can then be called on it again and again for different
 * songs: it works out a SongCardState with StateOf, Apply copies that state into the widgets, and
 * Layout places the name, author and stars. The button handlers act on the song last set up,
 * change the profile through the managers and call Refresh so that the state is worked out anew.
 * CardTexts keeps the repeated strings, so setting a card up again does not format them again.
 */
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
    private readonly Dictionary<int, string> _prices = new();
    private readonly Dictionary<int, string> _levels = new();
    private readonly Dictionary<int, string> _headers = new();
    private string? _levelFormat;

    /// <summary>
    /// The texts live in the running engine's state and not in a static field, so this needs a
    /// current engine.
    /// </summary>
    public static CardTexts Current => GameEngine.Require.State<CardTexts>();

    /// <summary>"x" and the value.</summary>
    public string Price(int value)
    {
        // Invariant digits keep the text the same under any system culture: 150 gives "x150", made
        // on the first request and looked up afterwards.
        if (!_prices.TryGetValue(value, out var s)) _prices[value] = s = "x" + value.ToString(CultureInfo.InvariantCulture);
        return s;
    }

    /// <summary>The localised "LEVEL_REQUIRED" with the level.</summary>
    public string LevelRequired(int level)
    {
        if (_levels.TryGetValue(level, out var s)) return s;
        // The localised format is fetched on the first miss and shared by all levels until Clear
        // sets it to null.
        _levelFormat ??= Localization.Get("LEVEL_REQUIRED");
        // A translation with a broken placeholder throws FormatException, and the fallback then
        // appends the number: "Level {" with 5 becomes "Level { 5". A text with no placeholder at
        // all does not throw, so it is shown without the level.
        try { s = string.Format(CultureInfo.InvariantCulture, _levelFormat, level); }
        catch (FormatException) { s = _levelFormat + " " + level.ToString(CultureInfo.InvariantCulture); }
        return _levels[level] = s;
    }

    public string Header(int level)
    {
        if (!_headers.TryGetValue(level, out var s)) _headers[level] = s = SongCardState.HeaderText(level);
        return s;
    }

    /// <summary>The language changed: texts are made again.</summary>
    public void Clear()
    {
        // Prices are "x" and digits, so they hold in any language and stay. The format has to go
        // together with the level texts, or LevelRequired would rebuild them from the old
        // language.
        _levels.Clear();
        _levelFormat = null;
    }
}

/// <summary>
/// A song card: name, author, best stars or crowns, and what it takes to play the song. Its buttons play
/// (a life is needed: none left opens the lives popup), favourite, buy (not enough opens the coins or
/// diamonds popup), unlock by advert and try by advert. A locked song never starts a run.
/// </summary>
public abstract class UISongCard : Component
{
    public UIText? TxtName, TxtAuthor, TxtLevel, TxtPrice, TxtHeader;
    public UIStarDisplay? Stars;
    public UICardArt? Art;
    public UIButton? BtnCard, BtnPlay, BtnFavorite, BtnBuy, BtnUnlock, BtnTrial;
    public UIIcon? FavoriteIcon, PriceCoin, PriceDiamond;

    /// <summary>Shown while the song is locked (a lock over the picture).</summary>
    public Component? LockMark;
    public UIRect? Header, TrackBadge, Card;
    public UIImage? HeaderBanner;

    /// <summary>
    /// Null until the first SetUp, which is why each button handler checks it before acting.
    /// </summary>
    private SongDataModel? _song;
    /// <summary>
    /// A snapshot taken by SetUp. It does not follow the profile by itself: after a purchase or a
    /// new level it is out of date until Refresh or another SetUp.
    /// </summary>
    private SongCardState _state;
    /// <summary>
    /// Kept so that Refresh can repeat SetUp with the same header choice.
    /// </summary>
    private bool _grouping;

    /// <summary>Tells the list a card changed (a purchase, a favourite), so it can refresh.</summary>
    public Action<UISongCard>? OnChanged;

    public SongDataModel? Song => _song;
    public SongCardState State => _state;

    /// <summary>The home feed's card (trial analytics name, no locked picture of its own).</summary>
    protected abstract bool IsHomeCard { get; }

    /// <summary>Sets the card up for a song (grouping: a level header over the first song of each level).</summary>
    public void SetUp(SongDataModel song, bool grouping)
    {
        _song = song;
        _grouping = grouping;
        // The song and its state must both be set before Apply, which reads them from the fields.
        _state = StateOf(song, grouping, IsHomeCard);
        Apply();
    }

    /// <summary>The card's state for a song as the player stands now.</summary>
    public static SongCardState StateOf(SongDataModel song, bool grouping, bool homeCard)
    {
        // Static and free of widgets, so the list can ask for a song's state, and from it the row
        // height, before any card exists for that song. Both callers must pass the same grouping
        // and homeCard values, or the height kept for a row would not match the card drawn in it.
        var gm = GameManager.Instance;
        var advert = GameManager.RemoteConfigData.IsVersionSongAds;
        var ownership = SongOwnership.Current;
        // Falls back to the level in the ownership's profile while no ProfileManager exists.
        var level = ProfileManager.HasInstance ? ProfileManager.Instance.Level : ownership.Profile.Level;
        // The store is asked for the level's first song only when grouping is on; without grouping
        // the answer is simply false.
        var first = grouping && gm.StoreData.IsFirstSongInLevel(song);
        var best = HighScoreManager.GetHighScore(song.Name, ScoreType.Star);
        var crowns = HighScoreManager.GetHighScore(song.Name, ScoreType.Crown);
        return SongCardState.Of(song, ownership, advert, level, best, crowns, grouping, first, homeCard);
    }

    private void Apply()
    {
        var s = _state;
        var song = _song!;
        var texts = CardTexts.Current;
        if (TxtName is not null)
        {
            // Compares references, not characters, which costs the same for any length. An equal
            // text held in another string object is just assigned again.
            if (!ReferenceEquals(TxtName.Text, song.Name)) TxtName.Text = song.Name;
            var c = CardArtCache.TextColor(song.TextColor);
            if (TxtName.Color != c) TxtName.Color = c;
        }
        if (TxtAuthor is not null && !ReferenceEquals(TxtAuthor.Text, song.Author)) TxtAuthor.Text = song.Author;
        SetActive(TrackBadge, s.IsRecordedTrack);
        // A song locked by level has no button of its own: the keyboard reaches the card itself.
        if (BtnCard is not null) BtnCard.Selectable = s.Lock == CardLock.Level;
        SetActive(BtnPlay, s.ShowPlay);
        SetActive(BtnFavorite, s.ShowFavorite);
        SetActive(Stars, s.ShowStars);
        if (s.ShowStars) Stars?.DisplayStar(s.StarDisplay);
        SetActive(TxtLevel, s.ShowLevelText);
        // For a song locked by level the state's Price carries the level to reach, not a sum of
        // money.
        if (s.ShowLevelText && TxtLevel is not null) TxtLevel.Text = texts.LevelRequired(s.Price);
        SetActive(LockMark, s.IsLocked);
        SetActive(BtnBuy, s.ShowBuy);
        if (s.ShowBuy)
        {
            if (TxtPrice is not null) TxtPrice.Text = texts.Price(s.Price);
            // The two icons lie on the same spot, so exactly one may be on: the diamond for a
            // diamond lock, the coin for any other buyable state.
            SetActive(PriceCoin, s.Lock != CardLock.Diamond);
            SetActive(PriceDiamond, s.Lock == CardLock.Diamond);
        }
        SetActive(BtnUnlock, s.ShowUnlockByAdvert);
        // A trial needs a video ready to watch.
        SetActive(BtnTrial, s.IsLocked && s.Lock != CardLock.Level && AdsController.Instance.HasVideoRewardedMethod());
        if (FavoriteIcon is not null) FavoriteIcon.Color = s.IsFavorite ? UIStyle.Accent : Color.White.WithAlpha(0.35f);
        Art?.Show(song.BackgroundID);
        if (Header is not null)
        {
            var hasHeader = s.HeaderLevel > 0;
            SetActive(Header, hasHeader);
            if (hasHeader)
            {
                if (TxtHeader is not null) TxtHeader.Text = texts.Header(s.HeaderLevel);
                if (HeaderBanner is not null) HeaderBanner.Color = s.HeaderLocked ? Color.White.WithAlpha(0.14f) : UIStyle.Accent;
            }
            if (Card is not null)
            {
                // A row with a header is taller by HeaderHeight - HeightValue, and the card's top
                // edge moves down by that much plus the usual 16, so the card keeps its own
                // height. Without a header the top is 16, the margin given in Build. It must be
                // written back in that case too, because the same row may have shown a header for
                // its last song.
                var top = hasHeader ? SongCardState.HeaderHeight - SongCardState.HeightValue + 16f : 16f;
                if (Card.OffsetMax.Y != -top) Card.OffsetMax = new Vector2(Card.OffsetMax.X, -top);
            }
        }
        // Comes last because Layout measures the name that was put into TxtName above.
        Layout(s);
    }

    /// <summary>Places what depends on the state (the name's lines); the layouts differ.</summary>
    protected virtual void Layout(SongCardState s) { }

    private static void SetActive(Component? c, bool on)
    {
        // Accepts null because a layout need not build every part, and touches the object only
        // when its state really changes.
        if (c is not null && c.GameObject.ActiveSelf != on) c.GameObject.SetActive(on);
    }

    /// <summary>Sets the card up again from the same song (after a purchase or a change of the player's level).</summary>
    public void Refresh()
    {
        if (_song is not null) SetUp(_song, _grouping);
    }

    // ---- buttons ----

    /// <summary>Card tap or play: a locked song is refused with its notice; with no life left the lives popup; else the run.</summary>
    public void OnPlay()
    {
        UIButton.ClickSound?.Invoke();
        var song = _song;
        if (song is null)
        {
            ResourcePopUps.Show(ResourcePopUps.Lives);
            return;
        }
        // The lock is looked up again at the press instead of being taken from _state, so a change
        // since the last SetUp counts.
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
            ResourcePopUps.Show(ResourcePopUps.Lives);
            return;
        }
        GameManager.Instance.PlaySong(song);
    }

    public void OnFavorite()
    {
        UIButton.ClickSound?.Invoke();
        if (_song is null) return;
        ProfileManager.Instance.AddSongFavorite(_song);
        // The heart's colour comes from the state read again here, not from a guess about what the
        // call above did.
        Refresh();
        // In the favourites list this fills the list anew and may bind this row to another song,
        // so code after this point must not count on _song still being the one pressed.
        OnChanged?.Invoke(this);
        EventDispatcher.Instance.PostEvent(EventID.ListSongRefresh);
    }

    public void OnBuy()
    {
        UIButton.ClickSound?.Invoke();
        if (_song is null) return;
        if (!ProfileManager.Instance.BoughtSong(_song))
        {
            // A song without a price compares as not diamond and so leads to the coins popup.
            var diamond = _song.Price?.Type == PriceType.Diamond;
            var bar = UIUserDisplay.Instance;
            var index = diamond ? ResourcePopUps.Diamonds : ResourcePopUps.Coins;
            // The resource bar shows the refusal when there is one; otherwise the popup is opened
            // directly with the same index.
            if (bar is not null) bar.PopUpCantBoughtSong(index);
            else ResourcePopUps.Show(index);
            return;
        }
        if (SoundManager.IsInitialize) SoundManager.Instance.PlaySound(SoundManager.UnlockSong);
        Refresh();
        OnChanged?.Invoke(this);
    }

    public void OnUnlockByAdvert()
    {
        UIButton.ClickSound?.Invoke();
        // The callback uses this local and not the field, because the row may be set up for
        // another song before the video ends.
        var song = _song;
        if (song is null) return;
        AdsController.Instance.ViewRewardedVideo(() =>
        {
            GameAnalyser.Instance.LogEvent("view_ads_to_unlock_song", "song_name", song.Name);
            // Unlocking comes before Refresh, which reads the ownership, and before Play, which
            // does not look at the lock.
            ProfileManager.Instance.UnlockSong(song);
            // The card can be gone by the time the callback runs. Only the redraw depends on it;
            // the song is unlocked and started either way.
            if (!_isDestroyed) Refresh();
            Play(song);
        }, null, false, NoVideo);
    }

    public void OnTrial()
    {
        UIButton.ClickSound?.Invoke();
        var song = _song;
        if (song is null) return;
        var name = IsHomeCard ? "view_ads_to_trial_song" : "view_ads_to_trial_song_gameresult";
        AdsController.Instance.ViewRewardedVideo(() =>
        {
            GameAnalyser.Instance.LogEvent(name, "song_name", song.Name);
            // Goes straight to Play, since OnPlay would refuse the locked song. Nothing is
            // unlocked here, so the card keeps its lock, but a life is still needed.
            Play(song);
        }, null, false, NoVideo);
    }

    private static void NoVideo() => UIPopUpManager.Instance.ShowNotification("FAILED", "NO_ADS_AVAILABLE");

    // ---- building ----

    /// <summary>The right-hand actions shared by both layouts.</summary>
    protected void BuildActions(UIRect parent)
    {
        // Play, Buy and Unlock all sit at -24 from the right, so they cover one another if shown
        // together; the state's flags choose between them.
        BtnPlay = UIBuilder.Button(parent, Localization.Get("PLAY"), OnPlay, ButtonStyle.Primary, new Vector2(196, 100)).Anchored(Anchor.Right).At(-24, 0).Named("Play");
        // OnPlay invokes ClickSound itself, so the button's own sound is off. The same goes for
        // the other buttons built here.
        BtnPlay.PlaySound = false;
        BtnFavorite = UIBuilder.IconButton(parent, IconKind.Heart, OnFavorite, 88, Color.White.WithAlpha(0.1f), Color.White).Anchored(Anchor.Right).At(-236, 0).Named("Favorite");
        BtnFavorite.PlaySound = false;
        FavoriteIcon = BtnFavorite.GetComponentInChildren<UIIcon>();

        BtnBuy = UIBuilder.Button(parent, "", OnBuy, ButtonStyle.Primary, new Vector2(228, 100)).Anchored(Anchor.Right).At(-24, 0).Named("Buy");
        BtnBuy.PlaySound = false;
        BtnBuy.NormalColor = UIStyle.Card;
        // The price is the button's own label, created empty and filled by Apply.
        TxtPrice = BtnBuy.Label;
        if (TxtPrice is not null)
        {
            TxtPrice.Color = UIStyle.TextDark;
            // The left inset of 84 clears the currency icon, which ends at 18 + 60 = 78.
            TxtPrice.Rect.Stretch(84, 18);
            TxtPrice.Align = TextAlign.Left;
            TxtPrice.Weight = FontWeight.ExtraBold;
        }
        PriceCoin = UIBuilder.Icon(BtnBuy, IconKind.Coin, 60).Anchored(Anchor.Left).At(18, 0);
        PriceDiamond = UIBuilder.Icon(BtnBuy, IconKind.Diamond, 60).Anchored(Anchor.Left).At(18, 0);

        BtnUnlock = UIBuilder.Button(parent, Localization.Get("UNLOCK"), OnUnlockByAdvert, ButtonStyle.Primary, new Vector2(228, 100)).Anchored(Anchor.Right).At(-24, 0).Named("Unlock");
        BtnUnlock.PlaySound = false;
        BtnUnlock.NormalColor = UIStyle.CyanDark;
        if (BtnUnlock.Label is { } ul) { ul.Rect.Stretch(74, 16); ul.Align = TextAlign.Left; ul.FontSize = 40; }
        UIBuilder.Icon(BtnUnlock, IconKind.Video, 50, Color.White).Anchored(Anchor.Left).At(20, 0);

        BtnTrial = UIBuilder.Button(parent, Localization.Get("TRIAL"), OnTrial, ButtonStyle.Ghost, new Vector2(140, 84)).Anchored(Anchor.Right).At(-266, 0).Named("Trial");
        BtnTrial.PlaySound = false;
        // Hidden until Apply has found both a fitting lock and a video.
        BtnTrial.GameObject.SetActive(false);

        TxtLevel = UIBuilder.Text(parent, "", 36, FontWeight.Bold, UIStyle.TextLight.WithAlpha(0.7f), TextAlign.Right).Anchored(Anchor.Right).Pivot(1, 0.5f).At(-32, 0).Size(220, 60).Named("LevelRequired");
        TxtLevel.Wrap = false;
    }

    /// <summary>
    /// The name's size and lines: one line at the large size when it fits, else one at the small size,
    /// else two lines at the small size.
    /// </summary>
    protected (float Size, int Lines) Fit(string text, float large, float small, float width)
    {
        // A card that has no width yet cannot be measured against, so the large single line is
        // taken until the next Layout.
        if (width <= 0f) return (large, 1);
        var engine = GameObject.Engine;
        if (engine.TextWidth(text, large, FontWeight.Bold) <= width) return (large, 1);
        // Two is the upper limit: a name too long even for two small lines still returns 2.
        return (small, engine.TextWidth(text, small, FontWeight.Bold) <= width ? 1 : 2);
    }
}

/// <summary>The music tab's card: the song's picture on the left, name, author and stars, the action on the right.</summary>
public sealed class UISongListItem : UISongCard
{
    public const float ArtValue = 176f;
    /// <summary>
    /// The picture's left margin, its width and a gap: 24 + 176 + 28 = 228.
    /// </summary>
    private const float TextLeft = 24 + ArtValue + 28;
    private const float Actions = 360f;

    protected override bool IsHomeCard => false;

    protected override void Layout(SongCardState s)
    {
        if (TxtName is null || TxtAuthor is null || Card is null) return;
        var width = Card.Width - TextLeft - Actions;
        var (size, lines) = Fit(TxtName.Text, 42f, 36f, width);
        if (TxtName.FontSize != size) TxtName.FontSize = size;
        // One large line gives 42 * 1.2 = 50.4, rounded up to 51; two small lines give 36 * 1.2 *
        // 2 = 86.4, rounded up to 87.
        var nameH = MathF.Ceiling(size * 1.2f * lines);
        var top = lines > 1 ? -22f : -34f;
        var r = TxtName.Rect;
        if (r.AnchoredPosition.Y != top || r.SizeDelta.Y != nameH) { r.AnchoredPosition = new Vector2(TextLeft, top); r.SizeDelta = new Vector2(r.SizeDelta.X, nameH); }
        // Each item hangs from the one above. With one large line the author is at -34 - 51 - 4 =
        // -89 and the stars at -163; with two lines they are at -113 and -187.
        var authorY = top - nameH - 4f;
        if (TxtAuthor.Rect.AnchoredPosition.Y != authorY) TxtAuthor.Rect.AnchoredPosition = new Vector2(TextLeft, authorY);
        if (Stars is not null)
        {
            var sy = authorY - 48f - 26f;
            if (Stars.GetComponent<UIRect>()!.AnchoredPosition.Y != sy) Stars.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(TextLeft, sy);
        }
    }

    /// <summary>Builds a card row (264 high, with room for a level header above it).</summary>
    public static UIRect Build(Transform parent)
    {
        var row = new GameObject("SongRow", parent).AddComponent<UIRect>();
        row.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, SongCardState.HeightValue));
        var item = row.AddComponent<UISongListItem>();

        var header = UIBuilder.Rect(row, new Vector2(0, 36), "Header");
        header.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(-2 * UIStyle.Margin, 36));
        var banner = UIBuilder.Image(header, UIStyle.Accent, new Vector2(180, 36), 0, "Banner").Anchored(Anchor.Left).At(0, 0);
        banner.Pill = true;
        banner.RaycastTarget = false;
        item.HeaderBanner = banner;
        item.TxtHeader = UIBuilder.Text(banner, "", 24, FontWeight.Bold, UIStyle.TextLight).Fill(12, 12);
        item.TxtHeader.Wrap = false;
        var line = UIBuilder.Image(header, Color.White.WithAlpha(0.12f), new Vector2(10, 3), 0, "Line");
        // The width is the header's minus 236 and the centre is shifted by 110, so the line starts
        // at 228, past the 180 wide banner, and ends 8 short of the right edge.
        line.Rect.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(110, 0), new Vector2(-236, 3));
        line.RaycastTarget = false;
        header.GameObject.SetActive(false);
        item.Header = header;

        var card = UIBuilder.Image(row, Color.White.WithAlpha(0.08f), new Vector2(10, 10), UIStyle.CardRadius, "Card");
        card.Rect.Stretch(UIStyle.Margin, UIStyle.Margin, 16, 16);
        item.Card = card.Rect;
        item.BtnCard = card.AddComponent<UIButton>();
        item.BtnCard.TargetGraphic = card;
        item.BtnCard.OnClick = item.OnPlay;
        item.BtnCard.PlaySound = false;
        // The play button is the keyboard's way in; the card itself is a large target for the mouse.
        item.BtnCard.Selectable = false;

        var art = UIBuilder.Rect(card, new Vector2(ArtValue, ArtValue), "Art").Anchored(Anchor.Left).At(24, 0);
        item.Art = art.AddComponent<UICardArt>();
        item.Art.Build(28);
        var lockDisc = UIBuilder.Image(art, new Color(0, 0, 0, 0.45f), new Vector2(ArtValue, ArtValue), 28, "Locked");
        // Lets a press on the dimmed picture through to the card, whose OnPlay then shows why the
        // song is locked.
        lockDisc.RaycastTarget = false;
        UIBuilder.Icon(lockDisc, IconKind.Lock, 72, Color.White);
        item.LockMark = lockDisc;
        var badge = UIBuilder.Image(art, UIStyle.Cyan, new Vector2(52, 52), 0, "Track").Anchored(Anchor.TopLeft).At(-8, 8);
        badge.Shape = ShapeKind.Circle;
        badge.RaycastTarget = false;
        UIBuilder.Icon(badge, IconKind.Music, 30, UIStyle.Night);
        item.TrackBadge = badge.Rect;

        // Position and size are only starting values. The loop at the end makes the width the
        // card's minus TextLeft + Actions, the same width Layout gives to Fit, so the two must
        // change together.
        item.TxtName = UIBuilder.Text(card, "", 42, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.TopLeft).Pivot(0, 1).At(TextLeft, -34).Size(400, 52).Named("Name");
        item.TxtName.Valign = TextVAlign.Top;
        item.TxtAuthor = UIBuilder.Text(card, "", 32, FontWeight.Regular, UIStyle.TextLight.WithAlpha(0.62f), TextAlign.Left).Anchored(Anchor.TopLeft).Pivot(0, 1).At(TextLeft, -90).Size(400, 44).Named("Author");
        item.TxtAuthor.Wrap = false;
        item.TxtAuthor.Valign = TextVAlign.Top;
        var starsGo = new GameObject("Stars", card.Transform);
        item.Stars = starsGo.AddComponent<UIStarDisplay>();
        item.Stars.Build(46, 10);
        item.Stars.Anchored(Anchor.TopLeft).Pivot(0, 0.5f).At(TextLeft, -160);
        item.BuildActions(card.Rect);
        // Text columns end where the actions begin, whatever the list's width.
        foreach (var t in new[] { item.TxtName, item.TxtAuthor })
            t.Rect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), t.Rect.AnchoredPosition, new Vector2(-(TextLeft + Actions), t.Rect.SizeDelta.Y));
        return row;
    }
}

/// <summary>
/// The home feed's card (and the recorded-track songs' card in the lists): the song's picture fills the
/// card behind its name, author and stars; the action on the right.
/// </summary>
public sealed class UISongMusicItem : UISongCard
{
    private const float TextLeft = 40f;
    private const float Actions = 360f;

    /// <summary>
    /// Must agree with the list, which passes true to StateOf for the same songs it gives this
    /// card. It also picks the event name logged for a trial.
    /// </summary>
    protected override bool IsHomeCard => true;

    protected override void Layout(SongCardState s)
    {
        if (TxtName is null || TxtAuthor is null || Card is null) return;
        var width = Card.Width - TextLeft - Actions;
        var (size, lines) = Fit(TxtName.Text, 46f, 38f, width);
        if (TxtName.FontSize != size) TxtName.FontSize = size;
        // Same steps as the other layout with larger type: one line is 46 * 1.2 = 55.2, so 56
        // high, the author at -94 and the stars at -168.
        var nameH = MathF.Ceiling(size * 1.2f * lines);
        var top = lines > 1 ? -22f : -34f;
        var r = TxtName.Rect;
        if (r.AnchoredPosition.Y != top || r.SizeDelta.Y != nameH) { r.AnchoredPosition = new Vector2(TextLeft, top); r.SizeDelta = new Vector2(r.SizeDelta.X, nameH); }
        var authorY = top - nameH - 4f;
        if (TxtAuthor.Rect.AnchoredPosition.Y != authorY) TxtAuthor.Rect.AnchoredPosition = new Vector2(TextLeft, authorY);
        if (Stars is not null)
        {
            var sr = Stars.GetComponent<UIRect>()!;
            var sy = authorY - 48f - 26f;
            if (sr.AnchoredPosition.Y != sy) sr.AnchoredPosition = new Vector2(TextLeft, sy);
        }
    }

    public static UIRect Build(Transform parent)
    {
        var row = new GameObject("MusicRow", parent).AddComponent<UIRect>();
        row.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, SongCardState.HeightValue));
        var item = row.AddComponent<UISongMusicItem>();

        var cardRect = UIBuilder.Rect(row, new Vector2(10, 10), "Card");
        cardRect.Stretch(UIStyle.Margin, UIStyle.Margin, 16, 16);
        // No Header is made in this layout, so Apply skips its header block and the card keeps the
        // 16 margins set here.
        item.Card = cardRect;
        item.Art = cardRect.AddComponent<UICardArt>();
        item.Art.Build(UIStyle.CardRadius);
        var shade = UIBuilder.Image(cardRect, new Color(0.02f, 0.02f, 0.08f, 0.0f), new Vector2(10, 10), UIStyle.CardRadius, "Shade");
        shade.Rect.Stretch();
        // The shade runs from fully clear at the top to 0.45 at the bottom, darkening the lower
        // part of the picture.
        shade.GradientBottom = new Color(0.02f, 0.02f, 0.08f, 0.45f);
        // The shade is stretched over the whole card, so it serves as the click area as well.
        item.BtnCard = shade.AddComponent<UIButton>();
        item.BtnCard.OnClick = item.OnPlay;
        item.BtnCard.PlaySound = false;
        item.BtnCard.Selectable = false;

        item.TxtName = UIBuilder.Text(cardRect, "", 46, FontWeight.ExtraBold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.TopLeft).Pivot(0, 1).At(TextLeft, -34).Size(420, 56).Named("Name");
        item.TxtName.Valign = TextVAlign.Top;
        item.TxtAuthor = UIBuilder.Text(cardRect, "", 32, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.78f), TextAlign.Left).Anchored(Anchor.TopLeft).Pivot(0, 1).At(TextLeft, -94).Size(420, 44).Named("Author");
        item.TxtAuthor.Wrap = false;
        item.TxtAuthor.Valign = TextVAlign.Top;
        var starsGo = new GameObject("Stars", cardRect.Transform);
        item.Stars = starsGo.AddComponent<UIStarDisplay>();
        item.Stars.Build(46, 10);
        item.Stars.Anchored(Anchor.TopLeft).Pivot(0, 0.5f).At(TextLeft, -164);
        var badge = UIBuilder.Image(cardRect, Color.White.WithAlpha(0.22f), new Vector2(150, 46), 23, "Track").Anchored(Anchor.TopRight).At(-24, -20);
        badge.RaycastTarget = false;
        UIBuilder.Icon(badge, IconKind.Music, 28, Color.White).Anchored(Anchor.Left).At(14, 0);
        var bt = UIBuilder.Text(badge, Localization.Get("TRACK"), 26, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Fill(50, 10);
        bt.Wrap = false;
        item.TrackBadge = badge.Rect;
        item.LockMark = UIBuilder.Icon(cardRect, IconKind.Lock, 44, Color.White.WithAlpha(0.85f)).Anchored(Anchor.BottomLeft).At(TextLeft - 4, 30);
        item.BuildActions(cardRect);
        foreach (var t in new[] { item.TxtName, item.TxtAuthor })
            t.Rect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), t.Rect.AnchoredPosition, new Vector2(-(TextLeft + Actions), t.Rect.SizeDelta.Y));
        return row;
    }
}
