/*
 * Supplies the cloud tests with their surroundings: a real server on a data folder, scripted
 * answers for the sign-in screens, and the complete game running without a window. A test usually
 * starts a RigServer, makes an account, creates a CloudGame with the server's address and calls
 * SignIn, which sets the answers in TestScreens and steps the game until the chain has ended. The
 * game's clock moves only by steps while the server answers in real time, so waiting is done by
 * stepping against a wall-clock limit.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using Keyfall.App;
using Keyfall.Cloud;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Server;
using Keyfall.Services;

// The games share process-wide pieces of the interface (the popup manager's lookup); tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Keyfall.Cloud.Tests;

/// <summary>A Keyfall server in this process on loopback, with its own data folder, and accounts made on it.</summary>
public sealed class RigServer : IAsyncDisposable
{
    /// <summary>
    /// Private, because a host has to be started asynchronously first; StartAsync is the way in.
    /// </summary>
    private RigServer(KeyfallServerHost host, string folder)
    {
        Host = host;
        Folder = folder;
    }

    /// <summary>
    /// Replaced by RestartAsync, so a test should read it, or Url, anew after a restart.
    /// </summary>
    public KeyfallServerHost Host { get; private set; }
    public string Folder { get; }
    public Uri Url => Host.Url;

    public static async Task<RigServer> StartAsync(string? folder = null, Action<KeyfallServerOptions>? configure = null)
    {
        folder ??= Directory.CreateTempSubdirectory("keyfall-cloud-server-").FullName;
        // Port 0 lets the system choose a free port; RestartAsync later asks for that same number.
        var host = await KeyfallServerHost.StartAsync(Options(folder, 0, configure));
        return new RigServer(host, folder);
    }

    private static KeyfallServerOptions Options(string folder, int port, Action<KeyfallServerOptions>? configure)
    {
        var options = new KeyfallServerOptions { DataFolder = folder, Port = port, ContentRoot = Path.Combine(RepoRoot, "content") };
        // Few password rounds keep sign-ins quick, and the high limits below keep a test's many
        // requests from being turned away.
        options.Configuration["Identity:PasswordIterations"] = "1000";
        options.Configuration["RateLimits:Login:PermitLimit"] = "100000";
        options.Configuration["RateLimits:SignUp:PermitLimit"] = "100000";
        options.Configuration["RateLimits:Feedback:PermitLimit"] = "100000";
        // Runs last, so a test can override any of the values above.
        configure?.Invoke(options);
        return options;
    }

    /// <summary>Stops answering (a server down); <see cref="RestartAsync"/> brings it back on the same port and data.</summary>
    public Task StopAsync() => Host.StopAsync();

    public async Task RestartAsync()
    {
        // Needs StopAsync first, since the old host holds the port. The options are built afresh,
        // without the configure action given to StartAsync.
        Host = await KeyfallServerHost.StartAsync(Options(Folder, Url.Port, null));
    }

    /// <summary>
    /// Shared by NewAccountAsync and the default of CloudGame.SignIn, so an account made here can
    /// sign in without naming a password.
    /// </summary>
    public const string Password = "a long password";

    /// <summary>An account of the identity stand-in; returns its social id.</summary>
    public async Task<string> NewAccountAsync(string name, string firstName = "Ann")
    {
        using var http = new HttpClient { BaseAddress = Url };
        var made = await http.PostAsJsonAsync("/identity/accounts", new { name, password = Password, first_name = firstName });
        made.EnsureSuccessStatusCode();
        var body = await made.Content.ReadFromJsonAsync<Dictionary<string, string>>();
        return body!["user_id"];
    }

    /// <summary>
    /// The host goes first so that it lets go of its files. The folder is then deleted, including
    /// one that was passed in to StartAsync.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    public static string RepoRoot
    {
        get
        {
            // Climbs from the test's output folder until a folder holds Keyfall.sln, so it works
            // at any build depth.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Keyfall.sln"))) return dir.FullName;
            throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
        }
    }
}

/// <summary>The sign-in chain's screens answered by the test, each kept for it to look at.</summary>
public sealed class TestScreens : ICloudScreens
{
    /// <summary>
    /// The name and password to sign in with; null makes AskLogin cancel, as a player backing out
    /// would.
    /// </summary>
    public (string Name, string Password)? Login;
    /// <summary>
    /// "device" or "account" answers the choice of progress at once; anything else, null included,
    /// leaves it open for the test to look at.
    /// </summary>
    public string? Keep;
    public readonly List<string> Notices = new();
    public readonly List<AccountChoice> Choices = new();
    public LoginAnswer? Refused;
    public bool LoadingShown;
    public Action? LoadingFailed;
    public int LoadingHidden;

    public void ShowLoading(bool keepLoading) => LoadingShown = true;

    public void ShowLoading(Action? success, Action? failed, bool showCancel)
    {
        LoadingShown = true;
        LoadingFailed = failed;
    }

    public void HideLoading(bool hasActionLoading = false, bool resultAction = false)
    {
        LoadingShown = false;
        LoadingHidden++;
        // Taken and cleared before the call, so a callback that shows or hides the overlay again
        // neither runs twice nor loses the new callback.
        var failed = LoadingFailed;
        LoadingFailed = null;
        // Only a hide that reports a failed action runs the callback; a plain hide or a success
        // just drops it.
        if (hasActionLoading && !resultAction) failed?.Invoke();
    }

    /// <summary>The player presses the overlay's cancel button.</summary>
    public void Cancel() => HideLoading(true, false);

    public void Notify(string titleTerm, string textTerm) => Notices.Add(titleTerm + "/" + textTerm);

    public void AskLogin(LoginRequest request)
    {
        if (Login is not { } login)
        {
            request.Cancel();
            return;
        }
        // A refused login is kept for the test and then cancelled, so the chain ends instead of
        // waiting for another try.
        request.SignIn(login.Name, login.Password, a => { if (a.Outcome != LoginOutcome.SignedIn) { Refused = a; request.Cancel(); } });
    }

    public void ChooseAccount(AccountChoice choice)
    {
        Choices.Add(choice);
        if (Keep == "device") choice.KeepDevice();
        else if (Keep == "account") choice.TakeAccount();
    }
}

/// <summary>The whole game headless on a data folder, at its home menu, using a given server.</summary>
public sealed class CloudGame : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    /// <summary>
    /// True when the folder was made here. A folder passed in survives Dispose, so a second game
    /// can start on the first one's data.
    /// </summary>
    private readonly bool _ownsFolder;
    private readonly LogCapture _log;

    /// <summary>
    /// Starts the game and returns once the home menu is open. When a game server is given it is
    /// used in place of the address.
    /// </summary>
    public CloudGame(Uri server, string? dataFolder = null, IGameServer? gameServer = null)
    {
        _ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("keyfall-cloud-game-").FullName;
        // Written and saved before the host opens the folder, so the game finds these flags set on
        // its very first read.
        var prefs = new SettingsStore(DataFolder);
        prefs.SetInt(PlayerPrefDefine.CheckUserConsentAds, 1);
        prefs.SetInt(PlayerPrefDefine.FirstTimeJoinGame, 1);
        prefs.SetInt(PlayerPrefDefine.FirstTimePlayGame, 1);
        prefs.Save();
        Host = new HeadlessHost(DataFolder);
        KeyfallGame.ProvideServices(Host.Engine);
        // Started before the game is created, so lines from the start-up are captured too.
        _log = new LogCapture();
        Server = gameServer ?? new GivenGameServer(server);
        Game = KeyfallGame.Create(Host.Engine, new GameHostServices { Server = Server, CloudScreens = Screens });
        Assert.True(Host.StepUntil(() => Scene == SceneIDs.MenuHome, 3600), "the home menu did not open");
        Reloads = 0;
        // Subscribed only after the first menu has opened, so Reloads counts later returns to it
        // and not the start itself.
        Host.Engine.Scenes.SceneLoaded += s => { if (s.BuildIndex == SceneIDs.MenuHome) Reloads++; };
    }

    public string DataFolder { get; }
    public HeadlessHost Host { get; }
    public KeyfallGame Game { get; }
    public IGameServer Server { get; }
    public TestScreens Screens { get; } = new();
    public int Reloads { get; private set; }
    public IReadOnlyList<string> LogLines => _log.Lines;

    public int Scene => Host.Engine.Scenes.ActiveScene.BuildIndex;
    /// <summary>
    /// These three read process-wide instances, so they show the state of the game created last and
    /// not necessarily of this object.
    /// </summary>
    public CloudController Cloud => CloudController.Instance;
    public SocialController Social => SocialController.Instance;
    public ProfileManager Profile => ProfileManager.Instance;

    /// <summary>Frames on the manual clock, with real time for the server's answers, until the condition holds.</summary>
    public bool StepUntil(Func<bool> condition, TimeSpan? limit = null)
    {
        // Real time, because the manual clock says nothing about how long the server takes.
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.Elapsed > (limit ?? Wait)) return false;
            Host.Step();
            // Gives the server's threads a moment to run between frames.
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps a while (real time) for answers that should not come.</summary>
    public void StepFor(TimeSpan time) => StepUntil(() => false, time);

    public CloudGame WaitForCloud()
    {
        // Giving up counts as an answer too; a test that needs the cloud has to check IsInit
        // itself.
        Assert.True(StepUntil(() => Cloud.IsInit || Cloud.HasGivenUp), "the cloud check did not answer");
        return this;
    }

    /// <summary>Signs in as a player would; done when the record step ended (a reload, or a choice on screen).</summary>
    public void SignIn(string name, string? keep = null, string password = RigServer.Password)
    {
        Screens.Login = (name, password);
        Screens.Keep = keep;
        // Cleared so that the outcome of an earlier sign-in cannot end the wait below.
        Cloud.LastOutcome = null;
        // Choices pile up over a test, so only one beyond this count belongs to this sign-in.
        var choices = Screens.Choices.Count;
        Social.SignIn();
        // Ends on a refusal, a notice, or a new choice that nobody answers. Otherwise it needs an
        // outcome, the home menu open, no social work under way and the last push finished; having
        // no push counts as finished.
        Assert.True(StepUntil(() => Screens.Refused is not null || Screens.Notices.Count > 0
            || (keep is null && Screens.Choices.Count > choices)
            || (Cloud.LastOutcome is not null && Scene == SceneIDs.MenuHome && !Social.IsBusy && (Cloud.CloudDB?.LastPush?.IsCompleted ?? true))),
            "the sign-in did not end");
    }

    public void Dispose()
    {
        // The engine stops before the game is disposed, the log closes after both so that it
        // catches their last lines, and the folder goes when nothing here uses it any more.
        Host.Engine.Shutdown();
        Game.Dispose();
        _log.Dispose();
        if (_ownsFolder)
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { }
        }
    }
}
