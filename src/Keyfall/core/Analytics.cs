using System.Globalization;
using System.Text.Json.Nodes;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Core;

/// <summary>One event as the game reports it: a name and text, 32-bit integer or double parameters.</summary>
public sealed class AnalyticsEvent
{
    public AnalyticsEvent(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters = null)
    {
        Name = name;
        Parameters = parameters ?? [];
    }

    public string Name { get; }
    public IReadOnlyList<KeyValuePair<string, object>> Parameters { get; }

    /// <summary>A parameter's value as text (invariant), or null when the event has none of that name.</summary>
    public string? Value(string parameter)
    {
        foreach (var (key, value) in Parameters)
            if (key == parameter) return Convert.ToString(value, CultureInfo.InvariantCulture);
        return null;
    }

    public JsonObject ParamsJson()
    {
        var o = new JsonObject();
        foreach (var (key, value) in Parameters)
        {
            o[key] = value switch
            {
                int i => JsonValue.Create(i),
                double d when double.IsFinite(d) => JsonValue.Create(d),
                double d => JsonValue.Create(d.ToString(CultureInfo.InvariantCulture)),
                _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
            };
        }
        return o;
    }

    public override string ToString() => Name + ParamsJson().ToJsonString();
}

/// <summary>Where the game's usage events go.</summary>
public interface IAnalyticsSink
{
    /// <summary>"engine", "cloud" or "social".</summary>
    string Name { get; }

    void Log(AnalyticsEvent e);

    void SetCurrentScreen(string screen) { }

    void SetUserProperty(string name, string value) { }

    /// <summary>Called every frame on the main loop with the game's real time.</summary>
    void Pump(double now) { }
}

/// <summary>The engine's own analytics: a line per event in the data folder's log (<c>logs/analytics.jsonl</c>).</summary>
public sealed class EngineAnalyticsSink : IAnalyticsSink
{
    private readonly object _lock = new();
    private readonly Func<DateTime> _now;

    public EngineAnalyticsSink(string? logFile, Func<DateTime>? now = null)
    {
        LogFile = logFile;
        _now = now ?? (() => DateTime.UtcNow);
    }

    public string Name => "engine";

    public string? LogFile { get; }

    public void Log(AnalyticsEvent e)
    {
        if (LogFile is null) return;
        try
        {
            var line = new JsonObject
            {
                ["t"] = _now().ToString("O", CultureInfo.InvariantCulture),
                ["name"] = e.Name,
                ["params"] = e.ParamsJson(),
            }.ToJsonString();
            lock (_lock) File.AppendAllText(LogFile, line + "\n");
        }
        catch (IOException ex) { Engine.Log.Warn("Analytics log: " + ex.Message); }
        catch (UnauthorizedAccessException ex) { Engine.Log.Warn("Analytics log: " + ex.Message); }
    }
}

/// <summary>
/// The server's collector under one sink name ("cloud" for the cloud platform's analytics, "social" for
/// the social network's app events). The current screen and the user property travel as events.
/// </summary>
public sealed class CollectorAnalyticsSink : IAnalyticsSink
{
    public const string ScreenView = "screen_view";
    public const string UserProperty = "user_property";

    private readonly AnalyticsOutbox _outbox;
    private readonly Func<double> _realTime;
    private readonly Func<DateTime> _now;
    private readonly bool _pumps;

    /// <param name="pumps">The sink that owns the outbox pumps it (two sinks may share one).</param>
    public CollectorAnalyticsSink(string name, AnalyticsOutbox outbox, Func<double> realTime, Func<DateTime>? now = null, bool pumps = true)
    {
        Name = name;
        _outbox = outbox;
        _realTime = realTime;
        _now = now ?? (() => DateTime.UtcNow);
        _pumps = pumps;
    }

    public string Name { get; }

    public AnalyticsOutbox Outbox => _outbox;

    public void Log(AnalyticsEvent e) => _outbox.Add(Name, e.Name, e.ParamsJson(), _now(), _realTime());

    public void SetCurrentScreen(string screen) =>
        Log(new AnalyticsEvent(ScreenView, [new("screen_name", screen)]));

    public void SetUserProperty(string name, string value) =>
        Log(new AnalyticsEvent(UserProperty, [new(name, value)]));

    public void Pump(double now)
    {
        if (_pumps) _outbox.Pump(now);
    }
}

/// <summary>A sink that keeps what it is given (the debug view, tests).</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    public const int MaxKept = 500;
    private readonly object _lock = new();
    private readonly List<AnalyticsEvent> _events = new();
    private readonly List<string> _screens = new();
    private readonly List<(string Name, string Value)> _properties = new();

    public MemoryAnalyticsSink(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnalyticsEvent> Events { get { lock (_lock) return _events.ToArray(); } }
    public IReadOnlyList<string> Screens { get { lock (_lock) return _screens.ToArray(); } }
    public IReadOnlyList<(string Name, string Value)> Properties { get { lock (_lock) return _properties.ToArray(); } }

    public void Log(AnalyticsEvent e)
    {
        lock (_lock)
        {
            _events.Add(e);
            if (_events.Count > MaxKept) _events.RemoveAt(0);
        }
    }

    public void SetCurrentScreen(string screen) { lock (_lock) _screens.Add(screen); }

    public void SetUserProperty(string name, string value) { lock (_lock) _properties.Add((name, value)); }
}
