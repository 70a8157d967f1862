using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>How a popup comes on screen.</summary>
public enum PopUpAppearType
{
    None = 0,
    MoveDownToUp = 1,
    ScaleSmallToBig = 2,
    ScaleFromButton = 3,
    MoveLeftToRight = 4,
}

/// <summary>
/// How to make a popup: its name (a popup made once is found again by it) and the code that builds
/// its objects under a parent and returns the popup component on the root it made.
/// </summary>
public class PopUpTemplate
{
    private readonly Func<Transform, UIPopUp> _build;

    public PopUpTemplate(string name, Func<Transform, UIPopUp> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    public UIPopUp Build(Transform parent) => _build(parent);

    public override string ToString() => Name;
}

/// <summary>A template whose popup is of a known type, so callers get it typed.</summary>
public sealed class PopUpTemplate<T> : PopUpTemplate where T : UIPopUp
{
    public PopUpTemplate(string name, Func<Transform, T> build) : base(name, build) { }
}

/// <summary>
/// The base of every dialog. Its first showing connects the close button; each time it becomes
/// active it refreshes its view; closing hides it (it is kept for reuse) and lets go of its back action.
/// Subclasses that must not close yet (a reward still to take, a wheel turning) override
/// <see cref="ClosePopUp"/> and return without calling the base.
/// </summary>
public class UIPopUp : Component
{
    private UIRect? _rect;

    /// <summary>Optional: pressing it closes the popup with sound.</summary>
    public UIButton? BtnClose;

    /// <summary>The manager that made it; null for a popup shown some other way.</summary>
    public UIPopUpManager? Manager { get; internal set; }

    /// <summary>A close action of this popup is waiting on the back-button stack.</summary>
    internal bool _backActionPending;

    /// <summary>It asked for the dark background when it was last opened.</summary>
    internal bool _wantsBlackBg;

    /// <summary>The appearance running now, if any.</summary>
    internal Tween? _appearTween;

    public UIRect Rect => _rect is { _isDestroyed: false } ? _rect : _rect = GetComponent<UIRect>() ?? AddComponent<UIRect>();

    public bool IsShown => GameObject.ActiveInHierarchy;

    /// <summary>The first-show step: once per popup object.</summary>
    protected internal override void Start()
    {
        if (BtnClose is not null)
        {
            // The close sounds the button itself, so the button stays quiet.
            BtnClose.PlaySound = false;
            BtnClose.OnClick += OnButtonClosePopUp;
        }
    }

    /// <summary>The activation step: each time the popup becomes active.</summary>
    protected override void OnEnable() => UpdateView();

    /// <summary>Refreshes what the popup shows from the game's state; empty in the base.</summary>
    public virtual void UpdateView() { }

    public void OnButtonClosePopUp() => ClosePopUp(true, false);

    public virtual void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        if (hasSound) UIButton.ClickSound?.Invoke();
        if (Manager is { _isDestroyed: false } m)
        {
            m.DisablePopUp(this);
            if (!closeByButtonBack) m.ReleaseBackAction(this);
        }
        else
        {
            GameObject.SetActive(false);
        }
    }
}
