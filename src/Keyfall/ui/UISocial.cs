using System.Numerics;
using Keyfall.Cloud;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.UI;

/// <summary>
/// The sign-in chain's screens in whatever scene is showing: the busy overlay, notices, the login form
/// and the account choice (each scene has its own popup manager).
/// </summary>
public sealed class UICloudScreens : ICloudScreens
{
    public void ShowLoading(bool keepLoading) => LoadingScreen.Instance.OnLoadingScreen(keepLoading);

    public void ShowLoading(Action? success, Action? failed, bool showCancel) => LoadingScreen.Instance.OnLoadingScreen(success, failed, showCancel);

    public void HideLoading(bool hasActionLoading = false, bool resultAction = false) => LoadingScreen.Instance.OffLoadingScreen(hasActionLoading, resultAction);

    public void Notify(string titleTerm, string textTerm) => UIPopUpManager.Instance.ShowNotification(titleTerm, textTerm);

    public void AskLogin(LoginRequest request) =>
        UIPopUpManager.Instance.ShowPopUp(UIPopUpLogin.Template).SetUp(request);

    public void ChooseAccount(AccountChoice choice)
    {
        // No appearance animation, and only the choices close it.
        var popup = UIPopUpManager.Instance.CreatePopUp(UIPopUpAccountSync.Template, PopUpAppearType.None, UIPopUpManager.TIME_APPEAR);
        popup.SetUp(choice);
    }
}

/// <summary>
/// The social panel: the player's avatar and name with the login button, or the logout button once
/// logged in. It refreshes on the sign-in notices while shown.
/// </summary>
public sealed class UISocial : Component
{
    private readonly Action<object?> m_refresh;
    private readonly Action<object?> m_fromCloud;

    public UIText? nameText;
    public UIText? statusText;
    public UIImage? avatar;
    public UIText? initial;
    public UIButton? btnLogin;
    public UIButton? btnLogout;

    public UISocial()
    {
        m_refresh = _ => Refresh();
        m_fromCloud = arg => { if (arg is (string json, string revision)) GetUserDatabaseFromCloud(json, revision); };
    }

    protected override void OnEnable()
    {
        var bus = EventDispatcher.Instance;
        bus.RegisterListener(EventID.CloudSignIn, m_refresh);
        bus.RegisterListener(EventID.CloudSignOut, m_refresh);
        bus.RegisterListener(EventID.SocialIsLoggedIn, m_refresh);
        bus.RegisterListener(EventID.GetUserDatabaseInCloud, m_fromCloud);
        Refresh();
    }

    protected override void OnDisable()
    {
        var bus = EventDispatcher.Instance;
        bus.RemoveListener(EventID.CloudSignIn, m_refresh);
        bus.RemoveListener(EventID.CloudSignOut, m_refresh);
        bus.RemoveListener(EventID.SocialIsLoggedIn, m_refresh);
        bus.RemoveListener(EventID.GetUserDatabaseInCloud, m_fromCloud);
    }

    // Built after it became active: the first refresh with its parts in place.
    protected internal override void Start() => Refresh();

    /// <summary>The account's record came: the account choice opens.</summary>
    public void GetUserDatabaseFromCloud(string json, string revision) => CloudController.Instance.GetUserDatabaseFromCloud(json, revision);

    public void OnLogin()
    {
        LoadingScreen.Instance.OnLoadingScreen(true);
        SocialController.Instance.SignIn();
    }

    public void OnLogout() => SocialController.Instance.SignOut();

    private string? m_shownAvatar;

    protected internal override void Update()
    {
        // The picture arrives after the panel was drawn.
        var picture = SocialController.Instance.IsLogged ? SocialController.Instance.UserAvatar : null;
        if (picture != m_shownAvatar) Refresh();
    }

    public void Refresh()
    {
        var social = SocialController.Instance;
        var logged = social.IsLogged;
        btnLogin?.gameObject.SetActive(!logged);
        btnLogout?.gameObject.SetActive(logged);
        var first = CloudController.Instance.Sessions.Current.FirstName;
        if (nameText is not null) nameText.text = logged ? (first.Length > 0 ? first : Localization.Get("SIGN_IN")) : Localization.Get("NOT_SIGNED_IN");
        if (statusText is not null) statusText.text = Localization.Get(logged && CloudController.Instance.CurrentUser is not null ? "BACKUP_ON" : "BACKUP_HINT");
        m_shownAvatar = logged ? social.UserAvatar : null;
        if (avatar is not null)
        {
            avatar.texture = m_shownAvatar;
            if (m_shownAvatar is null) avatar.cornerRadius = 28;
            avatar.color = m_shownAvatar is null ? UIStyle.Violet : Color.white;
        }
        if (initial is not null)
        {
            initial.gameObject.SetActive(m_shownAvatar is null);
            initial.text = logged && first.Length > 0 ? first[..1].ToUpperInvariant() : "?";
        }
    }

    /// <summary>The panel as the home menu shows it: a translucent card under the title.</summary>
    public static UISocial Build(UIParent parent, Vector2 size)
    {
        var card = UIBuilder.Image(parent, Color.white.WithAlpha(0.1f), size, 40, "SocialPanel");
        card.raycastTarget = false;
        var panel = card.AddComponent<UISocial>();
        var ring = UIBuilder.Image(card, UIStyle.Cyan.WithAlpha(0.9f), new Vector2(132, 132), 34, "AvatarRing").Anchored(Anchor.Left).At(36, 0);
        ring.raycastTarget = false;
        panel.avatar = UIBuilder.Image(ring, UIStyle.Violet, new Vector2(120, 120), 28, "Avatar");
        panel.avatar.raycastTarget = false;
        panel.initial = UIBuilder.Text(panel.avatar, "?", 60, FontWeight.Bold, UIStyle.TextLight, name: "Initial").Size(120, 120);
        panel.nameText = UIBuilder.Text(card, "", 44, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left, "Name")
            .Anchored(Anchor.Left).Pivot(0, 0.5f).Size(460, 60).At(196, 26);
        panel.nameText.wrap = false;
        panel.statusText = UIBuilder.Text(card, "", 30, FontWeight.Regular, UIStyle.TextLight.WithAlpha(0.7f), TextAlign.Left, "Status")
            .Anchored(Anchor.Left).Pivot(0, 0.5f).Size(480, 44).At(196, -30);
        panel.statusText.wrap = false;
        panel.btnLogin = UIBuilder.Button(card, Localization.Get("SIGN_IN"), panel.OnLogin, ButtonStyle.Primary, new Vector2(260, 104))
            .Anchored(Anchor.Right).At(-32, 0).Named("ButtonLogin");
        panel.btnLogout = UIBuilder.Button(card, Localization.Get("SIGN_OUT"), panel.OnLogout, ButtonStyle.Ghost, new Vector2(260, 104))
            .Anchored(Anchor.Right).At(-32, 0).Named("ButtonLogout");
        return panel;
    }
}

/// <summary>The home screen's own login button: a small pill in the corner that signs in, gone once logged in.</summary>
public sealed class UIHomeSocial : Component
{
    private readonly Action<object?> m_refresh;

    public UIButton? button;

    public UIHomeSocial() => m_refresh = _ => Refresh();

    protected override void OnEnable()
    {
        EventDispatcher.Instance.RegisterListener(EventID.SocialIsLoggedIn, m_refresh);
        EventDispatcher.Instance.RegisterListener(EventID.CloudSignOut, m_refresh);
        Refresh();
    }

    protected override void OnDisable()
    {
        EventDispatcher.Instance.RemoveListener(EventID.SocialIsLoggedIn, m_refresh);
        EventDispatcher.Instance.RemoveListener(EventID.CloudSignOut, m_refresh);
    }

    protected internal override void Start() => Refresh();

    public void Refresh() => button?.gameObject.SetActive(!SocialController.Instance.IsLogged);

    public void OnLogin() => SocialController.Instance.SignIn();

    public static UIHomeSocial Build(UIParent parent)
    {
        var holder = UIBuilder.Rect(parent, new Vector2(220, 88), "HomeSocial").Anchored(Anchor.TopRight).At(-40, -56);
        var social = holder.AddComponent<UIHomeSocial>();
        social.button = UIBuilder.Button(holder, Localization.Get("SIGN_IN"), social.OnLogin, ButtonStyle.Ghost, new Vector2(220, 88)).Named("ButtonHomeLogin");
        return social;
    }
}
