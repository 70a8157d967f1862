namespace Keyfall.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Diagnostic log. Start-up switches the console output off like a release build;
/// a sink (file, test capture) still sees every line, so faults stay traceable.
/// </summary>
public static class Log
{
    private static readonly object _lock = new();

    private static readonly AsyncLocal<bool> _consoleOff = new();

    /// <summary>When false nothing is written to the console (for the game that said so).</summary>
    public static bool ConsoleEnabled
    {
        get => !_consoleOff.Value;
        set => _consoleOff.Value = !value;
    }

    // Receivers belong to the game (or test) that added them and see the lines written on its behalf,
    // so two games in one process never write into each other's log.
    private static readonly AsyncLocal<Action<LogLevel, string>[]?> _sinks = new();

    /// <summary>Extra receivers of every line: a log file, a test's capture.</summary>
    public static event Action<LogLevel, string>? Sink
    {
        add
        {
            if (value is null) return;
            var now = _sinks.Value ?? [];
            _sinks.Value = [.. now, value];
        }
        remove
        {
            var now = _sinks.Value;
            if (value is null || now is null) return;
            var i = Array.IndexOf(now, value);
            if (i >= 0) _sinks.Value = [.. now[..i], .. now[(i + 1)..]];
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Error, context is null ? ex.ToString() : context + ": " + ex);

    public static void Write(LogLevel level, string message)
    {
        lock (_lock)
        {
            if (ConsoleEnabled)
            {
                var w = level == LogLevel.Info ? Console.Out : Console.Error;
                w.WriteLine(message);
            }
            if (_sinks.Value is { } sinks)
                foreach (var sink in sinks) sink(level, message);
        }
    }
}

/// <summary>Collects log lines while alive; used by tests that check what was logged.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = new();
    private readonly Action<LogLevel, string> _handler;

    public LogCapture()
    {
        _handler = (_, line) => { lock (_lines) _lines.Add(line); };
        Log.Sink += _handler;
    }

    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public int Count(Func<string, bool> match) => Lines.Count(match);

    public void Dispose() => Log.Sink -= _handler;
}
