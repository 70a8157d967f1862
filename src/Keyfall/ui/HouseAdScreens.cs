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
    public const int SORTING_ORDER = 2000;
    public const int BANNER_SORTING_ORDER = 1500;

    /// <summary>Opens the advertised song's card after the advert closed with "Play".</summary>
    public Action<HouseAdCreative>? OpenAdvertised { get; set; }

    public bool ShowInterstitial(HouseAdCreative creative, Action onClick, Action onClosed) =>
        HouseAdView.Open(creative, false, onClick, () => { }, onClosed, OpenAdvertised) is not null;

    public bool ShowRewarded(HouseAdCreative creative, Action onEarned, Action onClosed) =>
        HouseAdView.Open(creative, true, () => { }, onEarned, onClosed, OpenAdvertised) is not null;

    public void ShowBanner(Func<HouseAdCreative?> next, AdPosition position, int heightDp, Action onClick) =>
        HouseBannerView.Show(next, position, onClick);

    public void HideBanner() => HouseBannerView.HideAll();
}

/// <summary>A full-window house advert: the card (closable after 3 s) or the rewarded countdown.</summary>
public sealed class HouseAdView : Component
{
    public const float InterstitialCloseAfter = 3f;

    private HouseAdCreative m_creative = new();
    private bool m_rewarded;
    private float m_remaining;
    private float m_shownFor;
    private bool m_earned;
    private bool m_closed;
    private bool m_clicked;
    private bool m_focused = true;
    private Action m_onEarned = () => { };
    private Action m_onClosed = () => { };
    private Action m_onClick = () => { };
    private Action<HouseAdCreative>? m_open;
    private UIButton? m_close;
    private UIText? m_countdown;
    private UIRect? m_leave;
    private readonly List<(UIImage tile, float speed)> m_tiles = new();
    private UIRect? m_canvas;

    public bool Rewarded => m_rewarded;
    public bool CloseVisible => m_close is { } c && c.gameObject.activeSelf;
    public bool LeaveOffered => m_leave is { } l && l.gameObject.activeSelf;
    public string CountdownText => m_countdown?.text ?? "";
    public HouseAdCreative Creative => m_creative;

    public static HouseAdView? Open(HouseAdCreative creative, bool rewarded, Action onClick, Action onEarned, Action onClosed, Action<HouseAdCreative>? open)
    {
        var top = HouseAdCatalogue.ParseColor(creative.ColorTop);
        var bottom = HouseAdCatalogue.ParseColor(creative.ColorBottom);
        if (top is null || bottom is null) return null;
        var canvas = UIBuilder.Canvas("HouseAdvert", HouseAdScreens.SORTING_ORDER);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var view = canvas.AddComponent<HouseAdView>();
        view.m_canvas = canvas;
        view.m_creative = creative;
        view.m_rewarded = rewarded;
        view.m_remaining = creative.Seconds;
        view.m_onClick = onClick;
        view.m_onEarned = onEarned;
        view.m_onClosed = onClosed;
        view.m_open = open;
        view.Build(new Color(top.Value.R, top.Value.G, top.Value.B, 1f), new Color(bottom.Value.R, bottom.Value.G, bottom.Value.B, 1f));
        if (GameManager.HasInstance) GameManager.Instance.AddButtonBackAction(view.Back);
        return view;
    }

    private void Build(Color top, Color bottom)
    {
        var root = m_canvas!;
        // Catches every press: nothing under the advert can be touched.
        var bg = UIBuilder.Image(root, top, new Vector2(100, 100), 0, "Background").Fill();
        bg.gradientBottom = bottom;
        bg.raycastTarget = true;
        if (m_rewarded)
        {
            // The song's tiles falling in its colours.
            for (var i = 0; i < 8; i++)
            {
                var tile = UIBuilder.Image(root, Color.Lerp(top, bottom, 0.5f).WithAlpha(0.85f), new Vector2(160, 300), 12, "Tile").At(-270 + (i % 4) * 180, 700 - i * 260);
                tile.raycastTarget = false;
                m_tiles.Add((tile, 220 + (i % 3) * 60));
            }
        }
        var art = UIBuilder.Image(root, bottom.WithAlpha(0.9f), new Vector2(360, 360), 0, "Art").At(0, 280);
        art.shape = m_creative.Art == "moon" ? ShapeKind.Circle : m_creative.Art == "stars" ? ShapeKind.Triangle : ShapeKind.RoundedRectangle;
        art.gradientBottom = top;
        art.raycastTarget = false;
        UIBuilder.Text(root, m_creative.Title, 64, FontWeight.ExtraBold, UIStyle.TextLight).At(0, 20).Size(900, 100).Named("Title");
        UIBuilder.Text(root, m_creative.Price, 44, FontWeight.SemiBold, UIStyle.TextLight).At(0, -70).Size(900, 70).Named("Price");
        UIBuilder.Button(root, "Play", OnPlay, ButtonStyle.Primary, new Vector2(480, 130)).At(0, -220).Named("ButtonPlay");
        if (m_rewarded)
            m_countdown = UIBuilder.Text(root, Seconds(m_remaining), 56, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.TopRight).At(-110, -110).Size(160, 90).Named("Countdown");
        m_close = UIBuilder.IconButton(root, IconKind.Close, Close).Anchored(Anchor.TopLeft).At(100, -110).Named("ButtonClose");
        m_close.gameObject.SetActive(false);
        if (m_rewarded)
        {
            var leave = UIBuilder.Panel(root, new Vector2(860, 420), "LeavePrompt").At(0, -500);
            UIBuilder.Text(leave, Localization.Get("ADS_LEAVE_WITHOUT_REWARD"), 40, FontWeight.SemiBold, UIStyle.TextDark).At(0, 100).Size(800, 120);
            UIBuilder.Button(leave, Localization.Get("LEAVE"), Close, ButtonStyle.Secondary, new Vector2(360, 120)).At(-195, -90).Named("ButtonLeave");
            UIBuilder.Button(leave, Localization.Get("KEEP_WATCHING"), () => m_leave!.gameObject.SetActive(false), ButtonStyle.Primary, new Vector2(360, 120)).At(195, -90).Named("ButtonStay");
            m_leave = leave.GetComponent<UIRect>();
            leave.gameObject.SetActive(false);
        }
    }

    private static string Seconds(float s) => ((int)Math.Ceiling(Math.Max(0, s))).ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected internal override void Update()
    {
        if (m_closed || !m_focused) return;
        var dt = gameObject.engine.Time.deltaTime;
        foreach (var (tile, speed) in m_tiles)
        {
            var p = tile.rect.anchoredPosition;
            p.Y -= speed * dt;
            if (p.Y < -900) p.Y += 2000;
            tile.rect.anchoredPosition = p;
        }
        if (!m_rewarded)
        {
            m_shownFor += dt;
            if (m_shownFor >= InterstitialCloseAfter && m_close is { } close && !close.gameObject.activeSelf) close.gameObject.SetActive(true);
            return;
        }
        if (m_earned) return;
        if (LeaveOffered) return;
        m_remaining -= dt;
        if (m_countdown is not null) m_countdown.text = Seconds(m_remaining);
        if (m_remaining > 0) return;
        m_earned = true;
        m_onEarned();
        m_countdown?.gameObject.SetActive(false);
        m_close?.gameObject.SetActive(true);
    }

    /// <summary>The countdown stands still while the window is not in front.</summary>
    protected internal override void OnApplicationFocus(bool focused) => m_focused = focused;

    private void OnPlay()
    {
        if (!m_clicked) m_onClick();
        m_clicked = true;
        if (GameAnalyser.HasInstance) GameAnalyser.Instance.LogEvent("house_ads_play", "creative", m_creative.Id);
        if (CloseVisible) Close();
    }

    /// <summary>Back (Escape): closes when allowed; before the reward it offers to leave without it.</summary>
    public void Back()
    {
        if (m_closed) return;
        if (CloseVisible) { Close(); return; }
        if (m_rewarded && m_leave is { } leave) leave.gameObject.SetActive(!leave.gameObject.activeSelf);
        if (GameManager.HasInstance) GameManager.Instance.AddButtonBackAction(Back);
    }

    public void Close()
    {
        if (m_closed) return;
        m_closed = true;
        if (GameManager.HasInstance) GameManager.Instance.RemoveButtonBackAction(Back);
        GameObject.Destroy(gameObject);
        m_onClosed();
        if (m_clicked) m_open?.Invoke(m_creative);
    }
}

/// <summary>The house banner strip, top or bottom; creatives rotate every 30 s.</summary>
public sealed class HouseBannerView : Component
{
    public const float RotateSeconds = 30f;

    private Func<HouseAdCreative?> m_next = () => null;
    private Action m_onClick = () => { };
    private UIText? m_title;
    private UIImage? m_strip;
    private float m_shown;

    public HouseAdCreative? Current { get; private set; }

    public static HouseBannerView? Find() => GameEngine.Current?.FindObjectOfType<HouseBannerView>(true);

    public static void Show(Func<HouseAdCreative?> next, AdPosition position, Action onClick)
    {
        var view = Find();
        if (view is null)
        {
            var canvas = UIBuilder.Canvas("HouseBanner", HouseAdScreens.BANNER_SORTING_ORDER);
            GameObject.DontDestroyOnLoad(canvas.gameObject);
            view = canvas.AddComponent<HouseBannerView>();
            view.Build(canvas, position);
        }
        view.m_next = next;
        view.m_onClick = onClick;
        view.gameObject.SetActive(true);
        if (view.Current is null) view.Rotate();
    }

    public static void HideAll()
    {
        if (Find() is { } view) GameObject.Destroy(view.gameObject);
    }

    private void Build(UIRect canvas, AdPosition position)
    {
        var height = AdsController.HasInstance ? AdsController.Instance.GetBannerHeight() / Canvas.ScaleFactor(gameObject.engine.ScreenSize) : 100f;
        var strip = UIBuilder.Image(canvas, UIStyle.Accent, new Vector2(100, Math.Max(40f, height)), 0, "Strip")
            .Anchored(position == AdPosition.Top ? Anchor.TopStretch : Anchor.BottomStretch);
        strip.rect.pivot = new Vector2(0.5f, position == AdPosition.Top ? 1f : 0f);
        strip.rect.anchoredPosition = Vector2.Zero;
        m_strip = strip;
        m_title = UIBuilder.Text(strip, "", 36, FontWeight.SemiBold, UIStyle.TextLight).Fill();
        var button = strip.AddComponent<UIButton>();
        button.onClick = () => m_onClick();
    }

    private void Rotate()
    {
        m_shown = 0;
        Current = m_next();
        if (m_title is not null) m_title.text = Current is null ? "" : Current.Title + "  ·  " + Current.Price;
        if (m_strip is not null && Current is not null && HouseAdCatalogue.ParseColor(Current.ColorBottom) is { } c)
            m_strip.color = new Color(c.R, c.G, c.B, 1f);
    }

    protected internal override void Update()
    {
        m_shown += gameObject.engine.Time.deltaTime;
        if (m_shown >= RotateSeconds) Rotate();
    }
}
