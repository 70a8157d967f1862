namespace Keyfall.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Diagnostic log. Start-up switches the console output off like a release build;
/// a sink (file, test capture) still sees every line, so faults stay traceable.
/// </summary>
public static class Log
{
    private static readonly object s_lock = new();

    /// <summary>When false nothing is written to the console.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Extra receivers of every line: a log file, a test's capture.</summary>
    public static event Action<LogLevel, string>? Sink;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Error, context is null ? ex.ToString() : context + ": " + ex);

    public static void Write(LogLevel level, string message)
    {
        lock (s_lock)
        {
            if (ConsoleEnabled)
            {
                var w = level == LogLevel.Info ? Console.Out : Console.Error;
                w.WriteLine(message);
            }
            Sink?.Invoke(level, message);
        }
    }
}

/// <summary>Collects log lines while alive; used by tests that check what was logged.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> m_lines = new();
    private readonly Action<LogLevel, string> m_handler;

    public LogCapture()
    {
        m_handler = (_, line) => { lock (m_lines) m_lines.Add(line); };
        Log.Sink += m_handler;
    }

    public IReadOnlyList<string> Lines { get { lock (m_lines) return m_lines.ToArray(); } }

    public int Count(Func<string, bool> match) => Lines.Count(match);

    public void Dispose() => Log.Sink -= m_handler;
}
