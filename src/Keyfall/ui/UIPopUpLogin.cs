/*
 * Collects login details, hands them to a LoginRequest and shows its answer on the card. SetUp has
 * to run first, because it stores the request and OnPrimary does nothing without one. OnPrimary
 * checks the fields, locks the buttons and passes Answered as the callback, which closes the popup
 * on success or shows the refusal. IsCreating selects between the two forms, and Layout must run
 * after it changes. ClosePopUp serves success and giving up alike, cancelling the request only if
 * it is not done.
 */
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
    public const string Name = "UI_PopUp_Login";
    public static readonly PopUpTemplate<UIPopUpLogin> Template = new(Name, Build);

    /// <summary>
    /// The two heights differ by 170, exactly one RowHeight, which makes room for the first-name
    /// row. Change them together with RowHeight.
    /// </summary>
    private const float CardHeightSignIn = 1070f;
    private const float CardHeightCreate = 1240f;
    public const int NameLimit = 32;
    public const int PasswordLimit = 128;
    public const int FirstNameLimit = 64;

    public UIPanel? Card;
    public UIText? Title;
    public UIText? Hint;
    public UITextField? NameField;
    public UITextField? FirstNameField;
    public UITextField? PasswordField;
    public UIText? Error;
    public UIButton? BtnPrimary;
    public UIButton? BtnSwitch;
    public UIRect? Fields;

    /// <summary>
    /// Null before SetUp and again once ClosePopUp has run.
    /// </summary>
    private LoginRequest? _request;

    public bool IsCreating { get; private set; }

    public LoginRequest? Request => _request;

    public void SetUp(LoginRequest request)
    {
        _request = request;
        // Reset before Layout, which reads it, so a reopened popup starts with the sign-in form.
        IsCreating = false;
        NameField?.SetText("", notify: false);
        PasswordField?.SetText("", notify: false);
        FirstNameField?.SetText("", notify: false);
        Layout();
        ShowError(null);
        NameField?.Focus();
    }

    public void OnSwitch()
    {
        // While an answer is pending the form must stay the one that was sent. Switching keeps the
        // typed text and clears only the error.
        if (_request is { IsBusy: true }) return;
        IsCreating = !IsCreating;
        Layout();
        ShowError(null);
    }

    public void OnPrimary()
    {
        var request = _request;
        // Enter in the password field calls this method directly, so disabling the button alone
        // would not stop a second send.
        if (request is null || request.IsBusy || request.IsDone) return;
        // The names are trimmed but the password goes out as typed. A name of only spaces
        // therefore counts as empty, while a password of spaces passes this check.
        var name = NameField?.Text.Trim() ?? "";
        var password = PasswordField?.Text ?? "";
        var first = FirstNameField?.Text.Trim() ?? "";
        if (name.Length == 0 || password.Length == 0 || (IsCreating && first.Length == 0))
        {
            ShowError(Localization.Get("FILL_ALL_FIELDS"));
            return;
        }
        ShowError(null);
        // Locked before the request goes out, so that an answer arriving during the call itself
        // still unlocks the buttons last.
        SetBusy(true);
        if (IsCreating) request.CreateAccount(name, first, password, Answered);
        else request.SignIn(name, password, Answered);
    }

    private void Answered(LoginAnswer answer)
    {
        // The answer can arrive after the popup is gone, when there is no form left to update.
        if (_isDestroyed) return;
        SetBusy(false);
        if (answer.Outcome == LoginOutcome.SignedIn)
        {
            PasswordField?.SetText("", notify: false);
            ClosePopUp(false);
            return;
        }
        // Outcomes not listed end as "server unreachable". For Invalid the server's own text is
        // shown, so "a password has 8 to 128 characters" becomes "A password has 8 to 128
        // characters."; a missing or empty text falls back to the fill-all-fields message.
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
        NameField?.Blur();
        PasswordField?.Blur();
        FirstNameField?.Blur();
        var request = _request;
        // Cleared before the base call, so a repeated close finds no request and cannot cancel
        // twice. Cancel comes last, when the popup has already been closed.
        _request = null;
        base.ClosePopUp(hasSound, closeByButtonBack);
        if (request is { IsDone: false }) request.Cancel();
    }

    private void SetBusy(bool busy)
    {
        // Only these two buttons are locked; the close button is left alone, so a slow login can
        // still be given up.
        if (BtnPrimary is not null) BtnPrimary.Interactable = !busy;
        if (BtnSwitch is not null) BtnSwitch.Interactable = !busy;
    }

    private void ShowError(string? text)
    {
        if (Error is null) return;
        Error.Text = text ?? "";
        Error.GameObject.SetActive(!string.IsNullOrEmpty(text));
    }

    /// <summary>
    /// Sets all that depends on IsCreating. Signing in puts the rows at 300 and 470 and the error
    /// at 644; making an account puts them at 300, 470 and 640 and the error at 814. In both forms
    /// the 84-high error ends 10 units above the primary button.
    /// </summary>
    private void Layout()
    {
        if (Title is not null) Title.Text = Localization.Get(IsCreating ? "CREATE_ACCOUNT_TITLE" : "SIGN_IN_TITLE");
        if (BtnPrimary?.Label is { } primary) primary.Text = Localization.Get(IsCreating ? "CREATE_ACCOUNT" : "SIGN_IN");
        if (BtnSwitch?.Label is { } other) other.Text = Localization.Get(IsCreating ? "HAVE_ACCOUNT" : "NEW_HERE");
        // The field's parent is its row, so the caption is hidden along with it.
        FirstNameField?.Transform.Parent!.GameObject.SetActive(IsCreating);
        Card?.Image.Rect.SetHeight(IsCreating ? CardHeightCreate : CardHeightSignIn);
        // Fields stack from the top in form order: name, first name (making an account), password.
        var y = 300f;
        Place(NameField, ref y);
        if (IsCreating) Place(FirstNameField, ref y);
        Place(PasswordField, ref y);
        Error?.Anchored(Anchor.Top).At(0, -(y + 4));
    }

    private static void Place(UITextField? field, ref float y)
    {
        // Moves the row rather than the field inside it. A missing field leaves y as it was, so
        // the next row closes the gap.
        if (field?.Transform.Parent?.GameObject.GetComponent<UIRect>() is not { } row) return;
        row.AnchoredPosition = new Vector2(0, -y);
        y += RowHeight;
    }

    /// <summary>
    /// The step between rows: a row of 156 and a gap of 14. The row holds a caption of 40 at the
    /// top and a field of 104 at the bottom, with 12 left between them.
    /// </summary>
    private const float RowHeight = 170f;
    /// <summary>
    /// The card's inner width, 880 less a padding of 64 on both sides.
    /// </summary>
    private const float FieldWidth = 752f;

    /// <summary>
    /// Returns the field and not its row; Layout and Place reach the row through the field's
    /// parent, so the field must stay its direct child.
    /// </summary>
    private static UITextField Field(UIPanel card, string caption, string placeholder, int limit, bool password)
    {
        var row = UIBuilder.Rect(card, new Vector2(FieldWidth, RowHeight - 14), "Row_" + caption).Anchored(Anchor.Top);
        UIBuilder.Text(row, caption, 30, FontWeight.SemiBold, UIStyle.TextMuted, TextAlign.Left, "Caption")
            .Anchored(Anchor.TopStretch).Size(FieldWidth, 40).At(0, 0);
        var go = new GameObject("Field", row.Transform);
        go.AddComponent<UIRect>();
        var field = go.AddComponent<UITextField>();
        field.Rect.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(FieldWidth, 104));
        field.CharacterLimit = limit;
        field.Password = password;
        field.Build(40f, UIStyle.TextDark);
        field.Placeholder = placeholder;
        return field;
    }

    private static UIPopUpLogin Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpLogin>(parent, Name);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, CardHeightSignIn));
        popup.Card = card;
        popup.Title = UIPopUpKit.Heading(card, Localization.Get("SIGN_IN_TITLE"));
        popup.Hint = UIPopUpKit.Body(card, Localization.Get("SIGN_IN_TEXT"), 150, 100);
        popup.BtnClose = UIPopUpKit.CloseButton(card);
        popup.NameField = Field(card, Localization.Get("LOGIN_NAME"), "ann.smith", NameLimit, false);
        popup.FirstNameField = Field(card, Localization.Get("FIRST_NAME"), "Ann", FirstNameLimit, false);
        popup.PasswordField = Field(card, Localization.Get("PASSWORD"), "········", PasswordLimit, true);
        popup.NameField.OnSubmit = _ => popup.PasswordField!.Focus();
        popup.FirstNameField.OnSubmit = _ => popup.PasswordField!.Focus();
        // Enter here takes the same path as the button, with the same checks.
        popup.PasswordField.OnSubmit = _ => popup.OnPrimary();
        popup.Error = UIBuilder.Text(card, "", 32, FontWeight.SemiBold, UIStyle.AccentDark, name: "Error").Anchored(Anchor.Top).Size(752, 84);
        popup.Error.Valign = TextVAlign.Top;
        popup.BtnPrimary = UIBuilder.Button(card, Localization.Get("SIGN_IN"), popup.OnPrimary, ButtonStyle.Primary, new Vector2(600, 136))
            .Anchored(Anchor.Bottom).At(0, 196).Named("ButtonPrimary");
        popup.BtnSwitch = UIBuilder.Button(card, Localization.Get("NEW_HERE"), popup.OnSwitch, ButtonStyle.Secondary, new Vector2(600, 104))
            .Anchored(Anchor.Bottom).At(0, 64).Named("ButtonSwitch");
        // Needs the fields, error and buttons created above. It gives the rows and the error their
        // vertical positions, which Build leaves open.
        popup.Layout();
        return popup;
    }
}
