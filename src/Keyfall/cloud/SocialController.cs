using System.Collections;
using System.Text.Json.Nodes;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.Cloud;

/// <summary>
/// The social login (the server's identity service stands in for the social network): login with read
/// permissions, the player's first name and picture, the friends who play, logout, and the cached
/// avatar file. Its login is what the cloud sign-in is made from.
/// </summary>
public sealed class SocialController : SingletonMono<SocialController>
{
    public const string AvatarFile = "avatar.png";
    public static readonly string[] ReadPermissions = { "public_profile", "email", "user_friends" };

    /// <summary>Real seconds between the logged-in steps and the cloud sign-in.</summary>
    public const float SignInDelay = 0.5f;

    private bool _subscribed;
    private bool _ready;
    private Action<object?>? _onFailure;

    public string UserName { get; set; } = "";

    /// <summary>The avatar picture (a file path), or none.</summary>
    public string? UserAvatar { get; private set; }

    private CloudController Cloud => CloudController.Instance;

    /// <summary>The social id of the current login, or none.</summary>
    public string? UserID => Cloud.Sessions.Current is { HasSocial: true } s ? s.SocialId : null;

    public bool IsLogged => Cloud.Sessions.HasSocial;

    /// <summary>The server answered: the social side is usable.</summary>
    public bool IsInitialized => _ready;

    public string AvatarPath => Path.Combine(GameObject.Engine.DataPath, AvatarFile);

    /// <summary>Sign-in and sign-out in progress (the panels hold their buttons meanwhile).</summary>
    public bool IsBusy { get; private set; }

    // ---- start-up ----

    public void Initialize()
    {
        if (!_subscribed)
        {
            _subscribed = true;
            _onFailure = OnGetUserDatabaseFailure;
            EventDispatcher.Instance.RegisterListener(EventID.GetUserDatabaseFailure, _onFailure);
        }
        if (_ready)
        {
            ReadySteps();
            return;
        }
        var server = Cloud.Server;
        if (server is null) return;
        var mainLoop = GameObject.Engine.Dispatcher;
        _ = Task.Run(async () =>
        {
            var address = await server.TryGetAddressAsync().ConfigureAwait(false);
            if (address is null)
            {
                Log.Info("Social: not initialised (no server)");
                return;
            }
            mainLoop.Enqueue(() =>
            {
                _ready = true;
                ReadySteps();
            });
        });
    }

    private void ReadySteps()
    {
        EventDispatcher.Instance.PostEvent(EventID.SocialIsLoggedIn);
        if (!IsLogged)
        {
            UserAvatar = null;
            return;
        }
        if (File.Exists(AvatarPath)) UserAvatar = AvatarPath;
        else RequestPicture();
    }

    protected override void OnDestroy()
    {
        if (_subscribed) EventDispatcher.Instance.RemoveListener(EventID.GetUserDatabaseFailure, _onFailure!);
        _subscribed = false;
    }

    // ---- login ----

    public void SignIn()
    {
        if (IsBusy) return;
        IsBusy = true;
        Cloud.Screens.ShowLoading(true);
        StartCoroutine(LoginRoutine(), "SocialSignIn");
    }

    private IEnumerator LoginRoutine()
    {
        var server = Cloud.Server;
        Task<Uri?> waiting = server is null ? Task.FromResult<Uri?>(null) : server.TryGetAddressAsync();
        while (!waiting.IsCompleted) yield return null;
        if (waiting.Result is null)
        {
            // The server could not be had (it did not start, or the one named does not answer).
            IsBusy = false;
            Cloud.Screens.HideLoading();
            Cloud.Screens.Notify("LOGIN_FAILED", "NOTICE_LOGIN_FAILED");
            yield break;
        }
        _ready = true;
        if (IsLogged)
        {
            yield return LoggedInSteps();
            yield break;
        }
        Cloud.Screens.HideLoading();
        Cloud.Screens.AskLogin(new LoginRequest(Login, CreateAccount, () =>
        {
            IsBusy = false;
            Cloud.Screens.HideLoading();
        }));
    }

    private void Login(string name, string password, Action<LoginAnswer> answer)
    {
        var api = Cloud.Api;
        if (api is null)
        {
            answer(new LoginAnswer(LoginOutcome.Unreachable));
            return;
        }
        var mainLoop = GameObject.Engine.Dispatcher;
        _ = Task.Run(async () =>
        {
            var result = await api.LoginAsync(name, password, ReadPermissions).ConfigureAwait(false);
            var token = result.Text("access_token");
            var id = result.Text("user_id");
            mainLoop.Enqueue(() =>
            {
                var outcome = Outcome(result);
                if (outcome.Outcome == LoginOutcome.SignedIn && (token is null || id is null || !CloudApi.IsPlainPart(id)))
                    outcome = new LoginAnswer(LoginOutcome.Unreachable);
                if (outcome.Outcome == LoginOutcome.SignedIn)
                {
                    Cloud.Sessions.Update(s =>
                    {
                        // Another account's cloud session and revision belong to that account.
                        if (s.SocialId != id)
                        {
                            s.Uid = "";
                            s.IdToken = "";
                            s.RefreshToken = "";
                            s.Revision = "";
                            s.FirstName = "";
                        }
                        s.SocialId = id!;
                        s.AccessToken = token!;
                    });
                    Log.Info("Social login done");
                }
                answer(outcome);
                if (outcome.Outcome == LoginOutcome.SignedIn)
                {
                    Cloud.Screens.ShowLoading(true);
                    StartCoroutine(LoggedInSteps(), "SocialSignIn");
                }
            });
        });
    }

    private void CreateAccount(string name, string firstName, string password, Action<LoginAnswer> answer)
    {
        var api = Cloud.Api;
        if (api is null)
        {
            answer(new LoginAnswer(LoginOutcome.Unreachable));
            return;
        }
        var mainLoop = GameObject.Engine.Dispatcher;
        _ = Task.Run(async () =>
        {
            var made = await api.SignUpAsync(name, password, firstName).ConfigureAwait(false);
            mainLoop.Enqueue(() =>
            {
                var outcome = Outcome(made);
                if (outcome.Outcome != LoginOutcome.SignedIn)
                {
                    answer(outcome);
                    return;
                }
                Log.Info("Social account made");
                Login(name, password, answer);
            });
        });
    }

    private static LoginAnswer Outcome(CloudAnswer answer) => answer.Status switch
    {
        >= 200 and < 300 => new LoginAnswer(LoginOutcome.SignedIn),
        401 => new LoginAnswer(LoginOutcome.WrongNameOrPassword),
        409 => new LoginAnswer(LoginOutcome.NameTaken),
        429 => new LoginAnswer(LoginOutcome.TooManyTries),
        400 => new LoginAnswer(LoginOutcome.Invalid, answer.Text("message")),
        _ => new LoginAnswer(LoginOutcome.Unreachable),
    };

    /// <summary>The first name and the picture, then (after half a second) the cloud sign-in.</summary>
    private IEnumerator LoggedInSteps()
    {
        var api = Cloud.Api;
        var session = Cloud.Sessions.Current;
        if (api is not null && session.HasSocial)
        {
            var me = api.GraphAsync("me?fields=first_name", session.AccessToken);
            while (!me.IsCompleted) yield return null;
            if (me.Result is { IsSuccess: true } answer && answer.Text("first_name") is { } first)
            {
                Cloud.Sessions.Update(s => s.FirstName = first);
                UserName = first;
                if (ProfileManager.HasInstance) ProfileManager.Instance.Name = first;
            }
            else Log.Warn("Social: first name not read (" + (me.Result.Error ?? "HTTP " + me.Result.Status) + ")");
            RequestPicture();
        }
        yield return new WaitForSecondsRealtime(SignInDelay);
        // The cloud's own check may still be on its way (the server just came up).
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!Cloud.IsInit && !Cloud.HasGivenUp && waited.Elapsed < GameServer.ReadyLimit) yield return null;
        IsBusy = false;
        if (!Cloud.IsInit)
        {
            // No cloud service in this launch (its check failed): nobody would take the sign-in on, and the
            // player would wait out the overlay for nothing.
            Log.Warn("Social: logged in, but the cloud is not available in this launch.");
            EventDispatcher.Instance.PostEvent(EventID.GetUserDatabaseFailure);
            yield break;
        }
        EventDispatcher.Instance.PostEvent(EventID.SocialSignIn);
    }

    /// <summary>The profile picture (128 × 128) into the avatar file.</summary>
    public void RequestPicture()
    {
        var api = Cloud.Api;
        var session = Cloud.Sessions.Current;
        if (api is null || !session.HasSocial) return;
        var path = AvatarPath;
        var mainLoop = GameObject.Engine.Dispatcher;
        _ = Task.Run(async () =>
        {
            var png = await api.GraphBytesAsync("me/picture?type=square&height=128&width=128", session.AccessToken).ConfigureAwait(false);
            if (png is null)
            {
                Log.Warn("Social: picture not read");
                return;
            }
            try
            {
                AtomicFile.WriteAllBytes(path, png);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warn("Social: picture not kept (" + ex.GetType().Name + ")");
                return;
            }
            mainLoop.Enqueue(() =>
            {
                if (IsLogged) UserAvatar = path;
            });
        });
    }

    public void GetFriendsPlayingThisGame()
    {
        var api = Cloud.Api;
        var session = Cloud.Sessions.Current;
        if (api is null || !session.HasSocial)
        {
            EventDispatcher.Instance.PostEvent(EventID.GetFriendsList);
            return;
        }
        var mainLoop = GameObject.Engine.Dispatcher;
        _ = Task.Run(async () =>
        {
            var answer = await api.GraphAsync("me/friends?fields=id", session.AccessToken).ConfigureAwait(false);
            if (!answer.IsSuccess || answer.Json?["data"] is not JsonArray data)
            {
                Log.Warn("Social: friends not read (" + (answer.Error ?? "HTTP " + answer.Status) + ")");
                return;
            }
            var ids = data.Select(e => e?["id"]?.ToString()).Where(i => !string.IsNullOrEmpty(i)).Cast<string>().ToList();
            mainLoop.Enqueue(() =>
            {
                if (ids.Count > 0) EventDispatcher.Instance.PostEvent(EventID.GetFriendsList, ids);
                else EventDispatcher.Instance.PostEvent(EventID.GetFriendsList);
            });
        });
    }

    // ---- logout ----

    /// <summary>
    /// Signs out: the profile goes to the cloud first, and only once the server acknowledged it does the
    /// device start afresh. Without an acknowledgement the player stays signed in, is told, and keeps
    /// the profile. Nobody signed in to the cloud: the social login ends and the profile stays.
    /// </summary>
    public void SignOut()
    {
        if (IsBusy) return;
        IsBusy = true;
        // Not kept: the reset's reload takes the overlay away.
        Cloud.Screens.ShowLoading(false);
        StartCoroutine(LogoutRoutine(), "SocialSignOut");
    }

    /// <summary>How the last sign-out ended: whether the profile was uploaded and the device reset.</summary>
    public (bool Uploaded, bool Reset)? LastSignOut { get; private set; }

    private IEnumerator LogoutRoutine()
    {
        var uploaded = false;
        var cloudUser = Cloud.CurrentUser is not null;
        if (cloudUser)
        {
            var json = ProfileManager.HasInstance ? ProfileManager.Instance.CloudPushText() : null;
            if (json is not null && Cloud.CloudDB is { } db)
            {
                var push = db.PushAsync(json);
                while (!push.IsCompleted) yield return null;
                uploaded = push.Result.Outcome == PushOutcome.Written;
                if (push.Result.Outcome == PushOutcome.Conflict)
                {
                    // The account choice is open: the sign-out waits for the player's choice.
                    IsBusy = false;
                    LastSignOut = (false, false);
                    yield break;
                }
            }
            if (!uploaded)
            {
                IsBusy = false;
                LastSignOut = (false, false);
                Cloud.Screens.HideLoading();
                Cloud.Screens.Notify("SIGN_OUT_FAILED", "NOTICE_SIGN_OUT_NOT_SAVED");
                yield break;
            }
        }
        LogOutSocial();
        IsBusy = false;
        LastSignOut = (uploaded, uploaded);
        if (!Cloud.SafeUseCloud || Cloud.Auth is null)
        {
            // No cloud service in this launch: nothing to hand the sign-out to.
            Cloud.Screens.HideLoading();
            EventDispatcher.Instance.PostEvent(EventID.SocialSignOut, new CloudSignedOut(false));
            EventDispatcher.Instance.PostEvent(EventID.CloudSignOut, new CloudSignedOut(false));
            yield break;
        }
        if (!cloudUser) Cloud.Screens.HideLoading();
        EventDispatcher.Instance.PostEvent(EventID.SocialSignOut, new CloudSignedOut(uploaded));
    }

    private void LogOutSocial()
    {
        Cloud.Sessions.Update(s =>
        {
            s.SocialId = "";
            s.AccessToken = "";
            s.FirstName = "";
        });
        UserAvatar = null;
        UserName = "";
        try { if (File.Exists(AvatarPath)) File.Delete(AvatarPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warn("Social: avatar not removed (" + ex.GetType().Name + ")"); }
    }

    /// <summary>The cloud sign-in or the record fetch failed, or the player gave up: logged out, told.</summary>
    private void OnGetUserDatabaseFailure(object? _)
    {
        IsBusy = false;
        LogOutSocial();
        if (Cloud.CurrentUser is not null && Cloud.Auth is { } auth) _ = auth.SignOutAsync();
        Cloud.Screens.HideLoading();
        Cloud.Screens.Notify("LOGIN_FAILED", "NOTICE_LOGIN_FAILED");
        EventDispatcher.Instance.PostEvent(EventID.SocialIsLoggedIn);
    }
}
