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
        var popup = UIPopUpManager.Instance.CreatePopUp(UIPopUpAccountSync.Template, PopUpAppearType.None, UIPopUpManager.TimeAppear);
        popup.SetUp(choice);
    }
}

/// <summary>
/// The sign-in of the profile board and of the settings: the login button, or the logout button once
/// logged in, and whether the progress is backed up. It refreshes on the sign-in notices while shown.
/// </summary>
public sealed class UISocial : Component
{
    private readonly Action<object?> _refresh;
    private readonly Action<object?> _fromCloud;

    public UIText? NameText;
    public UIText? StatusText;
    public UIImage? Avatar;
    public UIText? Initial;
    public UIButton? BtnLogin;
    public UIButton? BtnLogout;

    public UISocial()
    {
        _refresh = _ => Refresh();
        _fromCloud = arg => { if (arg is (string json, string revision)) GetUserDatabaseFromCloud(json, revision); };
    }

    protected override void OnEnable()
    {
        var bus = EventDispatcher.Instance;
        bus.RegisterListener(EventID.CloudSignIn, _refresh);
        bus.RegisterListener(EventID.CloudSignOut, _refresh);
        bus.RegisterListener(EventID.SocialIsLoggedIn, _refresh);
        bus.RegisterListener(EventID.GetUserDatabaseInCloud, _fromCloud);
        Refresh();
    }

    protected override void OnDisable()
    {
        var bus = EventDispatcher.Instance;
        bus.RemoveListener(EventID.CloudSignIn, _refresh);
        bus.RemoveListener(EventID.CloudSignOut, _refresh);
        bus.RemoveListener(EventID.SocialIsLoggedIn, _refresh);
        bus.RemoveListener(EventID.GetUserDatabaseInCloud, _fromCloud);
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

    private string? _shownAvatar;

    protected internal override void Update()
    {
        // The picture arrives after the panel was drawn.
        var picture = SocialController.Instance.IsLogged ? SocialController.Instance.UserAvatar : null;
        if (picture != _shownAvatar) Refresh();
    }

    public void Refresh()
    {
        var social = SocialController.Instance;
        var logged = social.IsLogged;
        BtnLogin?.GameObject.SetActive(!logged);
        BtnLogout?.GameObject.SetActive(logged);
        var first = CloudController.Instance.Sessions.Current.FirstName;
        if (NameText is not null) NameText.Text = logged ? (first.Length > 0 ? first : Localization.Get("SIGN_IN")) : Localization.Get("NOT_SIGNED_IN");
        if (StatusText is not null) StatusText.Text = Localization.Get(logged && CloudController.Instance.CurrentUser is not null ? "BACKUP_ON" : "BACKUP_HINT");
        _shownAvatar = logged ? social.UserAvatar : null;
        if (Avatar is not null)
        {
            Avatar.Texture = _shownAvatar;
            if (_shownAvatar is null) Avatar.CornerRadius = 28;
            Avatar.Color = _shownAvatar is null ? UIStyle.Violet : Color.White;
        }
        if (Initial is not null)
        {
            Initial.GameObject.SetActive(_shownAvatar is null);
            Initial.Text = logged && first.Length > 0 ? first[..1].ToUpperInvariant() : "?";
        }
    }
}
