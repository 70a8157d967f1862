using System.Numerics;
using System.Runtime.CompilerServices;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.UI;

/// <summary>
/// Shows the dialogs of one scene on a canvas above its screens: makes each popup from its template
/// the first time and shows the same object again later, animates it in, dims what is behind it and
/// ties it to the back button. It lives and dies with its scene: the next scene starts with a fresh
/// manager and no popups. Reached from anywhere through <see cref="Instance"/>.
/// </summary>
public sealed class UIPopUpManager : Component
{
    /// <summary>Above the screens (0) and the consent card (100), below the busy overlay (1000).</summary>
    public const int SortingOrder = 500;

    /// <summary>The appearance time of the common call.</summary>
    public const float TimeAppear = 0.4f;

    /// <summary>How far the sliding appearances start from their place.</summary>
    public const float SlideDistance = 1000f;

    public const float ScaleSmallStart = 0.7f;
    public const float ScaleFromButtonStart = 0.2f;

    /// <summary>Seconds the dark background takes to fade in.</summary>
    public const float BlackBgFade = 0.2f;

    /// <summary>Height over width of the design screen (1334 × 750) that popups are laid out for.</summary>
    public const float TargetRatio = 1334f / 750f;

    public const string Notification = "UI_PopUp_Notification";
    public const string NotificationPlainText = "UI_PopUp_NotificationPlainText";
    public const string EventHalloween = "UI_Popup_Event_Halloween";
    public const string EventChristmas = "UI_Popup_Event_Christmas";
    public const string QuitGame = "UI_PopUp_QuitGame";

    // Templates and the manager found belong to the game: a test's own template stays with its game.
    private static readonly GameLocal<Dictionary<string, PopUpTemplate>> _templates =
        new(static () => new(StringComparer.Ordinal) { [UIPopUpQuitGame.Template.Name] = UIPopUpQuitGame.Template });
    private static readonly GameLocal<StrongBox<UIPopUpManager?>> _found = new(static () => new StrongBox<UIPopUpManager?>());

    private static UIPopUpManager? Found
    {
        get => _found.Value.Value;
        set => _found.Value.Value = value;
    }

    private readonly List<UIPopUp> _popups = new();
    private readonly Action _closeNewest;
    private Transform? _parent;
    private Transform? _staging;
    private UIDim? _blackBg;
    private Tween? _fade;


    public UIPopUpManager() => _closeNewest = CloseNewestPopUp;

    /// <summary>The manager of the current scene, made (with its canvas) on first use.</summary>
    public static UIPopUpManager Instance
    {
        get
        {
            var engine = GameEngine.Require;
            if (IsLive(Found, engine)) return Found!;
            var found = engine.FindObjectOfType<UIPopUpManager>(includeInactive: true);
            if (found is not null && found.GameObject.Scene == engine.Scenes.ActiveScene) return Found = found;
            var canvas = UIBuilder.Canvas("UIPopUpManager", SortingOrder);
            return Found = canvas.AddComponent<UIPopUpManager>();
        }
    }

    /// <summary>Is there a manager in the current scene (without making one)?</summary>
    public static bool HasInstance => GameEngine.Current is { } e && (IsLive(Found, e) || e.FindObjectOfType<UIPopUpManager>(includeInactive: true) is not null);

    /// <summary>Is a notification open in the current scene? Asks without making a manager.</summary>
    public static bool IsShowingNotification => HasInstance && Instance.IsShowNotifi;

    private static bool IsLive(UIPopUpManager? m, GameEngine engine) =>
        m is { _isDestroyed: false } && !m.GameObject.IsDestroyed && !m.GameObject.IsMarkedForDestroy && m.GameObject.Engine == engine;

    // ---- templates kept by name (the popups other code asks for by name) ----

    public static void RegisterTemplate(PopUpTemplate template) => _templates.Value[template.Name] = template;

    public static void UnregisterTemplate(string name) => _templates.Value.Remove(name);

    public static PopUpTemplate? FindTemplate(string name) => _templates.Value.GetValueOrDefault(name);

    // ---- state ----

    /// <summary>The template of notifications that read simple markup (bold, colour, line breaks).</summary>
    public PopUpTemplate NotificationTemplate = UIPopUpNotification.Template;

    /// <summary>The template of notifications that show their text exactly as given.</summary>
    public PopUpTemplate NotificationPlainTextTemplate = UIPopUpNotificationPlainText.Template;

    /// <summary>Makes room for the advert banner on this scene's board; set by the scene that has one.</summary>
    public Action? BannerResizer;

    /// <summary>Whether the player bought the removal of adverts; the profile sets it.</summary>
    public static Func<bool> AdsRemoved { get; } = static () => ProfileManager.HasInstance && ProfileManager.Instance.IsRemoveAds;

    /// <summary>True while a notification is open.</summary>
    public bool IsShowNotifi;

    /// <summary>The popups made in this scene, most recently used first.</summary>
    public IReadOnlyList<UIPopUp> Popups => _popups;

    /// <summary>Where popups are put (the dark background is one of its children).</summary>
    public Transform PopupParent => _parent ?? throw new InvalidOperationException("The popup manager is not awake.");

    /// <summary>The dark background behind popups.</summary>
    public UIDim BlackBG => _blackBg ?? throw new InvalidOperationException("The popup manager is not awake.");

    public bool IsBlackBGShown => _blackBg is { } bg && bg.GameObject.ActiveSelf;

    /// <summary>Popups shrink on screens wider than the design screen: min(screen ratio / design ratio, 1).</summary>
    public float TargetScale
    {
        get
        {
            var screen = GameObject.Engine.ScreenSize;
            if (screen.X <= 0f || screen.Y <= 0f) return 1f;
            return MathF.Min(screen.Y / screen.X / TargetRatio, 1f);
        }
    }

    public Vector3 TargetScaleVector => new(TargetScale, TargetScale, 1f);

    protected override void Awake()
    {
        Found = this;
        if (GetComponent<Canvas>() is null && Transform.Parent is null) AddComponent<Canvas>().SortingOrder = SortingOrder;
        if (GetComponent<UIRect>() is null) AddComponent<UIRect>();
        _ = UIEventSystem.Instance;

        _parent = UIBuilder.Group(this, "PopUps").Transform;
        // Popups are built out of sight, so nothing of theirs runs before they are complete.
        var staging = new GameObject("Staging", Transform);
        staging.AddComponent<UIRect>().Stretch();
        staging.SetActive(false);
        _staging = staging.Transform;

        _blackBg = UIBuilder.Dim(_parent, UIStyle.DimColor.A, "BlackBG");
        _blackBg.GameObject.SetActive(false);
    }

    protected internal override void Start() => SetupBanner();

    protected override void OnDestroy()
    {
        if (Found == this) Found = null;
    }

    /// <summary>Makes room for the banner when adverts are on and the remote setting places one.</summary>
    public void SetupBanner()
    {
        if (AdsRemoved() || Ads.AdsController.BannerPositionOf(GameManager.RemoteConfigData) == 0) return;
        // Popups keep clear of the banner as the scene's own boards do.
        if (BannerResizer is null && _parent?.GameObject.GetComponent<UIRect>() is { } popups) BannerResizer = UIBannerAutoResize.On(popups).ResizeBoard;
        BannerResizer?.Invoke();
    }

    // ---- creating ----

    /// <summary>
    /// Shows the popup of a template: the one made before when there is one, else a new one; animates
    /// it in and ties it to the back button.
    /// </summary>
    public UIPopUp CreatePopUp(PopUpTemplate template, PopUpAppearType appearType, float timeAnimationAppear = TimeAppear,
        Vector3 position = default, bool keepScale = false, bool hasBlackBG = true)
    {
        if (hasBlackBG) ShowBlackBG();
        var popup = Obtain(template, keepScale);
        popup._wantsBlackBg = hasBlackBG;
        popup.Transform.SetAsLastSibling();
        popup.GameObject.SetActive(true);
        PlaceBlackBG();
        if (appearType != PopUpAppearType.None) PopUpAppear(popup, appearType, timeAnimationAppear, position);
        // A popup shown again while still open already has its back action.
        if (!popup._backActionPending)
        {
            GameManager.Instance.AddButtonBackAction(_closeNewest);
            popup._backActionPending = true;
        }
        return popup;
    }

    public T CreatePopUp<T>(PopUpTemplate<T> template, PopUpAppearType appearType, float timeAnimationAppear = TimeAppear,
        Vector3 position = default, bool keepScale = false, bool hasBlackBG = true) where T : UIPopUp =>
        (T)CreatePopUp((PopUpTemplate)template, appearType, timeAnimationAppear, position, keepScale, hasBlackBG);

    /// <summary>Only makes (or finds) the popup, inactive: no background, no animation, no back action.</summary>
    public UIPopUp CreatePopUp(PopUpTemplate template, bool keepScale) => Obtain(template, keepScale);

    public T CreatePopUp<T>(PopUpTemplate<T> template, bool keepScale) where T : UIPopUp => (T)Obtain(template, keepScale);

    /// <summary>The common call: grows in over 0.4 s at the centre over the dark background.</summary>
    public T ShowPopUp<T>(PopUpTemplate<T> template) where T : UIPopUp =>
        CreatePopUp(template, PopUpAppearType.ScaleSmallToBig, TimeAppear);

    /// <summary>Grows out of a button (its world position) into the centre.</summary>
    public T ShowPopUpFromButton<T>(PopUpTemplate<T> template, Component button) where T : UIPopUp =>
        CreatePopUp(template, PopUpAppearType.ScaleFromButton, TimeAppear, button.Transform.Position);

    /// <summary>A board that covers the screen: no animation, its own scale, over the dark background.</summary>
    public T ShowFullScreen<T>(PopUpTemplate<T> template) where T : UIPopUp =>
        CreatePopUp(template, PopUpAppearType.None, TimeAppear, default, keepScale: true, hasBlackBG: true);

    private UIPopUp Obtain(PopUpTemplate template, bool keepScale)
    {
        _popups.RemoveAll(static p => p._isDestroyed || p.GameObject.IsDestroyed || p.GameObject.IsMarkedForDestroy);
        for (var i = 0; i < _popups.Count; i++)
        {
            var known = _popups[i];
            if (known.GameObject.Name != template.Name) continue;
            _popups.RemoveAt(i);
            _popups.Insert(0, known);
            return known;
        }

        var popup = template.Build(_staging ?? throw new InvalidOperationException("The popup manager is not awake."));
        var go = popup.GameObject;
        if (go.Transform.Parent != _staging) Log.Warn($"Popup {template.Name}: its component is not on the object the template made.");
        go.Name = template.Name;
        popup.Manager = this;
        // While shown, the keyboard moves among its own buttons only.
        if (go.GetComponent<UIFocusScope>() is null) go.AddComponent<UIFocusScope>();
        go.SetActive(false);
        go.Transform.SetParent(_parent, false);
        popup.Rect.ForceLayout();
        go.Transform.LocalScale = keepScale ? Vector3.One : TargetScaleVector;
        _popups.Insert(0, popup);
        return popup;
    }

    // ---- appearing ----

    /// <summary>Animates a popup in from the start values of its appearance to where it rests.</summary>
    public void PopUpAppear(UIPopUp popup, PopUpAppearType type, float timeAnimation, Vector3 position)
    {
        popup._appearTween?.Kill();
        popup._appearTween = null;
        var tr = popup.Transform;
        var scale = TargetScaleVector;
        Vector2 fromPos, toPos;
        Vector3 fromScale, toScale;
        Ease ease;
        var here = LocalPosition(popup);
        switch (type)
        {
            case PopUpAppearType.MoveDownToUp:
                fromPos = new Vector2(0f, -SlideDistance);
                toPos = new Vector2(0f, 0f);
                fromScale = toScale = tr.LocalScale;
                ease = Ease.OutExpo;
                break;
            case PopUpAppearType.ScaleSmallToBig:
                fromPos = toPos = here;
                fromScale = new Vector3(scale.X * ScaleSmallStart, scale.Y * ScaleSmallStart, 1f);
                toScale = scale;
                ease = Ease.OutBack;
                break;
            case PopUpAppearType.ScaleFromButton:
                var parent = tr.Parent;
                fromPos = parent is null ? new Vector2(position.X, position.Y) : ToVector2(parent.InverseTransformPoint(position));
                toPos = parent is null ? Vector2.Zero : ToVector2(parent.InverseTransformPoint(Vector3.Zero));
                fromScale = new Vector3(ScaleFromButtonStart, ScaleFromButtonStart, 1f);
                toScale = scale;
                ease = Ease.InOutQuad;
                break;
            case PopUpAppearType.MoveLeftToRight:
                fromPos = new Vector2(-SlideDistance, 0f);
                toPos = new Vector2(0f, 0f);
                fromScale = toScale = tr.LocalScale;
                ease = Easing.Default;
                break;
            default:
                return;
        }

        if (timeAnimation <= 0f)
        {
            SetLocalPosition(popup, toPos);
            tr.LocalScale = toScale;
            return;
        }
        SetLocalPosition(popup, fromPos);
        tr.LocalScale = fromScale;
        popup._appearTween = DOVirtual.Float(0f, 1f, timeAnimation, e =>
        {
            SetLocalPosition(popup, fromPos + (toPos - fromPos) * e);
            tr.LocalScale = fromScale + (toScale - fromScale) * e;
        }).SetEase(ease).SetTarget(popup);
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    private static Vector2 LocalPosition(UIPopUp popup) => ToVector2(popup.Transform.LocalPosition);

    /// <summary>Moves the popup through its rect, so the layout and the transform agree.</summary>
    private static void SetLocalPosition(UIPopUp popup, Vector2 local)
    {
        var r = popup.Rect;
        _ = r.Size;
        var offset = LocalPosition(popup) - r.AnchoredPosition;
        r.AnchoredPosition = local - offset;
    }

    // ---- closing ----

    /// <summary>Hides a popup of this manager (kept for reuse); the background goes when none is left open.</summary>
    public void DisablePopUp(UIPopUp popup)
    {
        if (!_popups.Contains(popup)) return;
        // A popup closed mid-animation rests where its animation would have ended.
        popup._appearTween?.Kill(complete: true);
        popup._appearTween = null;
        popup.GameObject.SetActive(false);
        if (NewestShown() is null) HideBlackBG();
        else PlaceBlackBG();
    }

    /// <summary>The back-button action: closes the newest open popup, silently; nothing when none is open.</summary>
    public void CloseNewestPopUp()
    {
        var popup = NewestShown();
        if (popup is null) return;
        // Its action was just taken off the stack.
        popup._backActionPending = false;
        popup.ClosePopUp(false, true);
        // A popup that refused to close keeps answering the back button.
        if (popup.GameObject.ActiveSelf && !popup._backActionPending && !popup._isDestroyed)
        {
            GameManager.Instance.AddButtonBackAction(_closeNewest);
            popup._backActionPending = true;
        }
    }

    /// <summary>Takes the popup's waiting close action off the back-button stack (it closed some other way).</summary>
    internal void ReleaseBackAction(UIPopUp popup)
    {
        if (!popup._backActionPending) return;
        popup._backActionPending = false;
        if (GameManager.HasInstance) GameManager.Instance.RemoveButtonBackAction(_closeNewest);
    }

    /// <summary>The most recently used popup that is open.</summary>
    public UIPopUp? NewestShown()
    {
        for (var i = 0; i < _popups.Count; i++)
        {
            var p = _popups[i];
            if (!p._isDestroyed && !p.GameObject.IsDestroyed && p.GameObject.ActiveSelf) return p;
        }
        return null;
    }

    // ---- the dark background ----

    private void ShowBlackBG()
    {
        var bg = BlackBG;
        if (bg.GameObject.ActiveSelf) return;
        bg.GameObject.SetActive(true);
        _fade?.Kill();
        bg.Image.Alpha = 0f;
        _fade = Tween.To(() => bg.Image.Alpha, v => bg.Image.Alpha = v, 1f, BlackBgFade).SetTarget(bg);
    }

    private void HideBlackBG()
    {
        _fade?.Kill();
        _fade = null;
        if (_blackBg is null) return;
        _blackBg.Image.Alpha = 1f;
        _blackBg.GameObject.SetActive(false);
    }

    /// <summary>Puts the background just under the newest open popup that asked for it, so it dims every layer below.</summary>
    private void PlaceBlackBG()
    {
        if (_blackBg is null || !_blackBg.GameObject.ActiveSelf) return;
        UIPopUp? over = null;
        for (var i = 0; i < _popups.Count && over is null; i++)
            if (_popups[i].GameObject.ActiveSelf && _popups[i]._wantsBlackBg) over = _popups[i];
        over ??= NewestShown();
        if (over is null) return;
        var bg = _blackBg.Transform;
        var at = over.Transform.GetSiblingIndex();
        var now = bg.GetSiblingIndex();
        bg.SetSiblingIndex(now < at ? at - 1 : at);
    }

    // ---- notifications ----

    /// <summary>
    /// A notification with a title, a text and an OK button; the confirm action runs after it closed
    /// (by its button or by back). Title and text are localisation terms, or shown as given when
    /// they are not terms.
    /// </summary>
    public UIPopUpNotification CreateNotificationPopUp(string title, string description, Action? actionConfirm = null, bool withoutRichText = false) =>
        Notify(Term(title), Term(description), actionConfirm, withoutRichText);

    /// <summary>A notification whose title and text are localisation terms.</summary>
    public UIPopUpNotification ShowNotification(string titleTerm, string textTerm, Action? actionConfirm = null) =>
        Notify(Localization.Get(titleTerm), Localization.Get(textTerm), actionConfirm, false);

    /// <summary>A notification showing fixed texts exactly as given.</summary>
    public UIPopUpNotification ShowNotificationText(string title, string text, Action? actionConfirm = null) =>
        Notify(title, text, actionConfirm, true);

    private UIPopUpNotification Notify(string title, string text, Action? actionConfirm, bool withoutRichText)
    {
        IsShowNotifi = true;
        var template = withoutRichText ? NotificationPlainTextTemplate : NotificationTemplate;
        var popup = (UIPopUpNotification)CreatePopUp(template, PopUpAppearType.ScaleSmallToBig, TimeAppear);
        popup.SetUp(title, text, actionConfirm);
        return popup;
    }

    private static string Term(string s) => !string.IsNullOrEmpty(s) && Localization.Has(s) ? Localization.Get(s) : s ?? "";

    /// <summary>Recomputes the notification flag after one closed (another may still be open).</summary>
    internal void NotificationClosed()
    {
        IsShowNotifi = false;
        foreach (var p in _popups)
            if (p is UIPopUpNotification && p.GameObject.ActiveSelf) IsShowNotifi = true;
    }

    // ---- popups asked for by name ----

    /// <summary>The seasonal gift popup; it runs one of the two actions when the player's gift succeeded or failed.</summary>
    public UIPopUp? CreatePopUpHalloween(Action? actionSuccess, Action? actionFailure)
    {
        var popup = CreateByName(EventHalloween);
        if (popup is UIPopUpEvent e)
        {
            e.ActionSuccess = actionSuccess;
            e.ActionFailure = actionFailure;
        }
        return popup;
    }

    public UIPopUp? CreatePopupChristmas() => CreateByName(EventChristmas);

    /// <summary>Asks whether to leave the game.</summary>
    public UIPopUp? CreatePopupQuitGame() => CreateByName(QuitGame);

    private UIPopUp? CreateByName(string name)
    {
        var template = FindTemplate(name);
        if (template is null)
        {
            Log.Warn("No popup template " + name);
            return null;
        }
        return CreatePopUp(template, PopUpAppearType.ScaleSmallToBig, TimeAppear);
    }
}

/// <summary>A popup that ends in success or failure and tells whoever opened it.</summary>
public class UIPopUpEvent : UIPopUp
{
    public Action? ActionSuccess;
    public Action? ActionFailure;
}
