/*
 * Keeps the game board in the look of the chosen theme and runs the picker shown before a run.
 * Build makes the controller and its icon strip; Awake fills the engine's shared BoardPalette, and
 * Start applies the whole theme through ChangeThemes. Picking an icon and buying a theme lead back
 * to ChangeThemes, which saves the index, repaints what exists, refreshes the picker and announces
 * the change. Update hides the picker once the run has begun. UIScrollViewH makes the strip slide,
 * and ThemeLockMark removes the lock from a bought theme.
 */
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
    public const float Icon = 128f;

    /// <summary>
    /// Strip, Marker and the buy controls stay null until Build assigns them, which happens after
    /// AddComponent has returned; code here must cope with their absence.
    /// </summary>
    public UIRect? Strip;
    public UIButton? BtnBuy;
    public UIText? TxtBuyPrice;
    public UIImage? Marker;
    public readonly List<UIButton> Icons = new();
    /// <summary>
    /// Set when the buy popup opens and cleared by its OnHidden callback, so a second press cannot
    /// stack another popup.
    /// </summary>
    public bool IsShowBuyThemesPopUp;

    /// <summary>
    /// -1 means no theme is applied. It stays so when the theme list is empty, and Start then does
    /// nothing.
    /// </summary>
    private int _currentIndex = -1;
    /// <summary>
    /// Decided in Awake, because Start calls ChangeThemes, which writes the very key this is read
    /// from; a later test would find the key present.
    /// </summary>
    private bool _pickerHidden;

    /// <summary>
    /// Searched for on each call rather than cached, so it follows the current engine; null when
    /// there is no engine or no controller in it.
    /// </summary>
    public static ThemesInGameController? Instance => GameEngine.Current?.FindObjectOfType<ThemesInGameController>();

    public int CurrentIndex => _currentIndex;

    /// <summary>Effects pooled per theme, by name (the tests count them).</summary>
    public static string EffectName(ThemesInGameDataModel theme, string effect) => effect + "_" + theme.Name;

    /// <summary>
    /// The range check turns -1, or an index past the end of the list, into null, which callers
    /// take as nothing to show or buy.
    /// </summary>
    public ThemesInGameDataModel? CurrentThemes =>
        _currentIndex >= 0 && _currentIndex < ThemesManager.Instance.InGameThemes.Count ? ThemesManager.Instance.InGameThemes[_currentIndex] : null;

    protected override void Awake()
    {
        // Before the board is made: its tiles take these colours.
        var themes = ThemesManager.Instance;
        if (themes.InGameThemes.Count == 0) return;
        _pickerHidden = !PlayerPrefs.HasKey(PlayerPrefDefine.CurrentThemesIngame);
        _currentIndex = themes.CurrentInGameIndex;
        // Only the palette is filled here; repainting, the buy button and the pools wait for
        // ChangeThemes in Start.
        ApplyPalette(themes.InGameThemes[_currentIndex]);
    }

    protected internal override void Start()
    {
        if (_currentIndex < 0) return;
        // Must run before the hiding below, since it may switch the buy button on while the strip
        // is still active.
        ChangeThemes(_currentIndex);
        // A player who never chose sees no picker on the first run.
        if (_pickerHidden)
        {
            Strip?.GameObject.SetActive(false);
            BtnBuy?.GameObject.SetActive(false);
        }
        // Early icons are left where they are; from index 4 the strip slides so the chosen one
        // comes into view. With a spacing of 156, index 4 asks for offset 624, cut to what the
        // strip allows.
        if (_currentIndex >= 4 && Strip?.GetComponentInChildren<UIScrollViewH>() is { } h) h.ScrollToItem(_currentIndex);
    }

    protected internal override void Update()
    {
        // The picker stays until the run starts.
        if (Strip is null || !Strip.GameObject.ActiveSelf) return;
        // With no board or no game yet the pattern does not match and the picker stays. Once the
        // strip is hidden, the test above ends later updates early.
        if (RunRecords.Of(GameObject.Engine).Board?.Game is { CurrentGameStage: not (KeyfallGamePlay.GameStage.Initialized or KeyfallGamePlay.GameStage.None) })
        {
            Strip.GameObject.SetActive(false);
            BtnBuy?.GameObject.SetActive(false);
        }
    }

    /// <summary>Applies board theme <paramref name="index"/>: stored, drawn on the board and its tiles, its effects pooled once.</summary>
    public void ChangeThemes(int index)
    {
        var themes = ThemesManager.Instance;
        if (index < 0 || index >= themes.InGameThemes.Count) return;
        // Saved with no ownership test; whether the theme is bought decides the buy button further
        // down, not whether it can be shown.
        PlayerPrefs.SetInt(PlayerPrefDefine.CurrentThemesIngame, index);
        var theme = themes.InGameThemes[index];
        _currentIndex = index;
        ApplyPalette(theme);
        Recolour();
        // An unreadable HudText falls back to white, the colour the display's texts had when they
        // were collected.
        RecolourDisplay(Color.TryFromHex(theme.HudText, out var hud, Color.White) ? hud : Color.White);
        PlaceMarker();
        var owned = themes.IsBoughtThemes(theme);
        if (BtnBuy is not null)
        {
            // The strip must be active too, so a change of theme after the picker has gone does
            // not bring the button back.
            BtnBuy.GameObject.SetActive(!owned && Strip is { } s && s.GameObject.ActiveSelf);
            // The invariant culture keeps the grouping the same on each device: 1500 is shown as
            // 1,500.
            if (TxtBuyPrice is not null) TxtBuyPrice.Text = theme.Prices.Price.ToString("N0", CultureInfo.InvariantCulture);
        }
        RegisterPools(theme);
        // Posted last, so listeners find the index, palette, tiles and pools already changed.
        EventDispatcher.Instance.PostEvent(EventID.ChangeThemesInGame, theme);
    }

    /// <summary>The player picks a board theme on the picker before the run.</summary>
    public void OnPickTheme(int index)
    {
        // Pressing the icon of the current theme ends here, so the analyser hears of real changes
        // with a valid index only.
        if (index == _currentIndex || index < 0 || index >= ThemesManager.Instance.InGameThemes.Count) return;
        if (GameAnalyser.HasInstance) GameAnalyser.Instance.OnChangeThemesInGame(index);
        ChangeThemes(index);
    }

    public bool IsBoughtThemes(ThemesInGameDataModel theme) => ThemesManager.Instance.IsBoughtThemes(theme);

    /// <summary>The buy popup for the theme shown, unless it or a notice is open already.</summary>
    public void OnBuyThemesPopUp()
    {
        if (IsShowBuyThemesPopUp || UIPopUpManager.IsShowingNotification || CurrentThemes is not { } theme) return;
        IsShowBuyThemesPopUp = true;
        var popup = UIPopUpManager.Instance.CreatePopUp(UIPopUpBuyThemesInGame.Template, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TimeAppear);
        // The callback reads _currentIndex when it runs, not when the popup opens, and applies
        // that theme again, which also refreshes the buy button.
        popup.SetUp(theme.ID, () => ChangeThemes(_currentIndex));
        popup.OnHidden = () => IsShowBuyThemesPopUp = false;
    }

    /// <summary>Buys the theme shown (the buy popup's button).</summary>
    public string? OnBoughtThemes()
    {
        // Null is returned after a purchase that went through, but also when there is no theme or
        // it is owned already; a non-null result is the reason for refusal, which the player has
        // then been shown.
        if (CurrentThemes is not { } theme) return null;
        if (IsBoughtThemes(theme)) return null;
        var refusal = ThemesManager.Instance.BuyInGameTheme(theme.ID);
        if (refusal is not null) UIPopUpManager.Instance.ShowNotification("BUY_FAILED", refusal);
        else ChangeThemes(_currentIndex);
        return refusal;
    }

    /// <summary>
    /// Changes the engine's BoardPalette in place, so code holding that object sees the new
    /// colours. BGInGame must have at least one entry, as its first is read without a check.
    /// </summary>
    private void ApplyPalette(ThemesInGameDataModel t)
    {
        var p = GameObject.Engine.State<BoardPalette>();
        // A fresh palette supplies the fallbacks. Taking them from p would let a colour the new
        // theme lacks leak in from the theme before it.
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
        var p = GameObject.Engine.State<BoardPalette>();
        var engine = GameObject.Engine;
        // Inactive objects are included, so anything hidden now already has the right colours when
        // it is shown later.
        foreach (var s in engine.FindObjectsOfType<SpriteRenderer>(includeInactive: true))
        {
            var go = s.GameObject;
            // Both name and sorting order must match, which keeps other sprites that share just
            // one of them out of the repaint. Renaming the background or lane objects would stop
            // them following the theme.
            if (go.Name == "Background" && s.SortingOrder == BoardLook.OrderBackground) { s.Color = p.BackgroundTop; s.GradientBottom = p.BackgroundBottom; }
            else if (s.SortingOrder == BoardLook.OrderLane && go.Name.StartsWith("Lane", StringComparison.Ordinal)) s.Color = p.Lane;
        }
        foreach (var tile in engine.FindObjectsOfType<NoteSimple>(includeInactive: true))
        {
            if (tile.NoteNormal is null) continue;
            // The start tile takes the accent and skips the rest, or the normal tile colours would
            // overwrite it. Its lower end is a quarter of the way to black: a channel of 0.8
            // becomes 0.6.
            if (tile is NoteStart)
            {
                tile.NoteNormal.Color = p.Accent;
                tile.NoteNormal.GradientBottom = Color.Lerp(p.Accent, Color.Black, 0.25f);
                continue;
            }
            tile.NoteNormal.Color = p.TileTop;
            tile.NoteNormal.GradientBottom = p.TileBottom;
            if (tile is NoteMulti multi)
            {
                if (multi.LineObj is not null) multi.LineObj.Color = p.LongLine;
                if (multi.LineGlow is not null) multi.LineGlow.Color = p.LongLine.WithAlpha(0.22f);
            }
        }
    }

    /// <summary>
    /// The display parts that were near white at the first collection, with their first colours.
    /// They are remembered because after one recolouring they may be dark, and the white test would
    /// no longer find them.
    /// </summary>
    private readonly Dictionary<Component, Color> _displayColours = new();

    /// <summary>The run's display takes the theme's text colour where it was white (a light board needs dark text).</summary>
    private void RecolourDisplay(Color colour)
    {
        if (UIMainGameController.Instance is not { } hud) return;
        // Collected once, while the original colours are still in place; if nothing was found, the
        // next change of theme looks again. A part counts as white when red, green and blue are
        // each above 0.9, so tinted texts keep their own colour.
        if (_displayColours.Count == 0)
        {
            var texts = new List<UIText>();
            hud.GameObject.GetComponentsInChildren(texts, includeInactive: true);
            foreach (var t in texts)
                if (!IsStrip(t.Transform) && t.Color.R > 0.9f && t.Color.G > 0.9f && t.Color.B > 0.9f) _displayColours[t] = t.Color;
            var icons = new List<UIIcon>();
            hud.GameObject.GetComponentsInChildren(icons, includeInactive: true);
            foreach (var i in icons)
                if (!IsStrip(i.Transform) && i.Color.R > 0.9f && i.Color.G > 0.9f && i.Color.B > 0.9f) _displayColours[i] = i.Color;
        }
        foreach (var (c, original) in _displayColours)
        {
            // Entries are not removed when their component is destroyed, so dead ones are passed
            // over here.
            if (c._isDestroyed) continue;
            // The original alpha is kept: a white label at 0.6 turns dark but remains at 0.6.
            var to = colour.WithAlpha(original.A);
            if (c is UIText t) t.Color = to;
            else if (c is UIIcon i) i.Color = to;
        }
    }

    /// <summary>
    /// Walks up the parents to see whether a part belongs to the picker or the buy button, which
    /// have fixed colours of their own and must not follow the display.
    /// </summary>
    private bool IsStrip(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == Strip?.Transform || p == BtnBuy?.Transform) return true;
        return false;
    }

    /// <summary>
    /// Pools are keyed by effect and theme name, so the first use of a theme fills them and later
    /// uses return early. Two themes with the same name would share pools and colours.
    /// </summary>
    private void RegisterPools(ThemesInGameDataModel theme)
    {
        var pools = GameObject.Engine.Pools;
        void Pool(string effect, string colour, int preload, float size, float life, float thickness)
        {
            var name = EffectName(theme, effect);
            // Leaving here skips Prewarm as well, so going back to a theme does not add more
            // preloaded copies.
            if (pools.HasPrefab(name)) return;
            var c = Color.TryFromHex(colour, out var col, Color.White) ? col : Color.White;
            pools.RegisterPrefab(name, () => BoardEffects.MakeBurst(name, c, size, life, thickness));
            pools.Prewarm(name, preload);
        }
        Pool("EffectCompletedTouch", theme.EffectCompletedTouch, 1, 1.6f, 0.3f, 0.12f);
        Pool("EffectTouchNoteNormal", theme.EffectTouchNoteNormal, 10, 1.4f, 0.25f, 0f);
        Pool("EffectTouchNoteLong", theme.EffectTouchNoteLong, 10, 1.4f, 0.25f, 0f);
        Pool("EffectKeepNoteLong", theme.EffectKeepNoteLong, 10, 1.0f, 0.2f, 0f);
        Pool("EffectCompletedNoteLong", theme.EffectCompletedNoteLong, 10, 2.6f, 0.45f, 0.18f);
    }

    /// <summary>
    /// Relies on Icons being in the same order as the theme list. The chosen icon has full size,
    /// the others 0.82 of it, about 105 instead of 128.
    /// </summary>
    private void PlaceMarker()
    {
        for (var i = 0; i < Icons.Count; i++)
        {
            var on = i == _currentIndex;
            Icons[i].Transform.LocalScale = on ? Vector3.One : new Vector3(0.82f, 0.82f, 1f);
            if (on && Marker is not null)
            {
                // Passing false keeps the marker's local placement, so it settles on the new
                // parent instead of staying where it was on screen.
                Marker.Transform.SetParent(Icons[i].Transform, false);
                Marker.Rect.ForceLayout();
            }
        }
    }

    /// <summary>The icon strip over the board, under the display's top row.</summary>
    public static ThemesInGameController Build(UIRect canvas)
    {
        var go = new GameObject("ThemesInGameController");
        var ctrl = go.AddComponent<ThemesInGameController>();
        var themes = ThemesManager.Instance.InGameThemes;
        var strip = UIBuilder.Rect(canvas, new Vector2(10, 200), "ThemeStrip");
        strip.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(0, 200));
        var back = UIBuilder.Image(strip, new Color(0, 0, 0, 0.35f), new Vector2(10, 10), 0, "Back");
        back.Rect.Stretch();
        var scroll = new GameObject("Icons", strip.Transform).AddComponent<UIRect>();
        scroll.Stretch(24, 24, 0, 0);
        var h = scroll.AddComponent<UIScrollViewH>();
        h.Spacing = Icon + 28;
        for (var i = 0; i < themes.Count; i++)
        {
            // The press handler needs its own copy: a for variable is shared by the closures, so
            // each icon would otherwise pass the final value, themes.Count, which OnPickTheme
            // rejects.
            var index = i;
            var t = themes[i];
            var icon = UIBuilder.IconButton(h.Content, IconKind.Play, () => ctrl.OnPickTheme(index), Icon,
                t.BGInGame[0].TopColor(UIStyle.Night)).Anchored(Anchor.Left).At(i * h.Spacing + Icon / 2 + 8, 0).Named("Theme" + i);
            var img = icon.GetComponent<UIImage>()!;
            img.GradientBottom = t.BGInGame[0].BottomColor(UIStyle.Violet);
            var glyph = icon.GetComponentInChildren<UIIcon>()!;
            // The button's own glyph is hidden because a small tile in the theme's colours takes
            // its place.
            glyph.GameObject.SetActive(false);
            var tile = UIBuilder.Image(icon, t.NoteNormal.TopColor(Color.Black), new Vector2(36, 60), 6, "Tile");
            tile.GradientBottom = t.NoteNormal.BottomColor(Color.Black);
            // Decorations on the icon take no pointer hits, so a press on them still reaches the
            // button beneath.
            tile.RaycastTarget = false;
            if (t.IsPaid)
            {
                var lockMark = UIBuilder.Image(icon, UIStyle.Card, new Vector2(56, 56), 0, "Lock").Anchored(Anchor.TopRight).At(8, 8);
                lockMark.Shape = ShapeKind.Circle;
                lockMark.RaycastTarget = false;
                lockMark.Shadow = 4f;
                UIBuilder.Icon(lockMark, IconKind.Lock, 36, UIStyle.TextDark);
                lockMark.GameObject.AddComponent<ThemeLockMark>().Theme = t;
            }
            ctrl.Icons.Add(icon);
        }
        // For 10 themes this is 1576, while the last icon ends at 1540, so the strip can slide a
        // little past it.
        h.ContentWidth = themes.Count * h.Spacing + 16;
        var marker = UIBuilder.Image(strip, UIStyle.Card, new Vector2(Icon + 16, Icon + 16), 0, "Marker");
        marker.Shape = ShapeKind.Ring;
        marker.Sprite.Thickness = 6f;
        marker.RaycastTarget = false;
        ctrl.Marker = marker;
        ctrl.Strip = strip;
        var buy = UIBuilder.Button(canvas, "", ctrl.OnBuyThemesPopUp, ButtonStyle.Primary, new Vector2(300, 110)).Anchored(Anchor.Bottom).At(0, 380).Named("ButtonBuyTheme");
        buy.NormalColor = UIStyle.Card;
        UIBuilder.Icon(buy, IconKind.Coin, 64).Anchored(Anchor.Left).At(22, 0);
        ctrl.TxtBuyPrice = buy.Label;
        if (ctrl.TxtBuyPrice is not null) { ctrl.TxtBuyPrice.Color = UIStyle.TextDark; ctrl.TxtBuyPrice.Rect.Stretch(96, 20); ctrl.TxtBuyPrice.Align = TextAlign.Left; }
        // Starts hidden; ChangeThemes shows it when the theme on display is not owned.
        buy.GameObject.SetActive(false);
        ctrl.BtnBuy = buy;
        return ctrl;
    }
}

/// <summary>The lock on a board theme's icon: it goes once the theme is bought.</summary>
public sealed class ThemeLockMark : Component
{
    public ThemesInGameDataModel? Theme;

    /// <summary>
    /// Checked each frame instead of through an event, so the lock goes however the purchase was
    /// made. A null Theme leaves it showing.
    /// </summary>
    protected internal override void Update()
    {
        if (Theme is not null && ThemesManager.Instance.IsBoughtThemes(Theme)) GameObject.SetActive(false);
    }
}

/// <summary>A horizontal strip that slides under the finger or the wheel (the board's theme icons).</summary>
public sealed class UIScrollViewH : UIElement, IBeginDragHandler, IDragHandler, IEndDragHandler, IInitializePotentialDragHandler, IScrollHandler
{
    /// <summary>
    /// Created by the first read of Content, and again if the old one was destroyed. Read Content
    /// rather than this field.
    /// </summary>
    private UIRect? _content;
    public float Spacing = 150f;

    public UIRect Content
    {
        get
        {
            if (_content is { _isDestroyed: false }) return _content;
            // The mask cuts off icons that slide past the strip's edges; the test keeps a rebuilt
            // content from adding a second one.
            if (GetComponent<RectMask>() is null) { AddComponent<RectMask>(); Rect.Sync(); }
            _content = new GameObject("Content", Transform).AddComponent<UIRect>();
            // Anchored to the left edge and stretched over the full height, so the width alone
            // sets how far it can slide, and x = 0 is the start.
            _content.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(100, 0));
            return _content;
        }
    }

    public float ContentWidth
    {
        get => Content.SizeDelta.X;
        set => Content.SizeDelta = new Vector2(value, 0);
    }

    /// <summary>
    /// Content moves left as the strip advances, so the sign is turned: content at x = -300 means
    /// offset 300.
    /// </summary>
    public float Offset => -Content.AnchoredPosition.X;

    /// <summary>
    /// Never below zero: content narrower than the view cannot slide, and Math.Clamp in ScrollTo
    /// would throw if its upper limit were under 0.
    /// </summary>
    public float MaxOffset => MathF.Max(0f, ContentWidth - Rect.Width);

    public void ScrollTo(float x) => Content.AnchoredPosition = new Vector2(-Math.Clamp(x, 0f, MaxOffset), 0);

    /// <summary>Puts item i at the left edge (as far as the strip goes).</summary>
    public void ScrollToItem(int i) => ScrollTo(i * Spacing);

    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData e) { }
    void IBeginDragHandler.OnBeginDrag(PointerEventData e) { }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        // Pointer movement is divided by the scale to get local units: a drag of 30 at scale 0.5
        // moves the content 60, keeping it under the finger. A scale of zero is skipped to avoid
        // the division.
        var scale = MathF.Abs(Transform.LossyScale.X);
        if (scale > 0f) ScrollTo(Offset - e.Delta.X / scale);
    }

    void IEndDragHandler.OnEndDrag(PointerEventData e) { }

    /// <summary>
    /// One notch moves one item; a positive notch goes back towards the start.
    /// </summary>
    void IScrollHandler.OnScroll(float notches) => ScrollTo(Offset - notches * Spacing);
}
