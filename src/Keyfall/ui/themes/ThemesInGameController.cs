using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Progress.Themes;
using Keyfall.Services;

namespace Keyfall.UI.Themes;

/// <summary>
/// The board theme of the game scene: its colours are set before the tiles are made; until the start
/// tile is pressed a strip of theme icons lies over the board to choose another, with a buy button for
/// one not bought yet. Choosing stores it, recolours the board and its tiles, and pools the theme's
/// effects the first time only.
/// </summary>
public sealed class ThemesInGameController : Component
{
    public const float ICON = 128f;

    public UIRect? strip;
    public UIButton? btnBuy;
    public UIText? txtBuyPrice;
    public UIImage? marker;
    public readonly List<UIButton> icons = new();
    public bool isShowBuyThemesPopUp;

    private int m_currentIndex = -1;
    private bool m_pickerHidden;

    public static ThemesInGameController? Instance => GameEngine.Current?.FindObjectOfType<ThemesInGameController>();

    public int currentIndex => m_currentIndex;

    /// <summary>Effects pooled per theme, by name (the tests count them).</summary>
    public static string EffectName(ThemesInGameDataModel theme, string effect) => effect + "_" + theme.Name;

    public ThemesInGameDataModel? CurrentThemes =>
        m_currentIndex >= 0 && m_currentIndex < ThemesManager.Instance.inGameThemes.Count ? ThemesManager.Instance.inGameThemes[m_currentIndex] : null;

    protected override void Awake()
    {
        // Before the board is made: its tiles take these colours.
        var themes = ThemesManager.Instance;
        if (themes.inGameThemes.Count == 0) return;
        m_pickerHidden = !PlayerPrefs.HasKey(PlayerPrefDefine.CURENT_THEMES_INGAME);
        m_currentIndex = themes.CurrentInGameIndex;
        ApplyPalette(themes.inGameThemes[m_currentIndex]);
    }

    protected internal override void Start()
    {
        if (m_currentIndex < 0) return;
        ChangeThemes(m_currentIndex);
        // A player who never chose sees no picker on the first run.
        if (m_pickerHidden)
        {
            strip?.gameObject.SetActive(false);
            btnBuy?.gameObject.SetActive(false);
        }
        if (m_currentIndex >= 4 && strip?.GetComponentInChildren<UIScrollViewH>() is { } h) h.ScrollToItem(m_currentIndex);
    }

    protected internal override void Update()
    {
        // The picker stays until the run starts.
        if (strip is null || !strip.gameObject.activeSelf) return;
        if (RunRecords.Of(gameObject.engine).Board?.Game is { CurrentGameStage: not (KeyfallGamePlay.GameStage.Initialized or KeyfallGamePlay.GameStage.None) })
        {
            strip.gameObject.SetActive(false);
            btnBuy?.gameObject.SetActive(false);
        }
    }

    /// <summary>Applies board theme <paramref name="index"/>: stored, drawn on the board and its tiles, its effects pooled once.</summary>
    public void ChangeThemes(int index)
    {
        var themes = ThemesManager.Instance;
        if (index < 0 || index >= themes.inGameThemes.Count) return;
        PlayerPrefs.SetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, index);
        var theme = themes.inGameThemes[index];
        m_currentIndex = index;
        ApplyPalette(theme);
        Recolour();
        RecolourDisplay(Color.TryFromHex(theme.HudText, out var hud, Color.white) ? hud : Color.white);
        PlaceMarker();
        var owned = themes.IsBoughtThemes(theme);
        if (btnBuy is not null)
        {
            btnBuy.gameObject.SetActive(!owned && strip is { } s && s.gameObject.activeSelf);
            if (txtBuyPrice is not null) txtBuyPrice.text = theme.Prices.Price.ToString("N0", CultureInfo.InvariantCulture);
        }
        RegisterPools(theme);
        EventDispatcher.Instance.PostEvent(EventID.ChangeThemesInGame, theme);
    }

    public bool IsBoughtThemes(ThemesInGameDataModel theme) => ThemesManager.Instance.IsBoughtThemes(theme);

    /// <summary>The buy popup for the theme shown, unless it or a notice is open already.</summary>
    public void OnBuyThemesPopUp()
    {
        if (isShowBuyThemesPopUp || UIPopUpManager.IsShowingNotification || CurrentThemes is not { } theme) return;
        isShowBuyThemesPopUp = true;
        var popup = UIPopUpManager.Instance.CreatePopUp(UIPopUpBuyThemesInGame.Template, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TIME_APPEAR);
        popup.SetUp(theme.ID, () => ChangeThemes(m_currentIndex));
        popup.onHidden = () => isShowBuyThemesPopUp = false;
    }

    /// <summary>Buys the theme shown (the buy popup's button).</summary>
    public string? OnBoughtThemes()
    {
        if (CurrentThemes is not { } theme) return null;
        if (IsBoughtThemes(theme)) return null;
        var refusal = ThemesManager.Instance.BuyInGameTheme(theme.ID);
        if (refusal is not null) UIPopUpManager.Instance.ShowNotification("BUY_FAILED", refusal);
        else ChangeThemes(m_currentIndex);
        return refusal;
    }

    private void ApplyPalette(ThemesInGameDataModel t)
    {
        var p = gameObject.engine.State<BoardPalette>();
        var d = new BoardPalette();
        p.TileTop = t.NoteNormal.TopColor(d.TileTop);
        p.TileBottom = t.NoteNormal.BottomColor(d.TileBottom);
        p.TappedGrey = Color.TryFromHex(t.NoteNormalTapped, out var tapped, d.TappedGrey) ? tapped : d.TappedGrey;
        p.Accent = t.NoteStart.TopColor(d.Accent);
        p.LongLine = Color.TryFromHex(t.Line, out var line, d.LongLine) ? line : d.LongLine;
        p.HoldTop = t.NoteLongHold.TopColor(d.HoldTop);
        p.HoldBottom = t.NoteLongHold.BottomColor(d.HoldBottom);
        p.LongHoldBody = t.NoteLong.BottomColor(d.LongHoldBody);
        p.BigTile = t.NoteBig.BottomColor(d.BigTile);
        p.BackgroundTop = t.BGInGame[0].TopColor(d.BackgroundTop);
        p.BackgroundBottom = t.BGInGame[0].BottomColor(d.BackgroundBottom);
        p.Lane = Color.TryFromHex(t.Lane, out var lane, d.Lane) ? lane : d.Lane;
    }

    /// <summary>The board and every tile already made take the palette.</summary>
    private void Recolour()
    {
        var p = gameObject.engine.State<BoardPalette>();
        var engine = gameObject.engine;
        foreach (var s in engine.FindObjectsOfType<SpriteRenderer>(includeInactive: true))
        {
            var go = s.gameObject;
            if (go.name == "Background" && s.sortingOrder == BoardLook.OrderBackground) { s.color = p.BackgroundTop; s.gradientBottom = p.BackgroundBottom; }
            else if (s.sortingOrder == BoardLook.OrderLane && go.name.StartsWith("Lane", StringComparison.Ordinal)) s.color = p.Lane;
        }
        foreach (var tile in engine.FindObjectsOfType<NoteSimple>(includeInactive: true))
        {
            if (tile.noteNormal is null) continue;
            if (tile is NoteStart)
            {
                tile.noteNormal.color = p.Accent;
                tile.noteNormal.gradientBottom = Color.Lerp(p.Accent, Color.black, 0.25f);
                continue;
            }
            tile.noteNormal.color = p.TileTop;
            tile.noteNormal.gradientBottom = p.TileBottom;
            if (tile is NoteMulti multi)
            {
                if (multi.lineObj is not null) multi.lineObj.color = p.LongLine;
                if (multi.lineGlow is not null) multi.lineGlow.color = p.LongLine.WithAlpha(0.22f);
            }
        }
    }

    private readonly Dictionary<Component, Color> m_displayColours = new();

    /// <summary>The run's display takes the theme's text colour where it was white (a light board needs dark text).</summary>
    private void RecolourDisplay(Color colour)
    {
        if (UIMainGameController.Instance is not { } hud) return;
        if (m_displayColours.Count == 0)
        {
            var texts = new List<UIText>();
            hud.gameObject.GetComponentsInChildren(texts, includeInactive: true);
            foreach (var t in texts)
                if (!IsStrip(t.transform) && t.color.r > 0.9f && t.color.g > 0.9f && t.color.b > 0.9f) m_displayColours[t] = t.color;
            var icons = new List<UIIcon>();
            hud.gameObject.GetComponentsInChildren(icons, includeInactive: true);
            foreach (var i in icons)
                if (!IsStrip(i.transform) && i.color.r > 0.9f && i.color.g > 0.9f && i.color.b > 0.9f) m_displayColours[i] = i.color;
        }
        foreach (var (c, original) in m_displayColours)
        {
            if (c.isDestroyed) continue;
            var to = colour.WithAlpha(original.a);
            if (c is UIText t) t.color = to;
            else if (c is UIIcon i) i.color = to;
        }
    }

    private bool IsStrip(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p == strip?.transform || p == btnBuy?.transform) return true;
        return false;
    }

    private void RegisterPools(ThemesInGameDataModel theme)
    {
        var pools = gameObject.engine.Pools;
        void Pool(string effect, string colour, int preload, float size, float life, float thickness)
        {
            var name = EffectName(theme, effect);
            if (pools.HasPrefab(name)) return;
            var c = Color.TryFromHex(colour, out var col, Color.white) ? col : Color.white;
            pools.RegisterPrefab(name, () => BoardEffects.MakeBurst(name, c, size, life, thickness));
            pools.Prewarm(name, preload);
        }
        Pool("EffectCompletedTouch", theme.EffectCompletedTouch, 1, 1.6f, 0.3f, 0.12f);
        Pool("EffectTouchNoteNormal", theme.EffectTouchNoteNormal, 10, 1.4f, 0.25f, 0f);
        Pool("EffectTouchNoteLong", theme.EffectTouchNoteLong, 10, 1.4f, 0.25f, 0f);
        Pool("EffectKeepNoteLong", theme.EffectKeepNoteLong, 10, 1.0f, 0.2f, 0f);
        Pool("EffectCompletedNoteLong", theme.EffectCompletedNoteLong, 10, 2.6f, 0.45f, 0.18f);
    }

    private void PlaceMarker()
    {
        for (var i = 0; i < icons.Count; i++)
        {
            var on = i == m_currentIndex;
            icons[i].transform.localScale = on ? Vector3.One : new Vector3(0.82f, 0.82f, 1f);
            if (on && marker is not null)
            {
                marker.transform.SetParent(icons[i].transform, false);
                marker.rect.ForceLayout();
            }
        }
    }

    /// <summary>The icon strip over the board, under the display's top row.</summary>
    public static ThemesInGameController Build(UIRect canvas)
    {
        var go = new GameObject("ThemesInGameController");
        var ctrl = go.AddComponent<ThemesInGameController>();
        var themes = ThemesManager.Instance.inGameThemes;
        var strip = UIBuilder.Rect(canvas, new Vector2(10, 200), "ThemeStrip");
        strip.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(0, 200));
        var back = UIBuilder.Image(strip, new Color(0, 0, 0, 0.35f), new Vector2(10, 10), 0, "Back");
        back.rect.Stretch();
        var scroll = new GameObject("Icons", strip.transform).AddComponent<UIRect>();
        scroll.Stretch(24, 24, 0, 0);
        var h = scroll.AddComponent<UIScrollViewH>();
        h.spacing = ICON + 28;
        for (var i = 0; i < themes.Count; i++)
        {
            var index = i;
            var t = themes[i];
            var icon = UIBuilder.IconButton(h.content, IconKind.Play, () => ctrl.ChangeThemes(index), ICON,
                t.BGInGame[0].TopColor(UIStyle.Night)).Anchored(Anchor.Left).At(i * h.spacing + ICON / 2 + 8, 0).Named("Theme" + i);
            var img = icon.GetComponent<UIImage>()!;
            img.gradientBottom = t.BGInGame[0].BottomColor(UIStyle.Violet);
            var glyph = icon.GetComponentInChildren<UIIcon>()!;
            glyph.gameObject.SetActive(false);
            var tile = UIBuilder.Image(icon, t.NoteNormal.TopColor(Color.black), new Vector2(36, 60), 6, "Tile");
            tile.gradientBottom = t.NoteNormal.BottomColor(Color.black);
            tile.raycastTarget = false;
            if (t.IsPaid)
            {
                var lockMark = UIBuilder.Image(icon, UIStyle.Card, new Vector2(56, 56), 0, "Lock").Anchored(Anchor.TopRight).At(8, 8);
                lockMark.shape = ShapeKind.Circle;
                lockMark.raycastTarget = false;
                lockMark.shadow = 4f;
                UIBuilder.Icon(lockMark, IconKind.Lock, 36, UIStyle.TextDark);
                lockMark.gameObject.AddComponent<ThemeLockMark>().theme = t;
            }
            ctrl.icons.Add(icon);
        }
        h.contentWidth = themes.Count * h.spacing + 16;
        var marker = UIBuilder.Image(strip, UIStyle.Card, new Vector2(ICON + 16, ICON + 16), 0, "Marker");
        marker.shape = ShapeKind.Ring;
        marker.sprite.thickness = 6f;
        marker.raycastTarget = false;
        ctrl.marker = marker;
        ctrl.strip = strip;
        var buy = UIBuilder.Button(canvas, "", ctrl.OnBuyThemesPopUp, ButtonStyle.Primary, new Vector2(300, 110)).Anchored(Anchor.Bottom).At(0, 380).Named("ButtonBuyTheme");
        buy.normalColor = UIStyle.Card;
        UIBuilder.Icon(buy, IconKind.Coin, 64).Anchored(Anchor.Left).At(22, 0);
        ctrl.txtBuyPrice = buy.label;
        if (ctrl.txtBuyPrice is not null) { ctrl.txtBuyPrice.color = UIStyle.TextDark; ctrl.txtBuyPrice.rect.Stretch(96, 20); ctrl.txtBuyPrice.align = TextAlign.Left; }
        buy.gameObject.SetActive(false);
        ctrl.btnBuy = buy;
        return ctrl;
    }
}

/// <summary>The lock on a board theme's icon: it goes once the theme is bought.</summary>
public sealed class ThemeLockMark : Component
{
    public ThemesInGameDataModel? theme;

    protected internal override void Update()
    {
        if (theme is not null && ThemesManager.Instance.IsBoughtThemes(theme)) gameObject.SetActive(false);
    }
}

/// <summary>A horizontal strip that slides under the finger or the wheel (the board's theme icons).</summary>
public sealed class UIScrollViewH : UIElement, IBeginDragHandler, IDragHandler, IEndDragHandler, IInitializePotentialDragHandler, IScrollHandler
{
    private UIRect? m_content;
    public float spacing = 150f;

    public UIRect content
    {
        get
        {
            if (m_content is { isDestroyed: false }) return m_content;
            if (GetComponent<RectMask>() is null) { AddComponent<RectMask>(); rect.Sync(); }
            m_content = new GameObject("Content", transform).AddComponent<UIRect>();
            m_content.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(100, 0));
            return m_content;
        }
    }

    public float contentWidth
    {
        get => content.sizeDelta.X;
        set => content.sizeDelta = new Vector2(value, 0);
    }

    public float offset => -content.anchoredPosition.X;

    public float maxOffset => MathF.Max(0f, contentWidth - rect.width);

    public void ScrollTo(float x) => content.anchoredPosition = new Vector2(-Math.Clamp(x, 0f, maxOffset), 0);

    /// <summary>Puts item i at the left edge (as far as the strip goes).</summary>
    public void ScrollToItem(int i) => ScrollTo(i * spacing);

    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData e) { }
    void IBeginDragHandler.OnBeginDrag(PointerEventData e) { }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        var scale = MathF.Abs(transform.lossyScale.X);
        if (scale > 0f) ScrollTo(offset - e.delta.X / scale);
    }

    void IEndDragHandler.OnEndDrag(PointerEventData e) { }

    void IScrollHandler.OnScroll(float notches) => ScrollTo(offset - notches * spacing);
}
