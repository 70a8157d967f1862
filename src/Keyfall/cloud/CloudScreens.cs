using Keyfall.Engine;
using Keyfall.Progress;

namespace Keyfall.Cloud;

/// <summary>
/// What the sign-in chain shows the player, built by the interface (or answered by a headless tool):
/// the busy overlay, notices, the login form and the account choice. Called on the main loop.
/// </summary>
public interface ICloudScreens
{
    void ShowLoading(bool keepLoading);

    /// <summary>The overlay with actions for its end (the cancel button runs <paramref name="failed"/>).</summary>
    void ShowLoading(Action? success, Action? failed, bool showCancel);

    void HideLoading(bool hasActionLoading = false, bool resultAction = false);

    /// <summary>A notice whose title and text are localisation terms.</summary>
    void Notify(string titleTerm, string textTerm);

    /// <summary>Opens the login form (sign in or make an account) over <paramref name="request"/>.</summary>
    void AskLogin(LoginRequest request);

    /// <summary>Opens the account choice; it closes only by one of the two choices.</summary>
    void ChooseAccount(AccountChoice choice);
}

/// <summary>No screens: notices are logged, logins cancelled, choices left open (a game without an interface).</summary>
public sealed class NoCloudScreens : ICloudScreens
{
    public void ShowLoading(bool keepLoading) { }
    public void ShowLoading(Action? success, Action? failed, bool showCancel) { }
    public void HideLoading(bool hasActionLoading = false, bool resultAction = false) { }
    public void Notify(string titleTerm, string textTerm) => Log.Info("Notice: " + titleTerm + " / " + textTerm);
    public void AskLogin(LoginRequest request) => request.Cancel();
    public void ChooseAccount(AccountChoice choice) => Log.Info("Account choice left open: nobody can answer it.");
}

/// <summary>How a login or sign-up ended.</summary>
public enum LoginOutcome
{
    SignedIn,
    WrongNameOrPassword,
    NameTaken,
    /// <summary>The server refused a value; <see cref="LoginAnswer.Message"/> says which.</summary>
    Invalid,
    TooManyTries,
    /// <summary>No answer from the server.</summary>
    Unreachable,
}

public sealed record LoginAnswer(LoginOutcome Outcome, string? Message = null);

/// <summary>
/// One login the social controller asked the form for. The form calls <see cref="SignIn"/> or
/// <see cref="CreateAccount"/> (answers come on the main loop, the form stays open on a refusal) or
/// <see cref="Cancel"/>; after a successful answer the chain goes on by itself.
/// </summary>
public sealed class LoginRequest
{
    private readonly Action<string, string, Action<LoginAnswer>> _signIn;
    private readonly Action<string, string, string, Action<LoginAnswer>> _create;
    private readonly Action _cancel;

    public LoginRequest(Action<string, string, Action<LoginAnswer>> signIn, Action<string, string, string, Action<LoginAnswer>> create, Action cancel)
    {
        _signIn = signIn;
        _create = create;
        _cancel = cancel;
    }

    /// <summary>A request is answered once: a sign-in that succeeded or a cancel ends it.</summary>
    public bool IsDone { get; private set; }

    public bool IsBusy { get; private set; }

    public void SignIn(string name, string password, Action<LoginAnswer> answer) => Run(a => _signIn(name, password, a), answer);

    public void CreateAccount(string name, string firstName, string password, Action<LoginAnswer> answer) =>
        Run(a => _create(name, firstName, password, a), answer);

    public void Cancel()
    {
        if (IsDone || IsBusy) return;
        IsDone = true;
        _cancel();
    }

    private void Run(Action<Action<LoginAnswer>> call, Action<LoginAnswer> answer)
    {
        if (IsDone || IsBusy) return;
        IsBusy = true;
        call(result =>
        {
            IsBusy = false;
            if (result.Outcome == LoginOutcome.SignedIn) IsDone = true;
            answer(result);
        });
    }
}

/// <summary>The account choice: the device's profile against the account's stored one.</summary>
public sealed class AccountChoice
{
    private readonly Action _keepDevice;
    private readonly Action _takeAccount;

    public AccountChoice(UserDataModel device, UserDataModel account, Action keepDevice, Action takeAccount)
    {
        Device = device;
        Account = account;
        _keepDevice = keepDevice;
        _takeAccount = takeAccount;
    }

    public UserDataModel Device { get; }
    public UserDataModel Account { get; }
    public bool IsChosen { get; private set; }

    public void KeepDevice()
    {
        if (IsChosen) return;
        IsChosen = true;
        _keepDevice();
    }

    public void TakeAccount()
    {
        if (IsChosen) return;
        IsChosen = true;
        _takeAccount();
    }
}
