using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Progress.Themes;
using Keyfall.Services;
using Keyfall.UI.Home;

namespace Keyfall.UI.Themes;

public enum ThemeKind { Home, InGame }

/// <summary>One icon of the theme picker: the theme's picture, its name, and for a board theme not yet bought its price.</summary>
public sealed class UIThemesItem : Component
{
    public UIImage? picture;
    public UIImage? tile;
    public UIText? txtName, txtPrice;
    public UIRect? priceTag;
    public int shownIndex = -1;

    public void Show(ThemeKind kind, int index)
    {
        shownIndex = index;
        var themes = ThemesManager.Instance;
        if (kind == ThemeKind.Home)
        {
            var t = themes.themesDataModels[index];
            if (picture is not null) { picture.color = t.IconBG.TopColor(UIStyle.Night); picture.gradientBottom = t.IconBG.BottomColor(UIStyle.Violet); }
            if (tile is not null) tile.color = Color.TryFromHex(t.Accent, out var a, UIStyle.Accent) ? a : UIStyle.Accent;
            if (txtName is not null) txtName.text = t.name;
            priceTag?.gameObject.SetActive(false);
        }
        else
        {
            var t = themes.inGameThemes[index];
            var bg = t.BGInGame[0];
            if (picture is not null) { picture.color = bg.TopColor(UIStyle.Night); picture.gradientBottom = bg.BottomColor(UIStyle.Violet); }
            if (tile is not null) { tile.color = t.NoteNormal.TopColor(Color.black); tile.gradientBottom = t.NoteNormal.BottomColor(Color.black); }
            if (txtName is not null) txtName.text = t.Name;
            var owned = themes.IsBoughtThemes(t);
            priceTag?.gameObject.SetActive(!owned);
            if (!owned && txtPrice is not null) txtPrice.text = t.Prices.Price.ToString("N0", CultureInfo.InvariantCulture);
        }
    }

    public static UIThemesItem Build(UIParent parent, float size)
    {
        var root = UIBuilder.Rect(parent, new Vector2(size, size + 70), "ThemeItem");
        var item = root.AddComponent<UIThemesItem>();
        var pic = UIBuilder.Image(root, UIStyle.Night, new Vector2(size, size), size * 0.22f, "Picture").Anchored(Anchor.Top).At(0, 0);
        pic.raycastTarget = false;
        pic.shadow = 10f;
        item.picture = pic;
        var t = UIBuilder.Image(pic, Color.black, new Vector2(size * 0.3f, size * 0.46f), size * 0.05f, "Tile").At(0, -size * 0.08f);
        t.raycastTarget = false;
        item.tile = t;
        item.txtName = UIBuilder.Text(root, "", 32, FontWeight.Bold, UIStyle.TextDark).Anchored(Anchor.Bottom).At(0, 8).Size(size + 60, 48);
        item.txtName.wrap = false;
        var tag = UIBuilder.Image(pic, UIStyle.Card, new Vector2(size * 0.8f, 52), 26, "Price").Anchored(Anchor.Bottom).At(0, 12);
        tag.raycastTarget = false;
        UIBuilder.Icon(tag, IconKind.Coin, 40).Anchored(Anchor.Left).At(8, 0);
        item.txtPrice = UIBuilder.Text(tag, "", 30, FontWeight.ExtraBold, UIStyle.TextDark, TextAlign.Left).Fill(54, 8);
        item.txtPrice.wrap = false;
        item.priceTag = tag.rect;
        return item;
    }
}

/// <summary>
/// The theme picker: an endless strip of theme icons (item i shows theme i modulo the number of themes);
/// the icon nearest the middle is the one chosen, drawn full size and in the large preview, the others at
/// 0.75. A tap glides its icon to the middle at 400 units a second; the arrows step. Apply: the menu
/// theme is applied (the event theme only through the event's gift); a board theme is kept when bought,
/// else the buy popup opens.
/// </summary>
public sealed class UIThemesSelected : UIPopUp, IDragHandler, IEndDragHandler, IInitializePotentialDragHandler, IBeginDragHandler
{
    public const string NAME_HOME = "UI_PopUp_ThemesHome";
    public const string NAME_INGAME = "UI_PopUp_ThemesInGame";
    public const float SPACING = 250f;
    public const float GLIDE_SPEED = 400f;
    public const int SLOTS = 7;
    public const float SMALL = 0.75f;

    public static readonly PopUpTemplate<UIThemesSelected> HomeTemplate = new(NAME_HOME, p => Build(p, ThemeKind.Home));
    public static readonly PopUpTemplate<UIThemesSelected> InGameTemplate = new(NAME_INGAME, p => Build(p, ThemeKind.InGame));

    public ThemeKind kind;
    public UIThemesItem[] items = new UIThemesItem[SLOTS];
    public UIRect? strip;
    public UIImage? preview, previewTile, previewStart;
    public UIText? txtPreviewName, txtPreviewState;
    public UIButton? btnApply;

    private float m_position;
    private float m_target = float.NaN;
    private bool m_dragging;

    public int Count => kind == ThemeKind.Home ? ThemesManager.Instance.themesDataModels.Count : ThemesManager.Instance.inGameThemes.Count;

    /// <summary>The theme nearest the middle.</summary>
    public int selected => Count == 0 ? 0 : Mod((int)MathF.Round(m_position), Count);

    public float position => m_position;

    public static UIThemesSelected Open(ThemeKind kind)
    {
        ThemesManager.Instance.LoadAllThemes();
        return UIPopUpManager.Instance.CreatePopUp(kind == ThemeKind.Home ? HomeTemplate : InGameTemplate, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TIME_APPEAR);
    }

    private static int Mod(int a, int n) => (a % n + n) % n;

    /// <summary>Opening scrolls to the theme in use.</summary>
    public override void UpdateView()
    {
        var themes = ThemesManager.Instance;
        var current = kind == ThemeKind.Home ? themes.CurrentThemes?.index ?? 0 : themes.CurrentInGameIndex;
        m_position = current;
        m_target = float.NaN;
        Layout();
    }

    /// <summary>Glides the strip so that item i (any whole number, the strip is endless) comes to the middle.</summary>
    public void ScrollTo(float item) => m_target = item;

    /// <summary>One item left (−1) or right (+1).</summary>
    public void Step(int direction) => ScrollTo(MathF.Round(float.IsNaN(m_target) ? m_position : m_target) + direction);

    /// <summary>A tap on the slot: that icon glides to the middle.</summary>
    public void OnItem(int slot) => ScrollTo(MathF.Round(m_position) + slot - SLOTS / 2);

    protected internal override void Update()
    {
        if (m_dragging || float.IsNaN(m_target)) return;
        var step = GLIDE_SPEED / SPACING * Time.deltaTime;
        var d = m_target - m_position;
        if (MathF.Abs(d) <= step)
        {
            m_position = m_target;
            m_target = float.NaN;
        }
        else m_position += MathF.Sign(d) * step;
        Layout();
    }

    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData e) { }

    void IBeginDragHandler.OnBeginDrag(PointerEventData e)
    {
        m_dragging = true;
        m_target = float.NaN;
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        var scale = MathF.Abs(transform.lossyScale.X);
        if (scale <= 0f) return;
        m_position -= e.delta.X / scale / SPACING;
        Layout();
    }

    void IEndDragHandler.OnEndDrag(PointerEventData e)
    {
        m_dragging = false;
        ScrollTo(MathF.Round(m_position));
    }

    private void Layout()
    {
        var n = Count;
        if (n == 0) return;
        var baseIndex = (int)MathF.Round(m_position);
        var frac = m_position - baseIndex;
        for (var s = 0; s < SLOTS; s++)
        {
            var item = items[s];
            if (item is null) continue;
            var offset = s - SLOTS / 2 - frac;
            var index = Mod(baseIndex + s - SLOTS / 2, n);
            if (item.shownIndex != index) item.Show(kind, index);
            var r = item.GetComponent<UIRect>()!;
            r.anchoredPosition = new Vector2(offset * SPACING, 0);
            var k = MathF.Abs(offset) < 0.5f ? 1f : SMALL;
            item.transform.localScale = new Vector3(k, k, 1f);
        }
        ShowPreview(selected);
    }

    private void ShowPreview(int index)
    {
        var themes = ThemesManager.Instance;
        if (kind == ThemeKind.Home)
        {
            var t = themes.themesDataModels[index];
            if (preview is not null) { preview.color = t.IconBG.TopColor(UIStyle.Night); preview.gradientBottom = t.IconBG.BottomColor(UIStyle.Violet); }
            if (txtPreviewName is not null) txtPreviewName.text = t.name;
            var inUse = themes.CurrentThemes == t;
            if (txtPreviewState is not null) txtPreviewState.text = inUse ? Localization.Get("SELECTED") : "";
            if (previewTile is not null) previewTile.color = Color.TryFromHex(t.Accent, out var a, UIStyle.Accent) ? a : UIStyle.Accent;
            if (btnApply?.label is { } l) l.text = Localization.Get("APPLY");
        }
        else
        {
            var t = themes.inGameThemes[index];
            var bg = t.BGInGame[0];
            if (preview is not null) { preview.color = bg.TopColor(UIStyle.Night); preview.gradientBottom = bg.BottomColor(UIStyle.Violet); }
            foreach (var tileImage in new[] { previewTile, onPreviewTile })
                if (tileImage is not null) { tileImage.color = t.NoteNormal.TopColor(Color.black); tileImage.gradientBottom = t.NoteNormal.BottomColor(Color.black); }
            if (previewStart is not null) previewStart.color = t.NoteStart.TopColor(UIStyle.Accent);
            if (txtPreviewName is not null) txtPreviewName.text = t.Name;
            var owned = themes.IsBoughtThemes(t);
            if (txtPreviewState is not null)
                txtPreviewState.text = owned
                    ? (index == themes.CurrentInGameIndex ? Localization.Get("SELECTED") : "")
                    : string.Format(CultureInfo.InvariantCulture, Localization.Get("THEME_PRICE"), t.Prices.Price.ToString("N0", CultureInfo.InvariantCulture));
            if (btnApply?.label is { } l) l.text = Localization.Get(owned ? "APPLY" : "BUY_THEME");
        }
    }

    /// <summary>Applies the theme in the middle (see the class).</summary>
    public void OnApply()
    {
        var themes = ThemesManager.Instance;
        var index = selected;
        if (kind == ThemeKind.Home)
        {
            var theme = themes.themesDataModels[index];
            var events = EventManager.FromSettings(GameServices.Settings);
            if (theme.index == ThemesManager.EVENT_THEME && events.IsActive && PlayerPrefs.GetInt(PlayerPrefDefine.EVENT_HALLOWEEN_TAKE_GIFT, 0) == 0)
            {
                UIPopUpManager.Instance.CreatePopUpHalloween(() => { themes.ChangeThemes(theme); ClosePopUp(true, false); }, null);
                return;
            }
            themes.ChangeThemes(theme);
            ClosePopUp(true, false);
            return;
        }
        var board = themes.inGameThemes[index];
        if (themes.IsBoughtThemes(board))
        {
            themes.SetInGameIndex(index);
            ThemesInGameController.Instance?.ChangeThemes(index);
            ClosePopUp(true, false);
            return;
        }
        var buy = UIPopUpManager.Instance.CreatePopUp(UIPopUpBuyThemesInGame.Template, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TIME_APPEAR);
        buy.SetUp(board.ID, () =>
        {
            themes.SetInGameIndex(index);
            ThemesInGameController.Instance?.ChangeThemes(index);
            foreach (var item in items) item.shownIndex = -1;
            Layout();
        });
    }

    /// <summary>The keyboard's handle on the strip: Left and Right step it, Enter applies.</summary>
    private sealed class StripKeys : UIElement, ISelectable
    {
        public UIThemesSelected? picker;
        bool ISelectable.CanSelect => isActiveAndEnabled;
        void ISelectable.Submit() => picker?.OnApply();
        bool ISelectable.Step(int direction) { picker?.Step(direction); return true; }
    }

    private static UIThemesSelected Build(Transform parent, ThemeKind kind)
    {
        var popup = UIPopUpKit.Root<UIThemesSelected>(parent, kind == ThemeKind.Home ? NAME_HOME : NAME_INGAME);
        popup.kind = kind;
        var card = UIPopUpKit.Card(popup, new Vector2(960, 1300));
        UIPopUpKit.Heading(card, Localization.Get(kind == ThemeKind.Home ? "HOME_THEME" : "BOARD_THEME"));
        popup.btnClose = UIPopUpKit.CloseButton(card);

        var preview = UIBuilder.Image(card, UIStyle.Night, new Vector2(500, 500), 48, "Preview").Anchored(Anchor.Top).At(0, -150);
        preview.raycastTarget = false;
        preview.shadow = 16f;
        popup.preview = preview;
        if (kind == ThemeKind.Home)
        {
            for (var i = 0; i < 3; i++)
            {
                var row = UIBuilder.Image(preview, Color.white.WithAlpha(0.12f), new Vector2(390, 76), 26, "Row" + i).At(0, 100 - i * 100);
                row.raycastTarget = false;
            }
            var accent = UIBuilder.Image(preview, UIStyle.Accent, new Vector2(180, 64), 32, "Accent").At(0, -190);
            accent.raycastTarget = false;
            popup.previewTile = accent;
        }
        else
        {
            for (var c = 1; c < 4; c++)
            {
                var lane = UIBuilder.Image(preview, Color.white.WithAlpha(0.12f), new Vector2(3, 500), 0, "Lane").At(-250 + c * 125, 0);
                lane.raycastTarget = false;
            }
            var tileA = UIBuilder.Image(preview, Color.black, new Vector2(118, 206), 14, "TileA").At(-188, 134);
            tileA.raycastTarget = false;
            popup.previewTile = tileA;
            var tileB = UIBuilder.Image(preview, Color.black, new Vector2(118, 206), 14, "TileB").At(62, 18);
            tileB.raycastTarget = false;
            var start = UIBuilder.Image(preview, UIStyle.Accent, new Vector2(118, 206), 14, "Start").At(-62, -142);
            start.raycastTarget = false;
            popup.previewStart = start;
            // The second tile follows the first's colours.
            popup.onPreviewTile = tileB;
        }
        popup.txtPreviewName = UIBuilder.Text(card, "", 52, FontWeight.ExtraBold, UIStyle.TextDark).Anchored(Anchor.Top).At(0, -672).Size(860, 72).Named("ThemeName");
        popup.txtPreviewState = UIBuilder.Text(card, "", 34, FontWeight.SemiBold, UIStyle.TextMuted).Anchored(Anchor.Top).At(0, -740).Size(860, 50).Named("ThemeState");

        var strip = UIBuilder.Rect(card, new Vector2(900, 250), "Strip").Anchored(Anchor.Bottom).At(0, 200);
        strip.AddComponent<RectMask>();
        strip.Sync();
        var keys = strip.AddComponent<StripKeys>();
        keys.picker = popup;
        popup.strip = strip;
        for (var s = 0; s < SLOTS; s++)
        {
            var slot = s;
            var item = UIThemesItem.Build(strip, 160);
            var b = item.AddComponent<UIButton>();
            b.onClick = () => popup.OnItem(slot);
            b.selectable = false;
            popup.items[s] = item;
        }
        popup.btnApply = UIBuilder.Button(card, Localization.Get("APPLY"), popup.OnApply, ButtonStyle.Primary, new Vector2(520, 130)).Anchored(Anchor.Bottom).At(0, 56).Named("ButtonApply");
        popup.btnApply.playSound = false;
        // Dragging the strip (anywhere on the card) turns it.
        card.gameObject.AddComponent<DragRelay>().target = popup;
        return popup;
    }

    /// <summary>The second tile of the board preview.</summary>
    public UIImage? onPreviewTile;

    /// <summary>Hands the card's drags to the picker (the popup's root is not under the finger).</summary>
    private sealed class DragRelay : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public UIThemesSelected? target;
        void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData e) { }
        void IBeginDragHandler.OnBeginDrag(PointerEventData e) => ((IBeginDragHandler?)target)?.OnBeginDrag(e);
        void IDragHandler.OnDrag(PointerEventData e) => ((IDragHandler?)target)?.OnDrag(e);
        void IEndDragHandler.OnEndDrag(PointerEventData e) => ((IEndDragHandler?)target)?.OnEndDrag(e);
    }
}

/// <summary>The board theme's buy popup: the price, and a buy button that buys it through the theme service.</summary>
public sealed class UIPopUpBuyThemesInGame : UIPopUp
{
    public const string NAME = "UI_PopUp_BuyThemesInGame";
    public static readonly PopUpTemplate<UIPopUpBuyThemesInGame> Template = new(NAME, Build);

    public UIText? txtPrice, txtName;
    public UIIcon? coinIcon, diamondIcon;
    private int m_themeId;
    private Action? m_bought;

    public int themeId => m_themeId;

    /// <summary>Runs when the popup hides (the scene's theme controller notes the popup is gone).</summary>
    public Action? onHidden;

    public void SetUp(int themeId, Action? bought)
    {
        m_themeId = themeId;
        m_bought = bought;
        var theme = ThemesManager.Instance.inGameThemes.FirstOrDefault(t => t.ID == themeId);
        if (theme is null) return;
        if (txtName is not null) txtName.text = theme.Name;
        if (txtPrice is not null) txtPrice.text = theme.Prices.Price.ToString("N0", CultureInfo.InvariantCulture);
        var diamonds = theme.Prices.PriceType == PriceThemesType.Diamond;
        coinIcon?.gameObject.SetActive(!diamonds);
        diamondIcon?.gameObject.SetActive(diamonds);
    }

    /// <summary>Buys the theme: done, the popup closes; too little money, the notice says so.</summary>
    public void OnBuy()
    {
        var refusal = ThemesManager.Instance.BuyInGameTheme(m_themeId);
        ClosePopUp(true, false);
        if (refusal is not null)
        {
            UIPopUpManager.Instance.ShowNotification("BUY_FAILED", refusal);
            return;
        }
        m_bought?.Invoke();
    }

    protected override void OnDisable() => onHidden?.Invoke();

    private static UIPopUpBuyThemesInGame Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpBuyThemesInGame>(parent, NAME);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 640));
        UIPopUpKit.Heading(card, Localization.Get("BUY_THEME"));
        popup.btnClose = UIPopUpKit.CloseButton(card);
        popup.txtName = UIBuilder.Text(card, "", 48, FontWeight.ExtraBold, UIStyle.TextDark).At(0, 120).Size(760, 70).Named("Name");
        var price = UIBuilder.Image(card, UIStyle.CardLight, new Vector2(360, 120), 60, "Price").At(0, 0);
        price.raycastTarget = false;
        popup.coinIcon = UIBuilder.Icon(price, IconKind.Coin, 80).Anchored(Anchor.Left).At(24, 0);
        popup.diamondIcon = UIBuilder.Icon(price, IconKind.Diamond, 80).Anchored(Anchor.Left).At(24, 0);
        popup.txtPrice = UIBuilder.Text(price, "0", 60, FontWeight.ExtraBold, UIStyle.TextDark, TextAlign.Left).Fill(120, 20).Named("PriceText");
        var b = UIBuilder.Button(card, Localization.Get("BUY"), popup.OnBuy, ButtonStyle.Primary, new Vector2(520, 130)).Anchored(Anchor.Bottom).At(0, 64).Named("ButtonBuy");
        b.playSound = false;
        return popup;
    }
}
