using System.Text.Json;
using Keyfall.Engine;

namespace Keyfall.Core;

/// <summary>
/// Analytics events. Until a collector is configured they are appended to a local log file in the
/// data folder (one JSON object per line), so what the game reports can still be read.
/// </summary>
public sealed class GameAnalyser : SingletonMono<GameAnalyser>
{
    private readonly object m_lock = new();
    private readonly List<(string name, string? parameter, string? value)> m_recent = new();

    public bool IsInitialized { get; set; }

    /// <summary>Where events go; none means memory only.</summary>
    public string? LogFile { get; set; }

    public string? CurrentScreen { get; private set; }

    /// <summary>The latest events (for tests and the debug view).</summary>
    public IReadOnlyList<(string name, string? parameter, string? value)> Recent
    {
        get { lock (m_lock) return m_recent.ToArray(); }
    }

    public void LogEvent(string name, string? parameter = null, string? value = null)
    {
        lock (m_lock)
        {
            m_recent.Add((name, parameter, value));
            if (m_recent.Count > 500) m_recent.RemoveAt(0);
        }
        if (LogFile is null) return;
        try
        {
            var line = JsonSerializer.Serialize(new { t = DateTime.UtcNow.ToString("O"), name, parameter, value });
            lock (m_lock) File.AppendAllText(LogFile, line + "\n");
        }
        catch (IOException ex) { Log.Warn("Analytics log: " + ex.Message); }
        catch (UnauthorizedAccessException ex) { Log.Warn("Analytics log: " + ex.Message); }
    }

    /// <summary>One-value events as the configuration and download services send them.</summary>
    public void LogEvent(string name, string value) => LogEvent(name, "value", value);

    public void SetCurrentScreen(string screen)
    {
        CurrentScreen = screen;
        LogEvent("screen_view", "screen", screen);
    }
}
