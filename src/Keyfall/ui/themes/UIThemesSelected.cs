/*
 * Shows the two theme pickers, one for menu themes and one for board themes, and the popup that
 * sells a board theme. The strip's place is a single number counted in items: opening sets it,
 * drags and glides move it, and Layout turns it into the content, place and scale of seven
 * recycled icons plus the large preview. The icon nearest the middle is what OnApply acts on. A
 * board theme not yet bought leads to the buy popup, whose callback puts the theme in use and
 * redraws the picker left open beneath it. Theme data, ownership and the current choice are held
 * by ThemesManager, so the views here only read and refresh.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Progress.Themes;
using Keyfall.Services;
using Keyfall.UI.Home;

namespace Keyfall.UI.Themes;

/// <summary>
/// Decides which list of ThemesManager a picker reads: Home goes with ThemesDataModels, InGame with
/// InGameThemes. The two have different models, so Show, ShowPreview and OnApply each branch on it.
/// </summary>
public enum ThemeKind { Home, InGame }

/// <summary>One icon of the theme picker: the theme's picture, its name, and for a board theme not yet bought its price.</summary>
public sealed class UIThemesItem : Component
{
    public UIImage? Picture;
    public UIImage? Tile;
    public UIText? TxtName, TxtPrice;
    public UIRect? PriceTag;
    /// <summary>
    /// The theme index this icon was last filled with. Layout calls Show only when it differs, and
    /// −1 matches no index, so setting it forces a refill.
    /// </summary>
    public int ShownIndex = -1;

    /// <summary>
    /// Fills the icon from the list that belongs to the kind. The index must already be wrapped
    /// into that list's range, as Layout does with Mod.
    /// </summary>
    public void Show(ThemeKind kind, int index)
    {
        ShownIndex = index;
        var themes = ThemesManager.Instance;
        if (kind == ThemeKind.Home)
        {
            var t = themes.ThemesDataModels[index];
            if (Picture is not null) { Picture.Color = t.IconBG.TopColor(UIStyle.Night); Picture.GradientBottom = t.IconBG.BottomColor(UIStyle.Violet); }
            // An accent that does not parse as a hex colour falls back to the style's own accent.
            if (Tile is not null) Tile.Color = Color.TryFromHex(t.Accent, out var a, UIStyle.Accent) ? a : UIStyle.Accent;
            if (TxtName is not null) TxtName.Text = t.Name;
            PriceTag?.GameObject.SetActive(false);
        }
        else
        {
            var t = themes.InGameThemes[index];
            // The first background stands for the whole theme, so a board theme needs at least one
            // entry in BGInGame.
            var bg = t.BGInGame[0];
            if (Picture is not null) { Picture.Color = bg.TopColor(UIStyle.Night); Picture.GradientBottom = bg.BottomColor(UIStyle.Violet); }
            if (Tile is not null) { Tile.Color = t.NoteNormal.TopColor(Color.Black); Tile.GradientBottom = t.NoteNormal.BottomColor(Color.Black); }
            if (TxtName is not null) TxtName.Text = t.Name;
            // Ownership is read only at this moment. After a purchase the tag stays until Show
            // runs again, which is why OnApply's callback resets ShownIndex.
            var owned = themes.IsBoughtThemes(t);
            PriceTag?.GameObject.SetActive(!owned);
            if (!owned && TxtPrice is not null) TxtPrice.Text = t.Prices.Price.ToString("N0", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Builds an empty icon that Show fills later. The root is 70 units taller than the picture to
    /// leave room for the name: at size 160 it is 160 by 230, with the picture at the top.
    /// </summary>
    public static UIThemesItem Build(UIParent parent, float size)
    {
        var root = UIBuilder.Rect(parent, new Vector2(size, size + 70), "ThemeItem");
        var item = root.AddComponent<UIThemesItem>();
        var pic = UIBuilder.Image(root, UIStyle.Night, new Vector2(size, size), size * 0.22f, "Picture").Anchored(Anchor.Top).At(0, 0);
        pic.RaycastTarget = false;
        pic.Shadow = 10f;
        item.Picture = pic;
        var t = UIBuilder.Image(pic, Color.Black, new Vector2(size * 0.3f, size * 0.46f), size * 0.05f, "Tile").At(0, -size * 0.08f);
        t.RaycastTarget = false;
        item.Tile = t;
        item.TxtName = UIBuilder.Text(root, "", 32, FontWeight.Bold, UIStyle.TextDark).Anchored(Anchor.Bottom).At(0, 8).Size(size + 60, 48);
        item.TxtName.Wrap = false;
        var tag = UIBuilder.Image(pic, UIStyle.Card, new Vector2(size * 0.8f, 52), 26, "Price").Anchored(Anchor.Bottom).At(0, 12);
        tag.RaycastTarget = false;
        UIBuilder.Icon(tag, IconKind.Coin, 40).Anchored(Anchor.Left).At(8, 0);
        // The left inset of 54 clears the coin, whose right edge is at 8 + 40 = 48.
        item.TxtPrice = UIBuilder.Text(tag, "", 30, FontWeight.ExtraBold, UIStyle.TextDark, TextAlign.Left).Fill(54, 8);
        item.TxtPrice.Wrap = false;
        item.PriceTag = tag.Rect;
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
    public const string NameHome = "UI_PopUp_ThemesHome";
    public const string NameIngame = "UI_PopUp_ThemesInGame";
    /// <summary>
    /// Distance between neighbouring icons, and so the length of one item when drags and glides are
    /// turned into strip positions.
    /// </summary>
    public const float Spacing = 250f;
    /// <summary>
    /// In strip units a second: 400 / 250 is 1.6 items a second, so a glide to the next icon takes
    /// 0.625 s.
    /// </summary>
    public const float GlideSpeed = 400f;
    /// <summary>
    /// Icons built for the endless strip. The number is odd so that slot 3 is the middle with three
    /// on either side. The outermost ones lie at least 2.5 × 250 = 625 units from the middle,
    /// beyond the 450 the mask shows, so they change theme out of sight.
    /// </summary>
    public const int Slots = 7;
    public const float Small = 0.75f;

    /// <summary>
    /// The kind is bound into each template's builder, so a popup made from one keeps its kind and
    /// name together.
    /// </summary>
    public static readonly PopUpTemplate<UIThemesSelected> HomeTemplate = new(NameHome, p => Build(p, ThemeKind.Home));
    public static readonly PopUpTemplate<UIThemesSelected> InGameTemplate = new(NameIngame, p => Build(p, ThemeKind.InGame));

    public ThemeKind Kind;
    public UIThemesItem[] Items = new UIThemesItem[Slots];
    public UIRect? Strip;
    public UIImage? Preview, PreviewTile, PreviewStart;
    public UIText? TxtPreviewName, TxtPreviewState;
    public UIButton? BtnApply;

    /// <summary>
    /// Where the strip stands, in items: 2 has item 2 in the middle, 2.5 is halfway to item 3. It
    /// is not wrapped and may be negative or beyond Count; Mod brings it into range where a theme
    /// is looked up.
    /// </summary>
    private float _position;
    /// <summary>
    /// The item being glided to, or NaN when the strip rests; zero and negatives are real targets,
    /// so they could not mean "none". Step counts on from a pending target, so two quick presses to
    /// the right from item 2 aim at 4.
    /// </summary>
    private float _target = float.NaN;
    /// <summary>
    /// Holds Update off while a finger moves the strip, so that drag and glide do not both write
    /// the position.
    /// </summary>
    private bool _dragging;

    public int Count => Kind == ThemeKind.Home ? ThemesManager.Instance.ThemesDataModels.Count : ThemesManager.Instance.InGameThemes.Count;

    /// <summary>The theme nearest the middle.</summary>
    public int Selected => Count == 0 ? 0 : Mod((int)MathF.Round(_position), Count);

    public float Position => _position;

    /// <summary>
    /// Loads the themes before the popup is made, because the picker's layout takes its count,
    /// names and colours from ThemesManager's lists.
    /// </summary>
    public static UIThemesSelected Open(ThemeKind kind)
    {
        ThemesManager.Instance.LoadAllThemes();
        return UIPopUpManager.Instance.CreatePopUp(kind == ThemeKind.Home ? HomeTemplate : InGameTemplate, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TimeAppear);
    }

    /// <summary>
    /// Remainder that is never negative, since C#'s % keeps the sign of the left side: for a = −1
    /// and n = 5, −1 + 5 gives 4, the last theme. n must be above zero, so callers check for an
    /// empty list first.
    /// </summary>
    private static int Mod(int a, int n) => (a % n + n) % n;

    /// <summary>Opening scrolls to the theme in use.</summary>
    public override void UpdateView()
    {
        var themes = ThemesManager.Instance;
        // With no menu theme in use the strip opens on item 0. The theme's Index is used as its
        // position in the list, so the two have to agree.
        var current = Kind == ThemeKind.Home ? themes.CurrentThemes?.Index ?? 0 : themes.CurrentInGameIndex;
        // Set directly and with any glide dropped, so the picker opens on the theme in use without
        // travelling there.
        _position = current;
        _target = float.NaN;
        Layout();
    }

    /// <summary>Glides the strip so that item i (any whole number, the strip is endless) comes to the middle.</summary>
    public void ScrollTo(float item) => _target = item;

    /// <summary>One item left (−1) or right (+1).</summary>
    public void Step(int direction) => ScrollTo(MathF.Round(float.IsNaN(_target) ? _position : _target) + direction);

    /// <summary>A tap on the slot: that icon glides to the middle.</summary>
    public void OnItem(int slot) => ScrollTo(MathF.Round(_position) + slot - Slots / 2);

    /// <summary>
    /// Moves a pending glide on by one frame. With no target, or during a drag, it returns before
    /// Layout, so a resting strip costs nothing.
    /// </summary>
    protected internal override void Update()
    {
        if (_dragging || float.IsNaN(_target)) return;
        // The frame's travel in items: at 60 frames a second, 400 / 250 / 60 is about 0.027.
        var step = GlideSpeed / Spacing * Time.DeltaTime;
        var d = _target - _position;
        // The last stretch lands exactly on the target. Adding a full step there would overshoot,
        // and the strip would swing about the target without ending.
        if (MathF.Abs(d) <= step)
        {
            _position = _target;
            _target = float.NaN;
        }
        else _position += MathF.Sign(d) * step;
        Layout();
    }

    /// <summary>
    /// Nothing to prepare; the interface demands the method.
    /// </summary>
    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData e) { }

    void IBeginDragHandler.OnBeginDrag(PointerEventData e)
    {
        // Taking hold of the strip drops the glide under way, so it does not resume towards the
        // old target on release.
        _dragging = true;
        _target = float.NaN;
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        // The pointer moves in screen units while the strip is laid out in its own, so the
        // movement is divided by the popup's scale on screen. A scale of zero would make the
        // position infinite or NaN, so such a movement is ignored.
        var scale = MathF.Abs(Transform.LossyScale.X);
        if (scale <= 0f) return;
        // Dragging right brings earlier items to the middle, hence the minus. At scale 0.5, 50
        // units to the right are 50 / 0.5 / 250 = 0.4 item back.
        _position -= e.Delta.X / scale / Spacing;
        Layout();
    }

    void IEndDragHandler.OnEndDrag(PointerEventData e)
    {
        // Let go between two icons, the strip glides to the nearer one, so it comes to rest on a
        // whole item.
        _dragging = false;
        ScrollTo(MathF.Round(_position));
    }

    /// <summary>
    /// Places all slots around the current position and refreshes the preview. With five themes at
    /// position 4.3, the nearest item is 4 and the fraction 0.3: slot 3 shows theme 4 at x = −75 in
    /// full size, and slot 4 shows theme 0 at x = 175 in small.
    /// </summary>
    private void Layout()
    {
        var n = Count;
        // Without themes there is nothing to show, and Mod would divide by zero.
        if (n == 0) return;
        var baseIndex = (int)MathF.Round(_position);
        var frac = _position - baseIndex;
        for (var s = 0; s < Slots; s++)
        {
            var item = Items[s];
            if (item is null) continue;
            var offset = s - Slots / 2 - frac;
            // With fewer themes than slots the same theme appears in several of them: three themes
            // around item 4 give 1, 2, 0, 1, 2, 0, 1.
            var index = Mod(baseIndex + s - Slots / 2, n);
            // Layout runs on each frame of a glide or drag, but the texts and colours are set
            // again only when the slot takes another theme.
            if (item.ShownIndex != index) item.Show(Kind, index);
            var r = item.GetComponent<UIRect>()!;
            r.AnchoredPosition = new Vector2(offset * Spacing, 0);
            // Only an icon less than half an item from the middle is full size. Exactly halfway,
            // as at 2.5, both neighbours are small.
            var k = MathF.Abs(offset) < 0.5f ? 1f : Small;
            item.Transform.LocalScale = new Vector3(k, k, 1f);
        }
        // Unlike the icons, the preview is refilled each time, so it picks up a changed theme or a
        // purchase at the next Layout.
        ShowPreview(Selected);
    }

    /// <summary>
    /// Fills the large preview, the state line and the button's label for one theme. The index must
    /// lie within the list of the picker's kind.
    /// </summary>
    private void ShowPreview(int index)
    {
        var themes = ThemesManager.Instance;
        if (Kind == ThemeKind.Home)
        {
            var t = themes.ThemesDataModels[index];
            if (Preview is not null) { Preview.Color = t.IconBG.TopColor(UIStyle.Night); Preview.GradientBottom = t.IconBG.BottomColor(UIStyle.Violet); }
            if (TxtPreviewName is not null) TxtPreviewName.Text = t.Name;
            // A menu theme has no price here, so its state line is either "selected" or empty, and
            // the button keeps one label.
            var inUse = themes.CurrentThemes == t;
            if (TxtPreviewState is not null) TxtPreviewState.Text = inUse ? Localization.Get("SELECTED") : "";
            if (PreviewTile is not null) PreviewTile.Color = Color.TryFromHex(t.Accent, out var a, UIStyle.Accent) ? a : UIStyle.Accent;
            if (BtnApply?.Label is { } l) l.Text = Localization.Get("APPLY");
        }
        else
        {
            var t = themes.InGameThemes[index];
            var bg = t.BGInGame[0];
            if (Preview is not null) { Preview.Color = bg.TopColor(UIStyle.Night); Preview.GradientBottom = bg.BottomColor(UIStyle.Violet); }
            // Both ordinary tiles take the same gradient; a tile that was not built is passed
            // over.
            foreach (var tileImage in new[] { PreviewTile, OnPreviewTile })
                if (tileImage is not null) { tileImage.Color = t.NoteNormal.TopColor(Color.Black); tileImage.GradientBottom = t.NoteNormal.BottomColor(Color.Black); }
            if (PreviewStart is not null) PreviewStart.Color = t.NoteStart.TopColor(UIStyle.Accent);
            if (TxtPreviewName is not null) TxtPreviewName.Text = t.Name;
            var owned = themes.IsBoughtThemes(t);
            // Three cases: owned and in use says so, owned but not in use is blank, and not owned
            // shows the price with grouped digits, such as 1,500 for 1500.
            if (TxtPreviewState is not null)
                TxtPreviewState.Text = owned
                    ? (index == themes.CurrentInGameIndex ? Localization.Get("SELECTED") : "")
                    : string.Format(CultureInfo.InvariantCulture, Localization.Get("THEME_PRICE"), t.Prices.Price.ToString("N0", CultureInfo.InvariantCulture));
            // The label follows the same ownership check that OnApply branches on, so it tells the
            // player which of the two a press will do.
            if (BtnApply?.Label is { } l) l.Text = Localization.Get(owned ? "APPLY" : "BUY_THEME");
        }
    }

    /// <summary>Applies the theme in the middle (see the class).</summary>
    public void OnApply()
    {
        var themes = ThemesManager.Instance;
        // Taken once at the press. The callbacks below keep this index, so they act on the theme
        // that was chosen even if the strip moves while another popup is open.
        var index = Selected;
        if (Kind == ThemeKind.Home)
        {
            var theme = themes.ThemesDataModels[index];
            var events = EventManager.FromSettings(GameServices.Settings);
            // The detour by the gift needs all three: the event's theme, an active event and a
            // gift not yet taken. Otherwise the theme is applied at once.
            if (theme.Index == ThemesManager.EventTheme && events.IsActive && PlayerPrefs.GetInt(PlayerPrefDefine.EventHalloweenTakeGift, 0) == 0)
            {
                // The picker stays open behind the gift popup; the theme is applied and the picker
                // closed only when that popup calls back.
                UIPopUpManager.Instance.CreatePopUpHalloween(() => { themes.ChangeThemes(theme); ClosePopUp(true, false); }, null);
                return;
            }
            themes.ChangeThemes(theme);
            ClosePopUp(true, false);
            return;
        }
        var board = themes.InGameThemes[index];
        if (themes.IsBoughtThemes(board))
        {
            // The choice is stored through the manager, then shown on the running board if there
            // is one; with no theme controller in the scene, only the stored choice changes.
            themes.SetInGameIndex(index);
            ThemesInGameController.Instance?.ChangeThemes(index);
            ClosePopUp(true, false);
            return;
        }
        var buy = UIPopUpManager.Instance.CreatePopUp(UIPopUpBuyThemesInGame.Template, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TimeAppear);
        // Runs only after a successful purchase. The new theme is put in use at once, but the
        // picker stays open, so it has to be redrawn.
        buy.SetUp(board.ID, () =>
        {
            themes.SetInGameIndex(index);
            ThemesInGameController.Instance?.ChangeThemes(index);
            // The indexes have not changed, so Layout would skip the icons and leave the price tag
            // on the bought theme; −1 makes each one read its ownership again.
            foreach (var item in Items) item.ShownIndex = -1;
            Layout();
        });
    }

    /// <summary>The keyboard's handle on the strip: Left and Right step it, Enter applies.</summary>
    private sealed class StripKeys : UIElement, ISelectable
    {
        /// <summary>
        /// The picker that the keys act on. Step reports true even when this is null.
        /// </summary>
        public UIThemesSelected? Picker;
        bool ISelectable.CanSelect => IsActiveAndEnabled;
        void ISelectable.Submit() => Picker?.OnApply();
        bool ISelectable.Step(int direction) { Picker?.Step(direction); return true; }
    }

    /// <summary>
    /// Builds the picker for one kind, without theme content: texts and theme colours come from the
    /// first Layout. The parts that only one kind has stay null in the other, hence the null checks
    /// in ShowPreview.
    /// </summary>
    private static UIThemesSelected Build(Transform parent, ThemeKind kind)
    {
        var popup = UIPopUpKit.Root<UIThemesSelected>(parent, kind == ThemeKind.Home ? NameHome : NameIngame);
        popup.Kind = kind;
        var card = UIPopUpKit.Card(popup, new Vector2(960, 1300));
        UIPopUpKit.Heading(card, Localization.Get(kind == ThemeKind.Home ? "HOME_THEME" : "BOARD_THEME"));
        popup.BtnClose = UIPopUpKit.CloseButton(card);

        var preview = UIBuilder.Image(card, UIStyle.Night, new Vector2(500, 500), 48, "Preview").Anchored(Anchor.Top).At(0, -150);
        preview.RaycastTarget = false;
        preview.Shadow = 16f;
        popup.Preview = preview;
        if (kind == ThemeKind.Home)
        {
            // Three plain bars at heights 100, 0 and −100 suggest the menu's rows; nothing updates
            // them later.
            for (var i = 0; i < 3; i++)
            {
                var row = UIBuilder.Image(preview, Color.White.WithAlpha(0.12f), new Vector2(390, 76), 26, "Row" + i).At(0, 100 - i * 100);
                row.RaycastTarget = false;
            }
            var accent = UIBuilder.Image(preview, UIStyle.Accent, new Vector2(180, 64), 32, "Accent").At(0, -190);
            accent.RaycastTarget = false;
            popup.PreviewTile = accent;
        }
        else
        {
            // Lines at x = −125, 0 and 125 divide the 500 wide preview into four lanes of 125.
            for (var c = 1; c < 4; c++)
            {
                var lane = UIBuilder.Image(preview, Color.White.WithAlpha(0.12f), new Vector2(3, 500), 0, "Lane").At(-250 + c * 125, 0);
                lane.RaycastTarget = false;
            }
            // The tiles are 118 wide and centred in their lanes: this one in the first, the second
            // tile in the third lane and the start tile in the second.
            var tileA = UIBuilder.Image(preview, Color.Black, new Vector2(118, 206), 14, "TileA").At(-188, 134);
            tileA.RaycastTarget = false;
            popup.PreviewTile = tileA;
            var tileB = UIBuilder.Image(preview, Color.Black, new Vector2(118, 206), 14, "TileB").At(62, 18);
            tileB.RaycastTarget = false;
            var start = UIBuilder.Image(preview, UIStyle.Accent, new Vector2(118, 206), 14, "Start").At(-62, -142);
            start.RaycastTarget = false;
            popup.PreviewStart = start;
            // The second tile follows the first's colours.
            popup.OnPreviewTile = tileB;
        }
        popup.TxtPreviewName = UIBuilder.Text(card, "", 52, FontWeight.ExtraBold, UIStyle.TextDark).Anchored(Anchor.Top).At(0, -672).Size(860, 72).Named("ThemeName");
        popup.TxtPreviewState = UIBuilder.Text(card, "", 34, FontWeight.SemiBold, UIStyle.TextMuted).Anchored(Anchor.Top).At(0, -740).Size(860, 50).Named("ThemeState");

        var strip = UIBuilder.Rect(card, new Vector2(900, 250), "Strip").Anchored(Anchor.Bottom).At(0, 200);
        // Cuts off the icons outside the strip's 900 units, where slots change their theme.
        strip.AddComponent<RectMask>();
        strip.Sync();
        var keys = strip.AddComponent<StripKeys>();
        keys.Picker = popup;
        popup.Strip = strip;
        for (var s = 0; s < Slots; s++)
        {
            // The click handler needs its own copy: a for loop has one variable for all rounds, so
            // each handler would otherwise see its final value, 7.
            var slot = s;
            var item = UIThemesItem.Build(strip, 160);
            var b = item.AddComponent<UIButton>();
            // The slot's distance from the middle is added to the nearest item: slot 5 with item
            // 12 in the middle glides to 12 + 5 − 3 = 14.
            b.OnClick = () => popup.OnItem(slot);
            // The keyboard treats the strip as one element through StripKeys, so the single icons
            // stay out of its selection.
            b.Selectable = false;
            popup.Items[s] = item;
        }
        popup.BtnApply = UIBuilder.Button(card, Localization.Get("APPLY"), popup.OnApply, ButtonStyle.Primary, new Vector2(520, 130)).Anchored(Anchor.Bottom).At(0, 56).Named("ButtonApply");
        popup.BtnApply.PlaySound = false;
        // Dragging the strip (anywhere on the card) turns it.
        card.GameObject.AddComponent<DragRelay>().Target = popup;
        return popup;
    }

    /// <summary>The second tile of the board preview.</summary>
    public UIImage? OnPreviewTile;

    /// <summary>Hands the card's drags to the picker (the popup's root is not under the finger).</summary>
    private sealed class DragRelay : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// The picker that receives the drags; while it is null they are dropped. The casts below
        /// are needed because the picker implements its handlers explicitly.
        /// </summary>
        public UIThemesSelected? Target;
        void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData e) { }
        void IBeginDragHandler.OnBeginDrag(PointerEventData e) => ((IBeginDragHandler?)Target)?.OnBeginDrag(e);
        void IDragHandler.OnDrag(PointerEventData e) => ((IDragHandler?)Target)?.OnDrag(e);
        void IEndDragHandler.OnEndDrag(PointerEventData e) => ((IEndDragHandler?)Target)?.OnEndDrag(e);
    }
}

/// <summary>The board theme's buy popup: the price, and a buy button that buys it through the theme service.</summary>
public sealed class UIPopUpBuyThemesInGame : UIPopUp
{
    public const string Name = "UI_PopUp_BuyThemesInGame";
    public static readonly PopUpTemplate<UIPopUpBuyThemesInGame> Template = new(Name, Build);

    public UIText? TxtPrice, TxtName;
    public UIIcon? CoinIcon, DiamondIcon;
    /// <summary>
    /// Set by SetUp, which has to run before the buy button can buy the intended theme.
    /// </summary>
    private int _themeId;
    /// <summary>
    /// Called once a purchase went through; a refusal or a plain close does not call it.
    /// </summary>
    private Action? _bought;

    public int ThemeId => _themeId;

    /// <summary>Runs when the popup hides (the scene's theme controller notes the popup is gone).</summary>
    public Action? OnHidden;

    /// <summary>
    /// Points the popup at one theme and fills in its name and price. An id that is not in the list
    /// leaves the texts as built, though the id and callback are kept.
    /// </summary>
    public void SetUp(int themeId, Action? bought)
    {
        _themeId = themeId;
        _bought = bought;
        var theme = ThemesManager.Instance.InGameThemes.FirstOrDefault(t => t.ID == themeId);
        if (theme is null) return;
        if (TxtName is not null) TxtName.Text = theme.Name;
        if (TxtPrice is not null) TxtPrice.Text = theme.Prices.Price.ToString("N0", CultureInfo.InvariantCulture);
        // The two currency icons lie on the same spot, so exactly one of them is switched on.
        var diamonds = theme.Prices.PriceType == PriceThemesType.Diamond;
        CoinIcon?.GameObject.SetActive(!diamonds);
        DiamondIcon?.GameObject.SetActive(diamonds);
    }

    /// <summary>Buys the theme: done, the popup closes; too little money, the notice says so.</summary>
    public void OnBuy()
    {
        // Null means bought; anything else is the reason for the refusal, which goes to the notice
        // as its text.
        var refusal = ThemesManager.Instance.BuyInGameTheme(_themeId);
        // Closes in both cases and before the outcome is dealt with, so the notice or the caller's
        // refresh follows the close.
        ClosePopUp(true, false);
        if (refusal is not null)
        {
            UIPopUpManager.Instance.ShowNotification("BUY_FAILED", refusal);
            return;
        }
        _bought?.Invoke();
    }

    /// <summary>
    /// Tied to disabling rather than to the buy button, so it also runs when the player closes the
    /// popup without buying.
    /// </summary>
    protected override void OnDisable() => OnHidden?.Invoke();

    private static UIPopUpBuyThemesInGame Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpBuyThemesInGame>(parent, Name);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 640));
        UIPopUpKit.Heading(card, Localization.Get("BUY_THEME"));
        popup.BtnClose = UIPopUpKit.CloseButton(card);
        popup.TxtName = UIBuilder.Text(card, "", 48, FontWeight.ExtraBold, UIStyle.TextDark).At(0, 120).Size(760, 70).Named("Name");
        var price = UIBuilder.Image(card, UIStyle.CardLight, new Vector2(360, 120), 60, "Price").At(0, 0);
        price.RaycastTarget = false;
        // Coin and diamond share one place; until SetUp picks the currency neither is hidden.
        popup.CoinIcon = UIBuilder.Icon(price, IconKind.Coin, 80).Anchored(Anchor.Left).At(24, 0);
        popup.DiamondIcon = UIBuilder.Icon(price, IconKind.Diamond, 80).Anchored(Anchor.Left).At(24, 0);
        popup.TxtPrice = UIBuilder.Text(price, "0", 60, FontWeight.ExtraBold, UIStyle.TextDark, TextAlign.Left).Fill(120, 20).Named("PriceText");
        var b = UIBuilder.Button(card, Localization.Get("BUY"), popup.OnBuy, ButtonStyle.Primary, new Vector2(520, 130)).Anchored(Anchor.Bottom).At(0, 64).Named("ButtonBuy");
        b.PlaySound = false;
        return popup;
    }
}
