using System.Numerics;
using Keyfall.Cloud;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.UI;

/// <summary>
/// The login form: sign in with a login name and password, or switch to making an account (with a
/// first name). A refusal is shown on the card and the form stays; the × or back cancels the login.
/// </summary>
public sealed class UIPopUpLogin : UIPopUp
{
    public const string NAME = "UI_PopUp_Login";
    public static readonly PopUpTemplate<UIPopUpLogin> Template = new(NAME, Build);

    private const float CardHeightSignIn = 1070f;
    private const float CardHeightCreate = 1240f;
    public const int NAME_LIMIT = 32;
    public const int PASSWORD_LIMIT = 128;
    public const int FIRST_NAME_LIMIT = 64;

    public UIPanel? card;
    public UIText? title;
    public UIText? hint;
    public UITextField? nameField;
    public UITextField? firstNameField;
    public UITextField? passwordField;
    public UIText? error;
    public UIButton? btnPrimary;
    public UIButton? btnSwitch;
    public UIRect? fields;

    private LoginRequest? m_request;

    public bool IsCreating { get; private set; }

    public LoginRequest? Request => m_request;

    public void SetUp(LoginRequest request)
    {
        m_request = request;
        IsCreating = false;
        nameField?.SetText("", notify: false);
        passwordField?.SetText("", notify: false);
        firstNameField?.SetText("", notify: false);
        Layout();
        ShowError(null);
        nameField?.Focus();
    }

    public void OnSwitch()
    {
        if (m_request is { IsBusy: true }) return;
        IsCreating = !IsCreating;
        Layout();
        ShowError(null);
    }

    public void OnPrimary()
    {
        var request = m_request;
        if (request is null || request.IsBusy || request.IsDone) return;
        var name = nameField?.text.Trim() ?? "";
        var password = passwordField?.text ?? "";
        var first = firstNameField?.text.Trim() ?? "";
        if (name.Length == 0 || password.Length == 0 || (IsCreating && first.Length == 0))
        {
            ShowError(Localization.Get("FILL_ALL_FIELDS"));
            return;
        }
        ShowError(null);
        SetBusy(true);
        if (IsCreating) request.CreateAccount(name, first, password, Answered);
        else request.SignIn(name, password, Answered);
    }

    private void Answered(LoginAnswer answer)
    {
        if (isDestroyed) return;
        SetBusy(false);
        if (answer.Outcome == LoginOutcome.SignedIn)
        {
            passwordField?.SetText("", notify: false);
            ClosePopUp(false);
            return;
        }
        ShowError(answer.Outcome switch
        {
            LoginOutcome.WrongNameOrPassword => Localization.Get("WRONG_NAME_OR_PASSWORD"),
            LoginOutcome.NameTaken => Localization.Get("NAME_TAKEN"),
            LoginOutcome.TooManyTries => Localization.Get("TOO_MANY_TRIES"),
            LoginOutcome.Invalid => Sentence(answer.Message) ?? Localization.Get("FILL_ALL_FIELDS"),
            _ => Localization.Get("SERVER_UNREACHABLE"),
        });
    }

    /// <summary>The server's explanation ("a password has 8 to 128 characters") as a sentence.</summary>
    private static string? Sentence(string? message) =>
        string.IsNullOrEmpty(message) ? null : char.ToUpperInvariant(message[0]) + message[1..] + (message.EndsWith('.') ? "" : ".");

    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        nameField?.Blur();
        passwordField?.Blur();
        firstNameField?.Blur();
        var request = m_request;
        m_request = null;
        base.ClosePopUp(hasSound, closeByButtonBack);
        if (request is { IsDone: false }) request.Cancel();
    }

    private void SetBusy(bool busy)
    {
        if (btnPrimary is not null) btnPrimary.interactable = !busy;
        if (btnSwitch is not null) btnSwitch.interactable = !busy;
    }

    private void ShowError(string? text)
    {
        if (error is null) return;
        error.text = text ?? "";
        error.gameObject.SetActive(!string.IsNullOrEmpty(text));
    }

    private void Layout()
    {
        if (title is not null) title.text = Localization.Get(IsCreating ? "CREATE_ACCOUNT_TITLE" : "SIGN_IN_TITLE");
        if (btnPrimary?.label is { } primary) primary.text = Localization.Get(IsCreating ? "CREATE_ACCOUNT" : "SIGN_IN");
        if (btnSwitch?.label is { } other) other.text = Localization.Get(IsCreating ? "HAVE_ACCOUNT" : "NEW_HERE");
        firstNameField?.transform.parent!.gameObject.SetActive(IsCreating);
        card?.image.rect.SetHeight(IsCreating ? CardHeightCreate : CardHeightSignIn);
        // Fields stack from the top in form order: name, first name (making an account), password.
        var y = 300f;
        Place(nameField, ref y);
        if (IsCreating) Place(firstNameField, ref y);
        Place(passwordField, ref y);
        error?.Anchored(Anchor.Top).At(0, -(y + 4));
    }

    private static void Place(UITextField? field, ref float y)
    {
        if (field?.transform.parent?.gameObject.GetComponent<UIRect>() is not { } row) return;
        row.anchoredPosition = new Vector2(0, -y);
        y += RowHeight;
    }

    private const float RowHeight = 170f;
    private const float FieldWidth = 752f;

    private static UITextField Field(UIPanel card, string caption, string placeholder, int limit, bool password)
    {
        var row = UIBuilder.Rect(card, new Vector2(FieldWidth, RowHeight - 14), "Row_" + caption).Anchored(Anchor.Top);
        UIBuilder.Text(row, caption, 30, FontWeight.SemiBold, UIStyle.TextMuted, TextAlign.Left, "Caption")
            .Anchored(Anchor.TopStretch).Size(FieldWidth, 40).At(0, 0);
        var go = new GameObject("Field", row.transform);
        go.AddComponent<UIRect>();
        var field = go.AddComponent<UITextField>();
        field.rect.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(FieldWidth, 104));
        field.characterLimit = limit;
        field.password = password;
        field.Build(40f, UIStyle.TextDark);
        field.placeholder = placeholder;
        return field;
    }

    private static UIPopUpLogin Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpLogin>(parent, NAME);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, CardHeightSignIn));
        popup.card = card;
        popup.title = UIPopUpKit.Heading(card, Localization.Get("SIGN_IN_TITLE"));
        popup.hint = UIPopUpKit.Body(card, Localization.Get("SIGN_IN_TEXT"), 150, 100);
        popup.btnClose = UIPopUpKit.CloseButton(card);
        popup.nameField = Field(card, Localization.Get("LOGIN_NAME"), "ann.smith", NAME_LIMIT, false);
        popup.firstNameField = Field(card, Localization.Get("FIRST_NAME"), "Ann", FIRST_NAME_LIMIT, false);
        popup.passwordField = Field(card, Localization.Get("PASSWORD"), "········", PASSWORD_LIMIT, true);
        popup.nameField.onSubmit = _ => popup.passwordField!.Focus();
        popup.firstNameField.onSubmit = _ => popup.passwordField!.Focus();
        popup.passwordField.onSubmit = _ => popup.OnPrimary();
        popup.error = UIBuilder.Text(card, "", 32, FontWeight.SemiBold, UIStyle.AccentDark, name: "Error").Anchored(Anchor.Top).Size(752, 84);
        popup.error.valign = TextVAlign.Top;
        popup.btnPrimary = UIBuilder.Button(card, Localization.Get("SIGN_IN"), popup.OnPrimary, ButtonStyle.Primary, new Vector2(600, 136))
            .Anchored(Anchor.Bottom).At(0, 196).Named("ButtonPrimary");
        popup.btnSwitch = UIBuilder.Button(card, Localization.Get("NEW_HERE"), popup.OnSwitch, ButtonStyle.Secondary, new Vector2(600, 104))
            .Anchored(Anchor.Bottom).At(0, 64).Named("ButtonSwitch");
        popup.Layout();
        return popup;
    }
}
