/*
 * Plays one online battle from the command line, without a window, and reports it as JSON. Run
 * turns the arguments into a Plan, and Play starts a game on a headless host and walks it through
 * home menu, room, run and result. Play advances the game itself: it waits by stepping frames
 * until a condition holds, and one wall clock limits the whole battle. The JSON goes to the output
 * even when the battle fails, holding what was known by then, while the reason goes to the error
 * stream.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Keyfall.App;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Online;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.UI;

namespace Keyfall.Tools;

/// <summary>
/// "battle play": a battle headless through the game's own scenes: the battle board, the room scene (random
/// matching, or a custom room made or joined by name), the run on the room's song failing at K tiles, the result.
/// </summary>
internal static class BattleCommand
{
    public const string Usage = "battle play [--server URL] --data-dir DIR [--diamonds N] (--random | --create NAME --stake S --start-at P | --join NAME) --fail-at K";

    /// <summary>Longest wall time of the whole battle.</summary>
    private static readonly TimeSpan _limit = TimeSpan.FromMinutes(4);

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Run accepts a plan only with a data folder and exactly one of Random, Create and Join set.
    /// Stake and StartAt are read only when a room is created.
    /// </summary>
    internal sealed class Plan
    {
        public Uri? Server;
        public string DataDir = "";
        /// <summary>
        /// Null leaves the profile's balance as it is; 0 is a real value and empties it.
        /// </summary>
        public int? Diamonds;
        public bool Random;
        public string? Create;
        public int Stake = 2;
        public int StartAt = 2;
        public string? Join;
        public int FailAt = 20;
    }

    /// <summary>
    /// Returns 0 for a battle played through, 1 for one that Play gave up with an error, and 2 for
    /// wrong usage. An option with a missing or malformed value leaves as an ArgumentException
    /// instead.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0 || args[0] != "play") { stderr.WriteLine("usage: Keyfall.Tools " + Usage); return 2; }
        var plan = new Plan();
        for (var i = 1; i < args.Length; i++)
        {
            // Moves the loop's own index onto the value, so the loop goes on with the option after
            // it. When no value is left the index stays put, and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            // Next has already moved the index, so args[i - 1] is the option: "--stake -3" parses,
            // fails n >= 0 and is reported as --stake. Zero passes.
            int Number() => int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : throw new ArgumentException(args[i - 1] + " needs a whole number");
            switch (args[i])
            {
                case "--server": plan.Server = Uri.TryCreate(Next(), UriKind.Absolute, out var u) ? u : throw new ArgumentException("--server needs an http(s) address"); break;
                case "--data-dir": plan.DataDir = Path.GetFullPath(Next()); break;
                case "--diamonds": plan.Diamonds = Number(); break;
                case "--random": plan.Random = true; break;
                case "--create": plan.Create = Next(); break;
                case "--stake": plan.Stake = Number(); break;
                case "--start-at": plan.StartAt = Number(); break;
                case "--join": plan.Join = Next(); break;
                case "--fail-at": plan.FailAt = Number(); break;
                default: stderr.WriteLine("battle play: unknown option " + args[i]); return 2;
            }
        }
        // The sum counts the chosen modes: --random with --join gives 2, none gives 0, and both
        // end in the usage text.
        if (plan.DataDir.Length == 0 || (plan.Random ? 1 : 0) + (plan.Create is null ? 0 : 1) + (plan.Join is null ? 0 : 1) != 1)
        {
            stderr.WriteLine("usage: Keyfall.Tools " + Usage);
            return 2;
        }
        var result = Play(plan, stderr, out var error);
        stdout.WriteLine(result.ToJsonString());
        if (error is null) return 0;
        stderr.WriteLine("battle play: " + error);
        return 1;
    }

    /// <summary>
    /// A null error means the end was reached, not that the battle was decided: if time runs out on
    /// the result screen, "decided" is false and error stays null.
    /// </summary>
    internal static JsonObject Play(Plan plan, TextWriter stderr, out string? error)
    {
        error = null;
        Directory.CreateDirectory(plan.DataDir);
        var prefs = new SettingsStore(plan.DataDir);
        // Both flags are written only while 0, so a data folder used before keeps its values, and
        // they are saved before the host is built on the same folder.
        if (prefs.GetInt(PlayerPrefDefine.CheckUserConsentAds, 0) == 0) prefs.SetInt(PlayerPrefDefine.CheckUserConsentAds, 1);
        if (prefs.GetInt(PlayerPrefDefine.FirstTimeJoinGame, 0) == 0) prefs.SetInt(PlayerPrefDefine.FirstTimeJoinGame, 1);
        prefs.Save();

        var host = new HeadlessHost(plan.DataDir);
        KeyfallGame.ProvideServices(host.Engine);
        IGameServer server = plan.Server is { } given ? new GivenGameServer(given) : InProcessServer.Make(plan.DataDir, 0);
        var game = KeyfallGame.Create(host.Engine, new GameHostServices { FileLog = Environment.GetEnvironmentVariable("KF_DEBUG") is not null, Server = server });
        var output = new JsonObject();
        var wall = Stopwatch.StartNew();
        var gameSeconds = 0.0;
        var lastFrame = 0.0;
        // Game time never runs ahead of real time once a room is shared: the room's clock judges starts and scores.
        var debug = Environment.GetEnvironmentVariable("KF_DEBUG") is not null;
        var frameNo = 0;
        void Frame()
        {
            host.Step();
            Pace();
        }
        // Counts one frame of 1/60 s and holds it back if needed. It has to be called once for
        // each frame stepped, or gameSeconds drifts from the game.
        void Pace()
        {
            if (debug && frameNo++ % 300 == 0 && OnlineSceneController.Instance is { } c)
                stderr.WriteLine($"{gameSeconds:F1}s wall {wall.Elapsed.TotalSeconds:F1} state={c.RoomState} room={NetworkHelper.Instance.Room?.Name} lobby={NetworkHelper.Instance.IsConnectToMaster} bots={OnlineBattle.Current.IsFakeBot} wait={c.CountTimeWaitToCreateBot:F1}/{c.TimeToCreateBot:F1} count={c.CountTimeToStartGame:F1} notice={NoticeText()}");
            gameSeconds += 1.0 / 60;
            var shared = NetworkHelper.HasInstance && NetworkHelper.Instance.Room is not null && !OnlineBattle.Current.IsFakeBot;
            var now = wall.Elapsed.TotalSeconds;
            // With lastFrame 10.000 and now 10.005, due is 10.017 and the loop sleeps about 12 ms.
            // After a stall, with now 12.0, due is 11.9: no sleep, and at most 0.1 s of lost time
            // is caught up by hurried frames.
            if (shared)
            {
                // A frame of game time takes a frame of real time from here on.
                var due = Math.Max(lastFrame + 1.0 / 60, now - 0.1);
                while (wall.Elapsed.TotalSeconds < due) Thread.Sleep(1);
                // Keeps the due time rather than the actual one, so oversleeping in one frame
                // doesn't add up over the following ones.
                lastFrame = due;
            }
            else
            {
                // No waiting here, only a chance for other threads to run. Setting lastFrame to
                // now means pacing starts without a backlog when a room becomes shared.
                Thread.Sleep(0);
                lastFrame = now;
            }
        }
        // Tests the condition before the first frame and once after each, so conditions may act as
        // well as test. The limit covers the battle as a whole, not this wait: once it has passed,
        // an unmet condition fails at once.
        bool Until(Func<bool> condition)
        {
            while (!condition())
            {
                if (wall.Elapsed > _limit) return false;
                Frame();
            }
            return true;
        }
        int Scene() => host.Engine.Scenes.ActiveScene.BuildIndex;
        try
        {
            if (!Until(() => Scene() == SceneIDs.MenuHome)) { error = "the home menu did not open"; return output; }
            // Set before the balance is read, so "diamondsBefore" already includes the option.
            if (plan.Diamonds is { } d) ProfileManager.Instance.Diamond = d;
            var before = ProfileManager.Instance.Diamond;
            output["diamondsBefore"] = before;
            // The battle board is on the home menu's battle tab.
            var board = Keyfall.UI.Home.UIMenuHomeController.Instance?.ShowBattleBoard();
            if (board is null) { error = "no battle board"; return output; }
            if (plan.Random) board.OnButtonFindMatch();
            else board.OnButtonCustomMatch();
            if (!Until(() => Scene() is SceneIDs.OnlineScene || UIPopUpManager.IsShowingNotification)) { error = "the room scene did not open"; return output; }
            if (Scene() != SceneIDs.OnlineScene) { error = "the battle board refused: " + NoticeText(); return output; }
            var scene = OnlineSceneController.Instance!;
            var net = NetworkHelper.Instance;
            if (!plan.Random)
            {
                // The wait also ends on a notice, so its success alone doesn't prove a connection;
                // the flag is tested again. The room wait below does the same.
                if (!Until(() => net.IsConnectToMaster || UIPopUpManager.IsShowingNotification) || !net.IsConnectToMaster) { error = "no lobby: " + NoticeText(); return output; }
                if (plan.Create is { } name)
                {
                    scene.CreateRoom(name, plan.Stake);
                    if (!Until(() => net.Room is not null || UIPopUpManager.IsShowingNotification) || net.Room is null) { error = "the room was not made: " + NoticeText(); return output; }
                    // A StartAt of 0 or 1 still waits for two players. Losing the room ends the
                    // wait too, and the checks after this block then report the outcome.
                    if (!Until(() => net.Room is null || net.Room.PlayerCount >= Math.Max(2, plan.StartAt))) { error = "nobody came"; return output; }
                    // Presses the button again on each frame until the scene changes or the room
                    // is gone, so a press that has no effect yet is simply repeated.
                    Until(() => { scene.OnButtonPlayGame(); return Scene() != SceneIDs.OnlineScene || net.Room is null; });
                }
                else
                {
                    // The room may not be there yet: asked again every second.
                    var next = 0.0;
                    Until(() =>
                    {
                        if (net.Room is not null || scene.Started || Scene() != SceneIDs.OnlineScene) return true;
                        if (UIPopUpManager.IsShowingNotification) UIPopUpManager.Instance.CloseNewestPopUp();
                        // The second is counted in game time, which can pass faster than the wall
                        // clock while no room is shared.
                        if (!LoadingScreen.Instance.IsLoading && gameSeconds >= next)
                        {
                            next = gameSeconds + 1;
                            net.RefreshList();
                            scene.JoinRoom(plan.Join!);
                        }
                        return false;
                    });
                }
            }

            // Home counts as an end only if the scene has not started the battle; the next line
            // tells the two endings apart.
            if (!Until(() => Scene() == SceneIDs.MainGame || Scene() == SceneIDs.MenuHome && !scene.Started)) { error = "the battle did not start"; return output; }
            if (Scene() != SceneIDs.MainGame) { error = "sent home: " + NoticeText(); return output; }
            var battle = OnlineBattle.Current;
            output["room"] = battle.RoomName;
            output["botBattle"] = battle.IsFakeBot;
            output["songId"] = GameSession.Current.CurrentSong?.ID;
            output["stake"] = battle.StakeTaken;
            if (!Until(() => RunRecords.Of(host.Engine).Board?.Game.Run is not null)) { error = "the run did not start"; return output; }
            var runBoard = RunRecords.Of(host.Engine).Board!;
            var player = new HeadlessRunPlayer(host, runBoard) { FailAt = plan.FailAt };
            var dbg = 0;
            // Checks the limit itself because it doesn't go through Until. If time runs out here,
            // the wait for the result fails and reports the run's state.
            while (Scene() == SceneIDs.MainGame && wall.Elapsed < _limit)
            {
                if (dbg++ % 120 == 0 && Environment.GetEnvironmentVariable("KF_DEBUG") is not null) stderr.WriteLine($"{gameSeconds:F1} {runBoard.Game.CurrentGameStage} tiles={runBoard.Game.Run?.TilesDone} score={runBoard.Game.Run?.Score}");
                if (runBoard.Game.CurrentGameStage == KeyfallGamePlay.GameStage.Playing)
                {
                    player.Frame();
                    // player.Frame() stands in for Frame() during play, so the pacing has to be
                    // called separately.
                    Pace();
                }
                else Frame();
            }
            if (!Until(() => Scene() == SceneIDs.ResultGameOnline && host.Engine.FindObjectOfType<ResultGameOnlineController>() is not null)) { error = $"the battle result did not open (scene {Scene()}, stage {runBoard.Game.CurrentGameStage}, tiles {runBoard.Game.Run?.TilesDone}, score {runBoard.Game.Run?.Score}, wrong tap {player.HasTappedWrong}, {gameSeconds:F0} s)"; return output; }
            var result = host.Engine.FindObjectOfType<ResultGameOnlineController>()!;
            Until(() => result.IsEndGame);
            output["decided"] = result.IsEndGame;
            // Against bots this list stays empty and the opponents appear under "bots".
            output["players"] = new JsonArray(battle.IsFakeBot ? [] : result.ListItem.Select(r => (JsonNode)new JsonObject { ["id"] = r.ID, ["score"] = r.Score, ["lost"] = r.IsLost }).ToArray());
            output["bots"] = new JsonArray(battle.BotList.Select(b => (JsonNode)new JsonObject { ["id"] = b.ID, ["score"] = b.Score, ["target"] = b.TargetScore, ["pacer"] = b.IsWinner, ["out"] = b.IsDie }).ToArray());
            // Place counts from 0 and is negative when there is none: 0 is written as 1, -1 as
            // null.
            output["place"] = result.Place >= 0 ? result.Place + 1 : null;
            output["pot"] = result.Pot;
            output["recorded"] = result.Recorded;
            result.OnExitButton();
            Until(() => Scene() == SceneIDs.MenuHome);
            // Read only after leaving the result and waiting for home, so changes made on the way
            // are included.
            output["diamondsAfter"] = ProfileManager.Instance.Diamond;
            return output;
        }
        finally
        {
            // Runs for the early error returns as well.
            game.Dispose();
        }
    }

    private static string NoticeText() =>
        GameEngine.Current?.FindObjectOfType<UIPopUpNotification>() is { IsShown: true } n ? (n.Title?.Text + ": " + n.Description?.Text) : "no notice";
}
