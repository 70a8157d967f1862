/*
 * Shows the game's own adverts in two forms: a full-window card, with or without a reward, and a
 * banner strip. HouseAdScreens wraps the caller's callbacks and opens a HouseAdView, which builds
 * its canvas, runs its timer in Update and ends in Close, whichever button or back press led
 * there. Close reports to the caller first, and only then opens the advertised song if Play was
 * pressed. The banner keeps no reference to its view: showing and hiding both look for the live
 * HouseBannerView in the current engine, so a second show reuses the strip that is already up.
 */
using System.Numerics;
using Keyfall.Ads;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.UI;

/// <summary>Draws house adverts above popups and the busy overlay; an open advert takes all input.</summary>
public sealed class HouseAdScreens : IHouseAdPresenter
{
    /// <summary>Above popups (500) and the busy overlay (1000).</summary>
    public const int SortingOrder = 2000;
    /// <summary>
    /// Between the busy overlay (1000) and a full-window advert (2000), so an open advert covers
    /// the banner.
    /// </summary>
    public const int BannerSortingOrder = 1500;

    /// <summary>Opens the advertised song's card after the advert closed with "Play".</summary>
    public Action<HouseAdCreative>? OpenAdvertised { get; set; }

    /// <summary>Pauses (true) and resumes (false) the game's sounds and music around a full-window advert.</summary>
    public Action<bool>? PauseGameAudio { get; set; }

    /// <summary>
    /// A plain advert reports clicks and has no reward, so its earned callback does nothing;
    /// ShowRewarded is the reverse and drops clicks.
    /// </summary>
    public bool ShowInterstitial(HouseAdCreative creative, Action onClick, Action onClosed) =>
        Show(creative, false, onClick, () => { }, onClosed);

    public bool ShowRewarded(HouseAdCreative creative, Action onEarned, Action onClosed) =>
        Show(creative, true, () => { }, onEarned, onClosed);

    /// <summary>
    /// False means the view could not be opened because a colour of the creative did not parse; the
    /// sounds are then left alone and neither callback will run. The pause handler is read once, so
    /// the one that silences the game is also the one that resumes it, even if PauseGameAudio is
    /// replaced while the advert is up.
    /// </summary>
    private bool Show(HouseAdCreative creative, bool rewarded, Action onClick, Action onEarned, Action onClosed)
    {
        var pause = PauseGameAudio;
        void Closed()
        {
            // The game is heard again before whatever the close leads to.
            pause?.Invoke(false);
            onClosed();
        }
        if (HouseAdView.Open(creative, rewarded, onClick, onEarned, Closed, OpenAdvertised) is null) return false;
        // Only after a successful open: a refused advert never reaches Closed, so nothing would
        // turn the sounds back on.
        pause?.Invoke(true);
        return true;
    }

    public void ShowBanner(Func<HouseAdCreative?> next, AdPosition position, int heightDp, Action onClick) =>
        HouseBannerView.Show(next, position, onClick);

    public void HideBanner() => HouseBannerView.HideAll();
}

/// <summary>A full-window house advert: the card (closable after 3 s) or the rewarded countdown.</summary>
public sealed class HouseAdView : Component
{
    public const float InterstitialCloseAfter = 3f;

    private HouseAdCreative _creative = new();
    private bool _rewarded;
    /// <summary>
    /// Seconds of countdown left before the reward, starting from the creative's own length; only a
    /// rewarded advert counts it down.
    /// </summary>
    private float _remaining;
    private float _shownFor;
    /// <summary>
    /// Set once when the countdown ends; from then on Update leaves the reward alone.
    /// </summary>
    private bool _earned;
    private bool _closed;
    /// <summary>
    /// Play was pressed at least once: later presses skip the click callback, and Close goes on to
    /// the advertised song.
    /// </summary>
    private bool _clicked;
    private bool _focused = true;
    private Action _onEarned = () => { };
    private Action _onClosed = () => { };
    private Action _onClick = () => { };
    private Action<HouseAdCreative>? _open;
    private UIButton? _close;
    private UIText? _countdown;
    private UIRect? _leave;
    private readonly List<(UIImage tile, float speed)> _tiles = new();
    private UIRect? _canvas;

    public bool Rewarded => _rewarded;
    public bool CloseVisible => _close is { } c && c.GameObject.ActiveSelf;
    public bool LeaveOffered => _leave is { } l && l.GameObject.ActiveSelf;
    public string CountdownText => _countdown?.Text ?? "";
    public HouseAdCreative Creative => _creative;

    public static HouseAdView? Open(HouseAdCreative creative, bool rewarded, Action onClick, Action onEarned, Action onClosed, Action<HouseAdCreative>? open)
    {
        // Both colours are checked before anything is built, so a refusal leaves no empty canvas
        // behind to block input.
        var top = HouseAdCatalogue.ParseColor(creative.ColorTop);
        var bottom = HouseAdCatalogue.ParseColor(creative.ColorBottom);
        if (top is null || bottom is null) return null;
        var canvas = UIBuilder.Canvas("HouseAdvert", HouseAdScreens.SortingOrder);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var view = canvas.AddComponent<HouseAdView>();
        view._canvas = canvas;
        view._creative = creative;
        view._rewarded = rewarded;
        view._remaining = creative.Seconds;
        view._onClick = onClick;
        view._onEarned = onEarned;
        view._onClosed = onClosed;
        view._open = open;
        // Build reads the creative, the rewarded flag and the remaining seconds, so those fields
        // must be filled before this call.
        view.Build(new Color(top.Value.R, top.Value.G, top.Value.B, 1f), new Color(bottom.Value.R, bottom.Value.G, bottom.Value.B, 1f));
        if (GameManager.HasInstance) GameManager.Instance.AddButtonBackAction(view.Back);
        return view;
    }

    private void Build(Color top, Color bottom)
    {
        var root = _canvas!;
        // Catches every press: nothing under the advert can be touched.
        var bg = UIBuilder.Image(root, top, new Vector2(100, 100), 0, "Background").Fill();
        bg.GradientBottom = bottom;
        bg.RaycastTarget = true;
        if (_rewarded)
        {
            // The song's tiles falling in its colours.
            for (var i = 0; i < 8; i++)
            {
                // Eight tiles in four columns (x = -270, -90, 90, 270), each 260 lower than the
                // one before, falling at 220, 280 or 340 units a second. Some start below the
                // view: the last, at 700 - 7 * 260 = -1120, is lifted to about 880 by its first
                // update.
                var tile = UIBuilder.Image(root, Color.Lerp(top, bottom, 0.5f).WithAlpha(0.85f), new Vector2(160, 300), 12, "Tile").At(-270 + (i % 4) * 180, 700 - i * 260);
                tile.RaycastTarget = false;
                _tiles.Add((tile, 220 + (i % 3) * 60));
            }
        }
        var art = UIBuilder.Image(root, bottom.WithAlpha(0.9f), new Vector2(360, 360), 0, "Art").At(0, 280);
        art.Shape = _creative.Art == "moon" ? ShapeKind.Circle : _creative.Art == "stars" ? ShapeKind.Triangle : ShapeKind.RoundedRectangle;
        art.GradientBottom = top;
        art.RaycastTarget = false;
        UIBuilder.Text(root, _creative.Title, 64, FontWeight.ExtraBold, UIStyle.TextLight).At(0, 20).Size(900, 100).Named("Title");
        UIBuilder.Text(root, _creative.Price, 44, FontWeight.SemiBold, UIStyle.TextLight).At(0, -70).Size(900, 70).Named("Price");
        UIBuilder.Button(root, "Play", OnPlay, ButtonStyle.Primary, new Vector2(480, 130)).At(0, -220).Named("ButtonPlay");
        if (_rewarded)
            _countdown = UIBuilder.Text(root, Seconds(_remaining), 56, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.TopRight).At(-110, -110).Size(160, 90).Named("Countdown");
        _close = UIBuilder.IconButton(root, IconKind.Close, Close).Anchored(Anchor.TopLeft).At(100, -110).Named("ButtonClose");
        // Hidden until Update allows closing. CloseVisible reads this same state, so showing the
        // button is also what lets Back and Play close the advert.
        _close.GameObject.SetActive(false);
        if (_rewarded)
        {
            var leave = UIBuilder.Panel(root, new Vector2(860, 420), "LeavePrompt").At(0, -500);
            UIBuilder.Text(leave, Localization.Get("ADS_LEAVE_WITHOUT_REWARD"), 40, FontWeight.SemiBold, UIStyle.TextDark).At(0, 100).Size(800, 120);
            UIBuilder.Button(leave, Localization.Get("LEAVE"), Close, ButtonStyle.Secondary, new Vector2(360, 120)).At(-195, -90).Named("ButtonLeave");
            // Hiding the prompt is enough to go on: Update holds the countdown only while the
            // prompt is showing.
            UIBuilder.Button(leave, Localization.Get("KEEP_WATCHING"), () => _leave!.GameObject.SetActive(false), ButtonStyle.Primary, new Vector2(360, 120)).At(195, -90).Named("ButtonStay");
            _leave = leave.GetComponent<UIRect>();
            leave.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Rounds up, so 4.2 shows as "5" and "0" appears only once the time has really run out; a
    /// negative remainder is shown as "0".
    /// </summary>
    private static string Seconds(float s) => ((int)Math.Ceiling(Math.Max(0, s))).ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected internal override void Update()
    {
        if (_closed || !_focused) return;
        var dt = GameObject.Engine.Time.DeltaTime;
        foreach (var (tile, speed) in _tiles)
        {
            var p = tile.Rect.AnchoredPosition;
            p.Y -= speed * dt;
            // A tile past the bottom goes up by a fixed 2000 instead of to a fixed height, so it
            // keeps its overshoot: -905 becomes 1095.
            if (p.Y < -900) p.Y += 2000;
            tile.Rect.AnchoredPosition = p;
        }
        if (!_rewarded)
        {
            _shownFor += dt;
            if (_shownFor >= InterstitialCloseAfter && _close is { } close && !close.GameObject.ActiveSelf) close.GameObject.SetActive(true);
            return;
        }
        // The reward has been given; only the falling tiles still move, until the player closes
        // the advert.
        if (_earned) return;
        // Time spent on the leave prompt does not count towards the reward.
        if (LeaveOffered) return;
        _remaining -= dt;
        if (_countdown is not null) _countdown.Text = Seconds(_remaining);
        if (_remaining > 0) return;
        // Marked before the callback runs, so no later frame can give the reward again.
        _earned = true;
        _onEarned();
        _countdown?.GameObject.SetActive(false);
        _close?.GameObject.SetActive(true);
    }

    /// <summary>The countdown stands still while the window is not in front.</summary>
    protected internal override void OnApplicationFocus(bool focused) => _focused = focused;

    /// <summary>
    /// Pressed before closing is allowed, Play only remembers the click: the advert stays up, and
    /// the song opens when it is closed later, also when the player leaves without the reward. The
    /// analytics event is logged on every press, the click callback on the first alone.
    /// </summary>
    private void OnPlay()
    {
        if (!_clicked) _onClick();
        _clicked = true;
        if (GameAnalyser.HasInstance) GameAnalyser.Instance.LogEvent("house_ads_play", "creative", _creative.Id);
        if (CloseVisible) Close();
    }

    /// <summary>Back (Escape): closes when allowed; before the reward it offers to leave without it.</summary>
    public void Back()
    {
        if (_closed) return;
        if (CloseVisible) { Close(); return; }
        if (_rewarded && _leave is { } leave) leave.GameObject.SetActive(!leave.GameObject.ActiveSelf);
        // A back press takes the action off the stack, so it is put back while the advert stays
        // open; otherwise the next press would reach what lies beneath.
        if (GameManager.HasInstance) GameManager.Instance.AddButtonBackAction(Back);
    }

    /// <summary>
    /// Ends the advert once; the guard makes a repeated call harmless. The caller's callback, which
    /// also resumes the sounds, runs before the advertised song is opened, so that song's card
    /// comes after whatever the close led to. Leaving early comes here too, without the earned
    /// callback having run.
    /// </summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        if (GameManager.HasInstance) GameManager.Instance.RemoveButtonBackAction(Back);
        GameObject.Destroy(GameObject);
        _onClosed();
        if (_clicked) _open?.Invoke(_creative);
    }
}

/// <summary>The house banner strip, top or bottom; creatives rotate every 30 s.</summary>
public sealed class HouseBannerView : Component
{
    public const float RotateSeconds = 30f;

    private Func<HouseAdCreative?> _next = () => null;
    private Action _onClick = () => { };
    private UIText? _title;
    private UIImage? _strip;
    private float _shown;

    public HouseAdCreative? Current { get; private set; }

    public static HouseBannerView? Find() => GameEngine.Current?.FindObjectOfType<HouseBannerView>(true);

    /// <summary>
    /// Position counts only when the strip is built; a strip already up takes the new source and
    /// click action but stays where it is. Its current creative also stays until its 30 s are over,
    /// and only a strip with none asks the source at once.
    /// </summary>
    public static void Show(Func<HouseAdCreative?> next, AdPosition position, Action onClick)
    {
        var view = Find();
        if (view is null)
        {
            var canvas = UIBuilder.Canvas("HouseBanner", HouseAdScreens.BannerSortingOrder);
            GameObject.DontDestroyOnLoad(canvas.GameObject);
            view = canvas.AddComponent<HouseBannerView>();
            view.Build(canvas, position);
        }
        view._next = next;
        view._onClick = onClick;
        view.GameObject.SetActive(true);
        if (view.Current is null) view.Rotate();
    }

    public static void HideAll()
    {
        if (Find() is { } view) GameObject.Destroy(view.GameObject);
    }

    private void Build(UIRect canvas, AdPosition position)
    {
        var strip = UIBuilder.Image(canvas, UIStyle.Accent, new Vector2(100, StripHeight()), 0, "Strip")
            .Anchored(position == AdPosition.Top ? Anchor.TopStretch : Anchor.BottomStretch);
        // The pivot sits on the screen edge the strip is anchored to, so a change of height grows
        // it inwards and never off the screen.
        strip.Rect.Pivot = new Vector2(0.5f, position == AdPosition.Top ? 1f : 0f);
        strip.Rect.AnchoredPosition = Vector2.Zero;
        // With stretched anchors the width is an offset from the parent's, so 0 means the full
        // width.
        strip.Rect.SizeDelta = new Vector2(0, StripHeight());
        _strip = strip;
        _title = UIBuilder.Text(strip, "", 36, FontWeight.SemiBold, UIStyle.TextLight).Fill(120, 24);
        // Marked as an advert, as every banner is.
        var mark = UIBuilder.Image(strip, Color.Black.WithAlpha(0.3f), new Vector2(72, 40), 20, "AdMark");
        // Inside the strip whatever its height: the mark stretches to it, a little in from its edges.
        mark.Rect.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(72, -16));
        // A press on the mark goes to the strip's button beneath it.
        mark.RaycastTarget = false;
        UIBuilder.Text(mark, "AD", 26, FontWeight.Bold, UIStyle.TextLight).Fill();
        var button = strip.AddComponent<UIButton>();
        // Reads the field at each press, so an action replaced by a later Show takes effect
        // without rebuilding the button.
        button.OnClick = () => _onClick();
    }

    /// <summary>
    /// Restarts the timer even when the source has nothing, so an empty source is asked again after
    /// 30 s, not on every frame. The title is then blank, and the strip keeps its last colours, as
    /// it does when either colour does not parse.
    /// </summary>
    private void Rotate()
    {
        _shown = 0;
        Current = _next();
        if (_title is not null) _title.Text = Current is null ? "" : Current.Title + "  ·  " + Current.Price;
        if (_strip is not null && Current is not null && HouseAdCatalogue.ParseColor(Current.ColorBottom) is { } c && HouseAdCatalogue.ParseColor(Current.ColorTop) is { } t)
        {
            _strip.Color = new Color(c.R, c.G, c.B, 1f);
            _strip.GradientBottom = new Color(t.R, t.G, t.B, 1f);
        }
    }

    /// <summary>The strip is as high as the room the boards give it, in canvas units.</summary>
    private float StripHeight()
    {
        // The larger of the two sides is used whichever edge the strip is on: room of 0 above and
        // 120 below gives 120.
        var room = BannerRoom.Current(GameObject.Engine);
        return Math.Max(room.Top, room.Bottom);
    }

    public float Height => _strip?.Rect.SizeDelta.Y ?? 0f;

    protected internal override void Update()
    {
        // The window may have changed size: the strip follows the boards' room.
        if (_strip is not null && StripHeight() is var h && h > 0 && MathF.Abs(_strip.Rect.SizeDelta.Y - h) > 0.01f)
            _strip.Rect.SizeDelta = new Vector2(_strip.Rect.SizeDelta.X, h);
        _shown += GameObject.Engine.Time.DeltaTime;
        if (_shown >= RotateSeconds) Rotate();
    }
}
