using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.Cloud;

/// <summary>
/// The cloud service: checks the server once per launch (<c>GET /status</c>), then makes the sign-in and
/// database helpers, fetches remote configuration and bridges the social login to the cloud sign-in.
/// Until the check has passed every cloud operation is skipped (a profile push waits for it).
/// </summary>
public sealed class CloudController : SingletonMono<CloudController>
{
    private readonly List<Action> _initSuccess = new();
    private readonly List<Action> _initFailed = new();
    private CloudApi? _api;
    private CloudSessionStore? _sessions;
    private Action<object?>? _onSocialSignIn, _onSocialSignOut, _onSignIn, _onFriends;
    private bool _subscribed;
    private string? _pendingPush;
    private FeedbackOutbox? _feedback;
    private Leaderboards? _leaderboards;
    private BotPortraits? _portraits;

    // ---- what the service is given ----

    /// <summary>What the chain shows the player; the interface sets it.</summary>
    public ICloudScreens Screens { get; set; } = new NoCloudScreens();

    /// <summary>The server in use; none means there is no cloud in this game.</summary>
    public IGameServer? Server { get; set; }

    // ---- state ----

    public bool IsInit { get; private set; }
    public bool IsIniting { get; private set; }

    /// <summary>The server's check passed in this launch.</summary>
    public bool SafeUseCloud { get; private set; }

    /// <summary>The check failed (or there is no server): nothing of the cloud is used in this launch.</summary>
    public bool HasGivenUp { get; private set; }

    /// <summary>The player gave up waiting for the account's record: one arriving later is dropped.</summary>
    public bool IsGetDataFailed { get; set; }

    /// <summary>Remote configuration values were applied.</summary>
    public bool IsLoadConfigCompleted { get; private set; }

    public CloudAuthHelper? CloudAuth { get; private set; }
    public CloudDatabaseHelper? CloudDB { get; private set; }

    /// <summary>How the last sign-in's record step ended: "created", "chose-device" or "chose-account" (the tools report it).</summary>
    public string? LastOutcome { get; set; }

    /// <summary>The signed-in cloud user (one kept from an earlier launch too), or none.</summary>
    public CloudUser? CurrentUser => Auth?.CurrentUser;

    /// <summary>The session store, made on first use over the data folder's protected store.</summary>
    public CloudSessionStore Sessions => _sessions ??= new CloudSessionStore(new ProtectedStore(GameObject.Engine.DataPath));

    public CloudApi? Api => _api ??= Server is { } server ? new CloudApi(server) : null;

    /// <summary>The bots' portraits from the server in use, kept under the data folder; without a server none arrive.</summary>
    public BotPortraits Portraits => _portraits ??= new BotPortraits(
        (men, number) => Api is { } api ? api.PortraitAsync(men, number) : Task.FromResult<byte[]?>(null),
        GameObject.Engine.Dispatcher.Enqueue,
        Path.Combine(GameObject.Engine.DataPath, "cache", "avatars", "bots"));

    /// <summary>The sign-in helper; it exists from the start, so an earlier sign-in is known at once.</summary>
    public CloudAuthHelper? Auth
    {
        get
        {
            if (CloudAuth is null && Api is { } api) CloudAuth = new CloudAuthHelper(api, Sessions, GameObject.Engine.Dispatcher.Enqueue);
            return CloudAuth;
        }
    }

    /// <summary>The per-installation id that feedback is filed under.</summary>
    public string InstallId => FeedbackOutbox.InstallId(PlayerPrefs.Store);

    // ---- start-up ----

    public void Initialize() => Init(null, null);

    public void Init(Action? success, Action? failed)
    {
        if (success is not null) _initSuccess.Add(success);
        if (failed is not null) _initFailed.Add(failed);
        if (IsInit)
        {
            Drain(_initSuccess);
            return;
        }
        if (Api is null || !GameServices.NetworkAvailable())
        {
            HasGivenUp = true;
            Drain(_initFailed);
            return;
        }
        if (IsIniting || HasGivenUp) return;
        IsIniting = true;
        var api = Api;
        var mainLoop = GameObject.Engine.Dispatcher;
        _ = Task.Run(async () =>
        {
            var answer = await api.StatusAsync().ConfigureAwait(false);
            IsIniting = false;
            var ok = answer.IsSuccess && answer.Json?["ok"] is JsonValue v && v.TryGetValue<bool>(out var b) && b;
            if (ok)
            {
                SafeUseCloud = true;
                mainLoop.Enqueue(Started);
            }
            else
            {
                mainLoop.Enqueue(() =>
                {
                    HasGivenUp = true;
                    Log.Error("Cloud check failed: " + (answer.Error ?? "HTTP " + answer.Status));
                    Drain(_initFailed);
                });
            }
        });
    }

    private void Started()
    {
        if (!_subscribed)
        {
            _subscribed = true;
            _onSocialSignIn = OnSocialSignIn;
            _onSocialSignOut = OnSocialSignOut;
            _onSignIn = OnSignIn;
            _onFriends = arg => _ = Leaderboards?.GetFriends(arg as IReadOnlyList<string>);
            var bus = EventDispatcher.Instance;
            bus.RegisterListener(EventID.SocialSignIn, _onSocialSignIn);
            bus.RegisterListener(EventID.SocialSignOut, _onSocialSignOut);
            bus.RegisterListener(EventID.CloudSignIn, _onSignIn);
            bus.RegisterListener(EventID.GetFriendsList, _onFriends);
        }
        CloudDB = new CloudDatabaseHelper(Api!, Auth!, Sessions, this, GameObject.Engine.Dispatcher.Enqueue);
        IsInit = true;
        Drain(_initSuccess);
        FetchRemoteConfig();
        if (_pendingPush is { } json)
        {
            _pendingPush = null;
            CloudDB.SaveUserDatabase(json);
        }
        _feedback = new FeedbackOutbox(GameObject.Engine.DataPath, InstallId, CloudDB);
        _feedback.SendKept();
    }

    private static void Drain(List<Action> actions)
    {
        var now = actions.ToArray();
        actions.Clear();
        foreach (var a in now)
        {
            try { a(); }
            catch (Exception ex) { Log.Exception(ex, "Cloud start callback"); }
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            var bus = EventDispatcher.Instance;
            bus.RemoveListener(EventID.SocialSignIn, _onSocialSignIn!);
            bus.RemoveListener(EventID.SocialSignOut, _onSocialSignOut!);
            bus.RemoveListener(EventID.CloudSignIn, _onSignIn!);
            bus.RemoveListener(EventID.GetFriendsList, _onFriends!);
            _subscribed = false;
        }
        _api?.Dispose();
    }

    // ---- remote configuration ----

    public void FetchRemoteConfig()
    {
        var api = Api;
        if (api is null) return;
        var mainLoop = GameObject.Engine.Dispatcher;
        _ = Task.Run(async () =>
        {
            var answer = await api.RemoteConfigAsync().ConfigureAwait(false);
            var values = answer.IsSuccess ? answer.Json : null;
            if (values is null)
            {
                Log.Warn("Remote configuration not fetched: " + (answer.Error ?? "HTTP " + answer.Status));
                return;
            }
            mainLoop.Enqueue(() =>
            {
                if (GameManager.HasInstance && GameManager.Instance.IsInitialized)
                {
                    var config = GameManager.Instance.Config;
                    ApplyRemoteValues(config.RemoteConfigData, values);
                    config.UpdateNewRemoteconfig();
                    config.SaveNewRemoteConfig();
                }
                IsLoadConfigCompleted = true;
            });
        });
    }

    /// <summary>
    /// Each public field of the record whose type is text, bool, 32-bit integer or float takes the value
    /// of the same name (a whole number narrowed to 32 bits, a number to float); a value of another type
    /// or out of range leaves the field as it was. Returns the names applied.
    /// </summary>
    public static List<string> ApplyRemoteValues(RemoteConfigDataModel record, JsonObject values)
    {
        var applied = new List<string>();
        foreach (var property in typeof(RemoteConfigDataModel).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!property.CanWrite || !values.TryGetPropertyValue(property.Name, out var node)) continue;
            object? value = null;
            var ok = false;
            var type = property.PropertyType;
            var kind = node?.GetValueKind() ?? JsonValueKind.Null;
            if (type == typeof(string))
            {
                ok = kind is JsonValueKind.String or JsonValueKind.Null;
                value = kind == JsonValueKind.String ? node!.GetValue<string>() : null;
            }
            else if (type == typeof(bool))
            {
                ok = kind is JsonValueKind.True or JsonValueKind.False;
                value = kind == JsonValueKind.True;
            }
            else if (type == typeof(int) && kind == JsonValueKind.Number && node!.AsValue().TryGetValue<long>(out var whole))
            {
                ok = whole is >= int.MinValue and <= int.MaxValue;
                value = (int)whole;
            }
            else if (type == typeof(float) && kind == JsonValueKind.Number && node!.AsValue().TryGetValue<double>(out var real))
            {
                ok = double.IsFinite(real) && Math.Abs(real) <= float.MaxValue;
                value = (float)real;
            }
            if (!ok) continue;
            if (type == typeof(string) && value is null && property.Name == nameof(RemoteConfigDataModel.MenuHomeScrollHome)) value = "";
            property.SetValue(record, value);
            applied.Add(property.Name);
        }
        return applied;
    }

    // ---- forwarded operations ----

    /// <summary>Stores the profile as the record; before the check has passed the latest text waits for it.</summary>
    public void SaveUserData(string json)
    {
        if (CloudDB is { } db)
        {
            db.SaveUserDatabase(json);
            return;
        }
        if (!HasGivenUp) _pendingPush = json;
    }

    /// <summary>The leaderboard client, once there is a server.</summary>
    public Leaderboards? Leaderboards
    {
        get
        {
            if (_leaderboards is null && Api is { } api && Auth is { } auth)
            {
                _leaderboards = new Leaderboards(api, () => auth.UserId, call => auth.WithTokenAsync(call), GameObject.Engine.Dispatcher.Enqueue,
                    () => SaveFiles.IsReady ? SaveFiles.Store : null)
                {
                    MaxShow = () => GameManager.HasInstance && GameManager.Instance.IsInitialized ? GameManager.Instance.GameConfig.MaxLeaderboardShow : 50,
                    OwnScore = () => new UserScore
                    {
                        Id = auth.UserId,
                        Name = CurrentUser?.DisplayName ?? "Me",
                        Level = ProfileManager.Instance.Level,
                        Crown = Gameplay.HighScoreManager.GetTotalCrown(),
                        Star = Gameplay.HighScoreManager.GetTotalStar(),
                    },
                    OwnOnlineScore = () => new UserLeaderboardOnlineDataModel
                    {
                        UserID = auth.UserId,
                        Name = CurrentUser?.DisplayName ?? "Me",
                        Level = ProfileManager.Instance.Level,
                        Win = ProfileManager.Instance.WinCount,
                        Lose = ProfileManager.Instance.LoseCount,
                    },
                };
            }
            return _leaderboards;
        }
    }

    /// <summary>The all-time board, and the friends who play; without the cloud the screens keep their copies.</summary>
    public void GetLeaderboard()
    {
        if (CloudDB is null || Leaderboards is not { } boards)
        {
            Screens.HideLoading();
            GameObject.Engine.Dispatcher.Enqueue(() => EventDispatcher.Instance.PostEvent(EventID.GetLeaderboardTotal));
            return;
        }
        if (SocialController.HasInstance) SocialController.Instance.GetFriendsPlayingThisGame();
        _ = boards.GetLeaderboard();
    }

    public void GetLeaderboardOnline()
    {
        if (CloudDB is null || Leaderboards is not { } boards)
        {
            Screens.HideLoading();
            GameObject.Engine.Dispatcher.Enqueue(() => EventDispatcher.Instance.PostEvent(EventID.GetLeaderboardOnline));
            return;
        }
        _ = boards.GetLeaderboardOnline();
    }

    public void SendFeedback(string json)
    {
        if (CloudDB is null) return;
        _feedback ??= new FeedbackOutbox(GameObject.Engine.DataPath, InstallId, CloudDB);
        _feedback.Send(json);
    }

    // ---- the bridge from the social login ----

    private void OnSocialSignIn(object? _)
    {
        var token = Sessions.Current.AccessToken;
        if (token.Length == 0 || Auth is null)
        {
            EventDispatcher.Instance.PostEvent(EventID.GetUserDatabaseFailure);
            return;
        }
        Auth.HandleSocialAccessToken(token);
    }

    private void OnSocialSignOut(object? outcome) =>
        Auth?.SignOut(outcome as CloudSignedOut ?? new CloudSignedOut(false));

    /// <summary>The cloud sign-in is done: fetch the account's record, while the player may cancel the wait.</summary>
    private void OnSignIn(object? _)
    {
        if (CloudDB is null) return;
        IsGetDataFailed = false;
        Screens.ShowLoading(() => IsGetDataFailed = false, GetUserDataFailed, true);
        CloudDB.GetUserDatabase();
    }

    /// <summary>The player gave up waiting: a record arriving later is dropped, the cloud session ends, the login fails.</summary>
    public void GetUserDataFailed()
    {
        IsGetDataFailed = true;
        if (Auth is { } auth) _ = auth.SignOutAsync();
        GameObject.Engine.Dispatcher.Enqueue(() => EventDispatcher.Instance.PostEvent(EventID.GetUserDatabaseFailure));
    }

    /// <summary>The account has a record: the player chooses between it and the device's profile.</summary>
    public void GetUserDatabaseFromCloud(string json, string revision)
    {
        Screens.HideLoading();
        var account = UserDataModel.FromJson(string.IsNullOrEmpty(json) ? "{}" : json, ProfileManager.Instance.MaxLife)
            ?? ProfileManager.Instance.NewProfile();
        var device = ProfileManager.Instance.Profile;
        Screens.ChooseAccount(new AccountChoice(device, account,
            keepDevice: () =>
            {
                Screens.ShowLoading(false);
                LastOutcome = "chose-device";
                CloudDB?.Adopt(revision);
                ProfileManager.Instance.SyncData(device);
                SaveUserData(device.ToJson());
            },
            takeAccount: () =>
            {
                Screens.ShowLoading(false);
                LastOutcome = "chose-account";
                CloudDB?.Adopt(revision);
                ProfileManager.Instance.SyncData(account);
            }));
    }

    internal static string Invariant(int n) => n.ToString(CultureInfo.InvariantCulture);
}
