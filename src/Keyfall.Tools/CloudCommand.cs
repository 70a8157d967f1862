/*
 * Runs the game's own sign-in, start-up push and sign-out without a screen, and reports each as
 * one line of JSON and an exit code. Run checks the arguments, opens a HeadlessSession and passes
 * it to SignIn, Push or SignOut. The game moves on only while frames are stepped, so these wait
 * through StepUntil on conditions over the shared controllers. HeadlessCloudScreens answers in
 * place of the login and account screens: SignIn sets its answers before the chain starts and
 * reads what it recorded afterwards. A session must be started before a verb uses it.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Keyfall.App;
using Keyfall.Cloud;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.Tools;

/// <summary>
/// "cloud signin|push|signout --data-dir DIR [--server URL]": the game's own sign-in chain, headless,
/// on a data folder: the whole game starts (with its in-process server unless one is named), and the
/// tool answers the login form and the account choice the way a player would.
/// <list type="bullet">
/// <item>signin --name NAME --password-stdin [--keep device|account] → {"signedIn","socialId","outcome","revision"}</item>
/// <item>push → {"outcome","revision"} (the start-up push of the signed-in player's profile)</item>
/// <item>signout → {"uploaded","reset"}</item>
/// </list>
/// </summary>
internal static class CloudCommand
{
    public const string Usage = "usage: Keyfall.Tools cloud signin --name NAME --password-stdin [--keep device|account] --data-dir DIR [--server URL]\n"
        + "       Keyfall.Tools cloud push --data-dir DIR [--server URL]\n"
        + "       Keyfall.Tools cloud signout --data-dir DIR [--server URL]";

    /// <summary>Real time the chain may take at most.</summary>
    private static readonly TimeSpan _wait = TimeSpan.FromSeconds(60);

    private const int HomeFrames = 60 * 60;

    public static int Run(string[] args) => Run(args, Console.In, Console.Out, Console.Error);

    public static int Run(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0 || args[0] is not ("signin" or "push" or "signout"))
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        var verb = args[0];
        string? dataDir = null, name = null, keep = null;
        Uri? server = null;
        var passwordStdin = false;
        for (var i = 1; i < args.Length; i++)
        {
            // Returns the word after the current option and moves i onto it, so the loop's own i++
            // goes on to the next option. In "signin --name Ann --keep device" it is called with i
            // = 1, returns "Ann" and leaves i = 2. At the end of the arguments it returns null and
            // i stays.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--data-dir": dataDir = Next(); break;
                case "--server":
                    var s = Next();
                    if (s is null || !Uri.TryCreate(s, UriKind.Absolute, out server) || server.Scheme is not ("http" or "https"))
                    {
                        stderr.WriteLine("cloud: --server needs an http(s) address");
                        return 2;
                    }
                    break;
                case "--name" when verb == "signin": name = Next(); break;
                case "--keep" when verb == "signin":
                    keep = Next();
                    // A missing value is null and fails this pattern too, so a trailing --keep is
                    // refused here and is not read as leaving the choice open.
                    if (keep is not ("device" or "account"))
                    {
                        stderr.WriteLine("cloud: --keep is device or account");
                        return 2;
                    }
                    break;
                case "--password-stdin" when verb == "signin": passwordStdin = true; break;
                default:
                    stderr.WriteLine($"cloud: unknown option '{args[i]}'");
                    stderr.WriteLine(Usage);
                    return 2;
            }
        }
        if (dataDir is null || (verb == "signin" && (name is null || !passwordStdin)))
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        // Only the first line is read, and only for signin. End of input gives null and an empty
        // line an empty string; both are refused below.
        var password = verb == "signin" ? stdin.ReadLine() : null;
        if (verb == "signin" && string.IsNullOrEmpty(password))
        {
            stderr.WriteLine("cloud: no password on standard input");
            return 2;
        }

        // The flag is static and outlives this call, so the finally block puts the old value back,
        // after the session has been disposed.
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            using var session = new HeadlessSession(Path.GetFullPath(dataDir), server);
            var problem = session.Start();
            if (problem is not null)
            {
                stderr.WriteLine("cloud: " + problem);
                if (verb == "signin") stdout.WriteLine(SignInJson(false, null, null, null));
                return 1;
            }
            if (session.Warning is { } warning) stderr.WriteLine("cloud: " + warning);
            return verb switch
            {
                "signin" => SignIn(session, name!, password!, keep, stdout, stderr),
                "push" => Push(session, stdout, stderr),
                _ => SignOut(session, stdout, stderr),
            };
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }
    }

    private static string SignInJson(bool signedIn, string? socialId, string? outcome, string? revision) => new JsonObject
    {
        ["signedIn"] = signedIn,
        ["socialId"] = socialId,
        ["outcome"] = outcome,
        ["revision"] = revision,
    }.ToJsonString();

    /// <summary>
    /// Sorts the endings from the most telling to the most general: refused login, open choice,
    /// incomplete chain, unwritten device profile, success. The order matters, since a refused or
    /// undecided sign-in could also match the test for an incomplete chain.
    /// </summary>
    private static int SignIn(HeadlessSession s, string name, string password, string? keep, TextWriter stdout, TextWriter stderr)
    {
        var screens = s.Screens;
        // Both answers must be in place before the chain starts: AskLogin cancels the request when
        // Answer is null, and ChooseAccount reads Keep as soon as it is called.
        screens.Answer = (request, done) => request.SignIn(name, password, done);
        screens.Keep = keep;
        var cloud = CloudController.Instance;
        // Cleared so that the wait below cannot take an outcome from before this sign-in for its
        // own.
        cloud.LastOutcome = null;
        // Starts the chain, which goes on as the wait steps frames. A refusal, a failure or a
        // choice without --keep ends the wait early. Otherwise it needs an outcome, the home menu
        // and a finished last push; with no database or no push at all, the ?? true counts the
        // push as finished.
        SocialController.Instance.SignIn();
        // Done when the record step ended (and, keeping the device's profile, its write came back), or the chain failed.
        var ok = s.StepUntil(() =>
            screens.Failed || screens.LoginRefused is not null || (screens.Choice is { IsChosen: false } && keep is null)
            || (cloud.LastOutcome is not null && s.Scene == SceneIDs.MenuHome && (cloud.CloudDB?.LastPush?.IsCompleted ?? true)));
        var session = cloud.Sessions.Current;
        if (screens.LoginRefused is { } refused)
        {
            stderr.WriteLine("cloud: login refused: " + refused.Outcome + (refused.Message is null ? "" : " (" + refused.Message + ")"));
            stdout.WriteLine(SignInJson(false, null, null, null));
            return 1;
        }
        if (screens.Choice is { IsChosen: false })
        {
            stderr.WriteLine("cloud: the account already has a record: choose with --keep device|account");
            stdout.WriteLine(SignInJson(cloud.CurrentUser is not null, session.SocialId, null, null));
            return 1;
        }
        if (!ok || screens.Failed || cloud.LastOutcome is null || cloud.CurrentUser is null)
        {
            stderr.WriteLine("cloud: the sign-in did not complete" + (screens.LastNotice is { } n ? " (" + n + ")" : ""));
            stdout.WriteLine(SignInJson(cloud.CurrentUser is not null, cloud.CurrentUser is null ? null : session.SocialId, null, null));
            return 1;
        }
        // Result is read only from a completed task, since it would otherwise block the thread
        // that steps the frames.
        var pushed = cloud.CloudDB?.LastPush is { IsCompleted: true } push ? push.Result : null;
        // Only keeping the device's profile depends on a write to the account, so only then does a
        // push other than Written give exit code 1. The player is signed in all the same.
        if (cloud.LastOutcome == "chose-device" && pushed is not { Outcome: PushOutcome.Written })
        {
            stderr.WriteLine("cloud: the device's profile was not written to the account (" + (pushed?.Outcome.ToString() ?? "no answer") + ")");
            stdout.WriteLine(SignInJson(true, session.SocialId, cloud.LastOutcome, NullIfEmpty(session.Revision)));
            return 1;
        }
        stdout.WriteLine(SignInJson(true, session.SocialId, cloud.LastOutcome, NullIfEmpty(session.Revision)));
        return 0;
    }

    private static int Push(HeadlessSession s, TextWriter stdout, TextWriter stderr)
    {
        var cloud = CloudController.Instance;
        PushResult result;
        if (cloud.CurrentUser is null || cloud.CloudDB is null)
        {
            // With no user there is nothing to push, which is Skipped and exit code 0; a user
            // without a database is Failed and exit code 1.
            result = new PushResult(cloud.CurrentUser is null ? PushOutcome.Skipped : PushOutcome.Failed, null);
        }
        else
        {
            // The game pushes the profile at start-up; that push is the one reported.
            var push = cloud.CloudDB.LastPush;
            // No push was made at start-up, so one is made now. Without profile text the task is
            // already complete as Skipped, and the wait below ends before its first frame.
            if (push is null)
            {
                var json = ProfileManager.Instance.CloudPushText();
                push = json is null ? Task.FromResult(new PushResult(PushOutcome.Skipped, null)) : cloud.CloudDB.PushAsync(json);
            }
            if (!s.StepUntil(() => push.IsCompleted)) result = new PushResult(PushOutcome.Failed, null);
            else result = push.Result;
        }
        stdout.WriteLine(new JsonObject
        {
            ["outcome"] = result.Outcome.ToString().ToLowerInvariant(),
            ["revision"] = result.Revision,
        }.ToJsonString());
        if (result.Outcome == PushOutcome.Failed) stderr.WriteLine("cloud: the push was not acknowledged");
        return result.Outcome is PushOutcome.Written or PushOutcome.Skipped ? 0 : 1;
    }

    private static int SignOut(HeadlessSession s, TextWriter stdout, TextWriter stderr)
    {
        CloudSignedOut? signedOut = null;
        // An event with any other argument still counts as a sign-out, so signedOut is non-null
        // once the event has been seen.
        Action<object?> seen = arg => signedOut = arg as CloudSignedOut ?? new CloudSignedOut(false);
        // Registered before SignOut so that an event raised inside that call is not missed.
        EventDispatcher.Instance.RegisterListener(EventID.CloudSignOut, seen);
        var social = SocialController.Instance;
        var wasLogged = social.IsLogged || CloudController.Instance.CurrentUser is not null;
        social.SignOut();
        // Once the controller is idle, the wait ends on the event, on a failed upload, or at once
        // when nobody was signed in. If the event says the profile was uploaded, the home menu
        // must also be open.
        var ok = s.StepUntil(() => !social.IsBusy && (signedOut is not null || social.LastSignOut is { Uploaded: false } || !wasLogged)
            && (signedOut is not { ProfileUploaded: true } || s.Scene == SceneIDs.MenuHome));
        EventDispatcher.Instance.RemoveListener(EventID.CloudSignOut, seen);
        var uploaded = social.LastSignOut?.Uploaded ?? false;
        var reset = signedOut is { ProfileUploaded: true };
        stdout.WriteLine(new JsonObject { ["uploaded"] = uploaded, ["reset"] = reset }.ToJsonString());
        if (!ok) stderr.WriteLine("cloud: the sign-out did not complete");
        else if (wasLogged && !uploaded) stderr.WriteLine("cloud: the profile could not be uploaded, so the player stays signed in" + (s.Screens.LastNotice is { } n ? " (" + n + ")" : ""));
        // Signed in and uploaded gives 0, signed in and not uploaded gives 1, nobody signed in
        // gives 0; a wait that ran out gives 1 in each case.
        return ok && (uploaded || !wasLogged) ? 0 : 1;
    }

    private static string? NullIfEmpty(string s) => s.Length == 0 ? null : s;

    /// <summary>The whole game on a data folder, at its home menu, with its server up (or given up on).</summary>
    internal sealed class HeadlessSession : IDisposable
    {
        private readonly string _dataDir;
        private readonly HeadlessHost _host;
        private readonly IGameServer _server;
        private KeyfallGame? _game;

        public HeadlessSession(string dataDir, Uri? server)
        {
            _dataDir = dataDir;
            Directory.CreateDirectory(dataDir);
            // The sign-in is reached from the home menu: the first-launch flows are taken as done.
            var prefs = new SettingsStore(dataDir);
            if (prefs.GetInt(PlayerPrefDefine.CheckUserConsentAds, 0) == 0) prefs.SetInt(PlayerPrefDefine.CheckUserConsentAds, 1);
            if (prefs.GetInt(PlayerPrefDefine.FirstTimeJoinGame, 0) == 0) prefs.SetInt(PlayerPrefDefine.FirstTimeJoinGame, 1);
            // Must be on disk before the host and the game are built over the same folder, or they
            // could still find the first-launch flows open.
            prefs.Save();
            _host = new HeadlessHost(dataDir);
            KeyfallGame.ProvideServices(_host.Engine);
            _server = server is null ? InProcessServer.Make(dataDir, 0) : new GivenGameServer(server);
        }

        public HeadlessCloudScreens Screens { get; } = new();

        public string? Warning { get; private set; }

        public int Scene => _host.Engine.Scenes.ActiveScene.BuildIndex;

        /// <summary>Null when the game is at home with its cloud service up; else what went wrong.</summary>
        public string? Start()
        {
            _game = KeyfallGame.Create(_host.Engine, new GameHostServices { Server = _server, CloudScreens = Screens });
            if (!_host.StepUntil(() => Scene == SceneIDs.MenuHome, HomeFrames)) return "the home menu did not open";
            // Started only after the home menu is open. A server that gives no answer sets Warning
            // and Start still returns null; a menu that does not open is the one failure that
            // stops the verb.
            _server.Start();
            var cloud = CloudController.Instance;
            // A server that does not answer is one of the chain's own failure paths: the verb goes on.
            if (!StepUntil(() => cloud.IsInit || cloud.HasGivenUp) || !cloud.IsInit) Warning = "the server does not answer";
            // The start-up push (when a player is signed in) has been handed to the database by now.
            _host.Step();
            return null;
        }

        /// <summary>Steps frames (1/60 s of game time each, about a millisecond of real time) until the condition holds or the wait is over.</summary>
        public bool StepUntil(Func<bool> condition)
        {
            var wall = Stopwatch.StartNew();
            while (!condition())
            {
                // The condition is tested before the clock, so one that already holds returns true
                // without a frame, and one met by the last frame still wins over the time limit.
                if (wall.Elapsed > _wait) return false;
                _host.Step();
                Thread.Sleep(1);
            }
            return true;
        }

        public void Dispose()
        {
            _host.Engine.Shutdown();
            _game?.Dispose();
        }
    }

    /// <summary>The sign-in chain's screens answered by the tool: the login with the given name, the choice by --keep.</summary>
    internal sealed class HeadlessCloudScreens : ICloudScreens
    {
        public Action<LoginRequest, Action<LoginAnswer>>? Answer;
        public string? Keep;
        public LoginAnswer? LoginRefused;
        /// <summary>
        /// Stays set after an answer, so IsChosen, not null, tells whether the choice is still
        /// open.
        /// </summary>
        public AccountChoice? Choice;
        public string? LastNotice;
        public bool Failed;

        public void ShowLoading(bool keepLoading) { }
        public void ShowLoading(Action? success, Action? failed, bool showCancel) { }
        public void HideLoading(bool hasActionLoading = false, bool resultAction = false) { }

        public void Notify(string titleTerm, string textTerm)
        {
            LastNotice = titleTerm + ": " + textTerm;
            if (titleTerm == "LOGIN_FAILED") Failed = true;
        }

        public void AskLogin(LoginRequest request)
        {
            // push and signout set no Answer, so a login asked for during them, or during
            // start-up, is cancelled and not left waiting.
            if (Answer is null)
            {
                request.Cancel();
                return;
            }
            Answer(request, a =>
            {
                if (a.Outcome != LoginOutcome.SignedIn)
                {
                    // Set before Cancel, so that code run by the cancel already finds the refusal.
                    LoginRefused = a;
                    request.Cancel();
                }
            });
        }

        public void ChooseAccount(AccountChoice choice)
        {
            Choice = choice;
            if (Keep == "device") choice.KeepDevice();
            else if (Keep == "account") choice.TakeAccount();
        }
    }
}
