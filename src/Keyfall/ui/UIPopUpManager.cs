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
    public const int SORTING_ORDER = 500;

    /// <summary>The appearance time of the common call.</summary>
    public const float TIME_APPEAR = 0.4f;

    /// <summary>How far the sliding appearances start from their place.</summary>
    public const float SLIDE_DISTANCE = 1000f;

    public const float SCALE_SMALL_START = 0.7f;
    public const float SCALE_FROM_BUTTON_START = 0.2f;

    /// <summary>Seconds the dark background takes to fade in.</summary>
    public const float BLACK_BG_FADE = 0.2f;

    /// <summary>Height over width of the design screen (1334 × 750) that popups are laid out for.</summary>
    public const float TARGET_RATIO = 1334f / 750f;

    public const string NOTIFICATION = "UI_PopUp_Notification";
    public const string NOTIFICATION_PLAIN_TEXT = "UI_PopUp_NotificationPlainText";
    public const string EVENT_HALLOWEEN = "UI_Popup_Event_Halloween";
    public const string EVENT_CHRISTMAS = "UI_Popup_Event_Christmas";
    public const string QUIT_GAME = "UI_PopUp_QuitGame";

    // Templates and the manager found belong to the game: a test's own template stays with its game.
    private static readonly GameLocal<Dictionary<string, PopUpTemplate>> s_templates =
        new(static () => new(StringComparer.Ordinal) { [UIPopUpQuitGame.Template.Name] = UIPopUpQuitGame.Template });
    private static readonly GameLocal<StrongBox<UIPopUpManager?>> s_found = new(static () => new StrongBox<UIPopUpManager?>());

    private static UIPopUpManager? Found
    {
        get => s_found.Value.Value;
        set => s_found.Value.Value = value;
    }

    private readonly List<UIPopUp> m_popups = new();
    private readonly Action m_closeNewest;
    private Transform? m_parent;
    private Transform? m_staging;
    private UIDim? m_blackBG;
    private Tween? m_fade;


    public UIPopUpManager() => m_closeNewest = CloseNewestPopUp;

    /// <summary>The manager of the current scene, made (with its canvas) on first use.</summary>
    public static UIPopUpManager Instance
    {
        get
        {
            var engine = GameEngine.Require;
            if (IsLive(Found, engine)) return Found!;
            var found = engine.FindObjectOfType<UIPopUpManager>(includeInactive: true);
            if (found is not null && found.gameObject.scene == engine.Scenes.activeScene) return Found = found;
            var canvas = UIBuilder.Canvas("UIPopUpManager", SORTING_ORDER);
            return Found = canvas.AddComponent<UIPopUpManager>();
        }
    }

    /// <summary>Is there a manager in the current scene (without making one)?</summary>
    public static bool HasInstance => GameEngine.Current is { } e && (IsLive(Found, e) || e.FindObjectOfType<UIPopUpManager>(includeInactive: true) is not null);

    /// <summary>Is a notification open in the current scene? Asks without making a manager.</summary>
    public static bool IsShowingNotification => HasInstance && Instance.isShowNotifi;

    private static bool IsLive(UIPopUpManager? m, GameEngine engine) =>
        m is { isDestroyed: false } && !m.gameObject.isDestroyed && !m.gameObject.isMarkedForDestroy && m.gameObject.engine == engine;

    // ---- templates kept by name (the popups other code asks for by name) ----

    public static void RegisterTemplate(PopUpTemplate template) => s_templates.Value[template.Name] = template;

    public static void UnregisterTemplate(string name) => s_templates.Value.Remove(name);

    public static PopUpTemplate? FindTemplate(string name) => s_templates.Value.GetValueOrDefault(name);

    // ---- state ----

    /// <summary>The template of notifications that read simple markup (bold, colour, line breaks).</summary>
    public PopUpTemplate notificationTemplate = UIPopUpNotification.Template;

    /// <summary>The template of notifications that show their text exactly as given.</summary>
    public PopUpTemplate notificationPlainTextTemplate = UIPopUpNotificationPlainText.Template;

    /// <summary>Makes room for the advert banner on this scene's board; set by the scene that has one.</summary>
    public Action? bannerResizer;

    /// <summary>Whether the player bought the removal of adverts; the profile sets it.</summary>
    public static Func<bool> AdsRemoved { get; } = static () => ProfileManager.HasInstance && ProfileManager.Instance.IsRemoveAds;

    /// <summary>True while a notification is open.</summary>
    public bool isShowNotifi;

    /// <summary>The popups made in this scene, most recently used first.</summary>
    public IReadOnlyList<UIPopUp> popups => m_popups;

    /// <summary>Where popups are put (the dark background is one of its children).</summary>
    public Transform popupParent => m_parent ?? throw new InvalidOperationException("The popup manager is not awake.");

    /// <summary>The dark background behind popups.</summary>
    public UIDim blackBG => m_blackBG ?? throw new InvalidOperationException("The popup manager is not awake.");

    public bool isBlackBGShown => m_blackBG is { } bg && bg.gameObject.activeSelf;

    /// <summary>Popups shrink on screens wider than the design screen: min(screen ratio / design ratio, 1).</summary>
    public float targetScale
    {
        get
        {
            var screen = gameObject.engine.ScreenSize;
            if (screen.X <= 0f || screen.Y <= 0f) return 1f;
            return MathF.Min(screen.Y / screen.X / TARGET_RATIO, 1f);
        }
    }

    public Vector3 targetScaleVector => new(targetScale, targetScale, 1f);

    protected override void Awake()
    {
        Found = this;
        if (GetComponent<Canvas>() is null && transform.parent is null) AddComponent<Canvas>().sortingOrder = SORTING_ORDER;
        if (GetComponent<UIRect>() is null) AddComponent<UIRect>();
        _ = UIEventSystem.Instance;

        m_parent = UIBuilder.Group(this, "PopUps").transform;
        // Popups are built out of sight, so nothing of theirs runs before they are complete.
        var staging = new GameObject("Staging", transform);
        staging.AddComponent<UIRect>().Stretch();
        staging.SetActive(false);
        m_staging = staging.transform;

        m_blackBG = UIBuilder.Dim(m_parent, UIStyle.DimColor.a, "BlackBG");
        m_blackBG.gameObject.SetActive(false);
    }

    protected internal override void Start() => SetupBanner();

    protected override void OnDestroy()
    {
        if (Found == this) Found = null;
    }

    /// <summary>Makes room for the banner when adverts are on and the remote setting places one.</summary>
    public void SetupBanner()
    {
        if (AdsRemoved() || GameManager.RemoteConfigData.BannerPosition == 0) return;
        bannerResizer?.Invoke();
    }

    // ---- creating ----

    /// <summary>
    /// Shows the popup of a template: the one made before when there is one, else a new one; animates
    /// it in and ties it to the back button.
    /// </summary>
    public UIPopUp CreatePopUp(PopUpTemplate template, PopUpAppearType appearType, float timeAnimationAppear = TIME_APPEAR,
        Vector3 position = default, bool keepScale = false, bool hasBlackBG = true)
    {
        if (hasBlackBG) ShowBlackBG();
        var popup = Obtain(template, keepScale);
        popup.wantsBlackBG = hasBlackBG;
        popup.transform.SetAsLastSibling();
        popup.gameObject.SetActive(true);
        PlaceBlackBG();
        if (appearType != PopUpAppearType.None) PopUpAppear(popup, appearType, timeAnimationAppear, position);
        // A popup shown again while still open already has its back action.
        if (!popup.backActionPending)
        {
            GameManager.Instance.AddButtonBackAction(m_closeNewest);
            popup.backActionPending = true;
        }
        return popup;
    }

    public T CreatePopUp<T>(PopUpTemplate<T> template, PopUpAppearType appearType, float timeAnimationAppear = TIME_APPEAR,
        Vector3 position = default, bool keepScale = false, bool hasBlackBG = true) where T : UIPopUp =>
        (T)CreatePopUp((PopUpTemplate)template, appearType, timeAnimationAppear, position, keepScale, hasBlackBG);

    /// <summary>Only makes (or finds) the popup, inactive: no background, no animation, no back action.</summary>
    public UIPopUp CreatePopUp(PopUpTemplate template, bool keepScale) => Obtain(template, keepScale);

    public T CreatePopUp<T>(PopUpTemplate<T> template, bool keepScale) where T : UIPopUp => (T)Obtain(template, keepScale);

    /// <summary>The common call: grows in over 0.4 s at the centre over the dark background.</summary>
    public T ShowPopUp<T>(PopUpTemplate<T> template) where T : UIPopUp =>
        CreatePopUp(template, PopUpAppearType.ScaleSmallToBig, TIME_APPEAR);

    /// <summary>Grows out of a button (its world position) into the centre.</summary>
    public T ShowPopUpFromButton<T>(PopUpTemplate<T> template, Component button) where T : UIPopUp =>
        CreatePopUp(template, PopUpAppearType.ScaleFromButton, TIME_APPEAR, button.transform.position);

    /// <summary>A board that covers the screen: no animation, its own scale, over the dark background.</summary>
    public T ShowFullScreen<T>(PopUpTemplate<T> template) where T : UIPopUp =>
        CreatePopUp(template, PopUpAppearType.None, TIME_APPEAR, default, keepScale: true, hasBlackBG: true);

    private UIPopUp Obtain(PopUpTemplate template, bool keepScale)
    {
        m_popups.RemoveAll(static p => p.isDestroyed || p.gameObject.isDestroyed || p.gameObject.isMarkedForDestroy);
        for (var i = 0; i < m_popups.Count; i++)
        {
            var known = m_popups[i];
            if (known.gameObject.name != template.Name) continue;
            m_popups.RemoveAt(i);
            m_popups.Insert(0, known);
            return known;
        }

        var popup = template.Build(m_staging ?? throw new InvalidOperationException("The popup manager is not awake."));
        var go = popup.gameObject;
        if (go.transform.parent != m_staging) Log.Warn($"Popup {template.Name}: its component is not on the object the template made.");
        go.name = template.Name;
        popup.manager = this;
        // While shown, the keyboard moves among its own buttons only.
        if (go.GetComponent<UIFocusScope>() is null) go.AddComponent<UIFocusScope>();
        go.SetActive(false);
        go.transform.SetParent(m_parent, false);
        popup.rect.ForceLayout();
        go.transform.localScale = keepScale ? Vector3.One : targetScaleVector;
        m_popups.Insert(0, popup);
        return popup;
    }

    // ---- appearing ----

    /// <summary>Animates a popup in from the start values of its appearance to where it rests.</summary>
    public void PopUpAppear(UIPopUp popup, PopUpAppearType type, float timeAnimation, Vector3 position)
    {
        popup.appearTween?.Kill();
        popup.appearTween = null;
        var tr = popup.transform;
        var scale = targetScaleVector;
        Vector2 fromPos, toPos;
        Vector3 fromScale, toScale;
        Ease ease;
        var here = LocalPosition(popup);
        switch (type)
        {
            case PopUpAppearType.MoveDownToUp:
                fromPos = new Vector2(0f, -SLIDE_DISTANCE);
                toPos = new Vector2(0f, 0f);
                fromScale = toScale = tr.localScale;
                ease = Ease.OutExpo;
                break;
            case PopUpAppearType.ScaleSmallToBig:
                fromPos = toPos = here;
                fromScale = new Vector3(scale.X * SCALE_SMALL_START, scale.Y * SCALE_SMALL_START, 1f);
                toScale = scale;
                ease = Ease.OutBack;
                break;
            case PopUpAppearType.ScaleFromButton:
                var parent = tr.parent;
                fromPos = parent is null ? new Vector2(position.X, position.Y) : ToVector2(parent.InverseTransformPoint(position));
                toPos = parent is null ? Vector2.Zero : ToVector2(parent.InverseTransformPoint(Vector3.Zero));
                fromScale = new Vector3(SCALE_FROM_BUTTON_START, SCALE_FROM_BUTTON_START, 1f);
                toScale = scale;
                ease = Ease.InOutQuad;
                break;
            case PopUpAppearType.MoveLeftToRight:
                fromPos = new Vector2(-SLIDE_DISTANCE, 0f);
                toPos = new Vector2(0f, 0f);
                fromScale = toScale = tr.localScale;
                ease = Easing.Default;
                break;
            default:
                return;
        }

        if (timeAnimation <= 0f)
        {
            SetLocalPosition(popup, toPos);
            tr.localScale = toScale;
            return;
        }
        SetLocalPosition(popup, fromPos);
        tr.localScale = fromScale;
        popup.appearTween = DOVirtual.Float(0f, 1f, timeAnimation, e =>
        {
            SetLocalPosition(popup, fromPos + (toPos - fromPos) * e);
            tr.localScale = fromScale + (toScale - fromScale) * e;
        }).SetEase(ease).SetTarget(popup);
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    private static Vector2 LocalPosition(UIPopUp popup) => ToVector2(popup.transform.localPosition);

    /// <summary>Moves the popup through its rect, so the layout and the transform agree.</summary>
    private static void SetLocalPosition(UIPopUp popup, Vector2 local)
    {
        var r = popup.rect;
        _ = r.size;
        var offset = LocalPosition(popup) - r.anchoredPosition;
        r.anchoredPosition = local - offset;
    }

    // ---- closing ----

    /// <summary>Hides a popup of this manager (kept for reuse); the background goes when none is left open.</summary>
    public void DisablePopUp(UIPopUp popup)
    {
        if (!m_popups.Contains(popup)) return;
        // A popup closed mid-animation rests where its animation would have ended.
        popup.appearTween?.Kill(complete: true);
        popup.appearTween = null;
        popup.gameObject.SetActive(false);
        if (NewestShown() is null) HideBlackBG();
        else PlaceBlackBG();
    }

    /// <summary>The back-button action: closes the newest open popup, silently; nothing when none is open.</summary>
    public void CloseNewestPopUp()
    {
        var popup = NewestShown();
        if (popup is null) return;
        // Its action was just taken off the stack.
        popup.backActionPending = false;
        popup.ClosePopUp(false, true);
        // A popup that refused to close keeps answering the back button.
        if (popup.gameObject.activeSelf && !popup.backActionPending && !popup.isDestroyed)
        {
            GameManager.Instance.AddButtonBackAction(m_closeNewest);
            popup.backActionPending = true;
        }
    }

    /// <summary>Takes the popup's waiting close action off the back-button stack (it closed some other way).</summary>
    internal void ReleaseBackAction(UIPopUp popup)
    {
        if (!popup.backActionPending) return;
        popup.backActionPending = false;
        if (GameManager.HasInstance) GameManager.Instance.RemoveButtonBackAction(m_closeNewest);
    }

    /// <summary>The most recently used popup that is open.</summary>
    public UIPopUp? NewestShown()
    {
        for (var i = 0; i < m_popups.Count; i++)
        {
            var p = m_popups[i];
            if (!p.isDestroyed && !p.gameObject.isDestroyed && p.gameObject.activeSelf) return p;
        }
        return null;
    }

    // ---- the dark background ----

    private void ShowBlackBG()
    {
        var bg = blackBG;
        if (bg.gameObject.activeSelf) return;
        bg.gameObject.SetActive(true);
        m_fade?.Kill();
        bg.image.alpha = 0f;
        m_fade = Tween.To(() => bg.image.alpha, v => bg.image.alpha = v, 1f, BLACK_BG_FADE).SetTarget(bg);
    }

    private void HideBlackBG()
    {
        m_fade?.Kill();
        m_fade = null;
        if (m_blackBG is null) return;
        m_blackBG.image.alpha = 1f;
        m_blackBG.gameObject.SetActive(false);
    }

    /// <summary>Puts the background just under the newest open popup that asked for it, so it dims every layer below.</summary>
    private void PlaceBlackBG()
    {
        if (m_blackBG is null || !m_blackBG.gameObject.activeSelf) return;
        UIPopUp? over = null;
        for (var i = 0; i < m_popups.Count && over is null; i++)
            if (m_popups[i].gameObject.activeSelf && m_popups[i].wantsBlackBG) over = m_popups[i];
        over ??= NewestShown();
        if (over is null) return;
        var bg = m_blackBG.transform;
        var at = over.transform.GetSiblingIndex();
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
        isShowNotifi = true;
        var template = withoutRichText ? notificationPlainTextTemplate : notificationTemplate;
        var popup = (UIPopUpNotification)CreatePopUp(template, PopUpAppearType.ScaleSmallToBig, TIME_APPEAR);
        popup.SetUp(title, text, actionConfirm);
        return popup;
    }

    private static string Term(string s) => !string.IsNullOrEmpty(s) && Localization.Has(s) ? Localization.Get(s) : s ?? "";

    /// <summary>Recomputes the notification flag after one closed (another may still be open).</summary>
    internal void NotificationClosed()
    {
        isShowNotifi = false;
        foreach (var p in m_popups)
            if (p is UIPopUpNotification && p.gameObject.activeSelf) isShowNotifi = true;
    }

    // ---- popups asked for by name ----

    /// <summary>The seasonal gift popup; it runs one of the two actions when the player's gift succeeded or failed.</summary>
    public UIPopUp? CreatePopUpHalloween(Action? actionSuccess, Action? actionFailure)
    {
        var popup = CreateByName(EVENT_HALLOWEEN);
        if (popup is UIPopUpEvent e)
        {
            e.actionSuccess = actionSuccess;
            e.actionFailure = actionFailure;
        }
        return popup;
    }

    public UIPopUp? CreatePopupChristmas() => CreateByName(EVENT_CHRISTMAS);

    /// <summary>Asks whether to leave the game.</summary>
    public UIPopUp? CreatePopupQuitGame() => CreateByName(QUIT_GAME);

    private UIPopUp? CreateByName(string name)
    {
        var template = FindTemplate(name);
        if (template is null)
        {
            Log.Warn("No popup template " + name);
            return null;
        }
        return CreatePopUp(template, PopUpAppearType.ScaleSmallToBig, TIME_APPEAR);
    }
}

/// <summary>A popup that ends in success or failure and tells whoever opened it.</summary>
public class UIPopUpEvent : UIPopUp
{
    public Action? actionSuccess;
    public Action? actionFailure;
}
