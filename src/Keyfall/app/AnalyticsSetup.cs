/*
 * Connects the game's analyser to its outputs, once per analyser. A local log sink is added first,
 * then, if there is a transport, two collector sinks that share one outbox stored in the data
 * folder. Outbox later finds that queue through the sink named "cloud", so the name must stay the
 * same in both places.
 */
using Keyfall.Cloud;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Services;

namespace Keyfall.App;

/// <summary>The analytics sinks of a game: the engine's log always; the collector (cloud and social) when there is a server.</summary>
public static class AnalyticsSetup
{
    public const string OutboxFolder = "analytics";
    public const string OutboxFile = "outbox.jsonl";

    public static void Configure(GameEngine engine, GameAnalyser analyser, IGameServer? server, IAnalyticsTransport? transport = null)
    {
        // A second call would add every sink again and double the events.
        if (analyser.IsInitialized) return;
        var logs = Path.Combine(engine.DataPath, "logs");
        try { Directory.CreateDirectory(logs); }
        catch (IOException ex) { Log.Warn("Analytics log: " + ex.Message); }
        catch (UnauthorizedAccessException ex) { Log.Warn("Analytics log: " + ex.Message); }
        analyser.AddSink(new EngineAnalyticsSink(Path.Combine(logs, "analytics.jsonl")));
        // Asked at each use; testing HasInstance first avoids creating the controller just to ask.
        analyser.SafeUseCloud = () => CloudController.HasInstance && CloudController.Instance.SafeUseCloud;
        analyser.BestStars = HighScoreManager.GetStarOfSong;
        // A transport passed in wins over the server; with neither, only the log sink is added.
        transport ??= server is null ? null : new HttpAnalyticsTransport(server);
        if (transport is not null)
        {
            var outbox = new AnalyticsOutbox(Path.Combine(engine.DataPath, OutboxFolder, OutboxFile),
                FeedbackOutbox.InstallId(PlayerPrefs.Store), transport);
            var clock = engine.Clock;
            // One queue for both: the cloud sink sends it.
            analyser.AddSink(new CollectorAnalyticsSink("cloud", outbox, () => clock.Now));
            analyser.AddSink(new CollectorAnalyticsSink("social", outbox, () => clock.Now, pumps: false));
        }
        analyser.IsInitialized = true;
        // The segment comes from the loaded configuration, so it is skipped while GameManager is
        // not ready.
        if (GameManager.HasInstance && GameManager.Instance.IsInitialized)
            analyser.SetUserProperty(GameManager.Instance.Config.RemoteConfigData.ABSegment);
    }

    /// <summary>The game's collector queue, when it has one.</summary>
    public static AnalyticsOutbox? Outbox(GameAnalyser analyser) => analyser.Sink<CollectorAnalyticsSink>("cloud")?.Outbox;
}
