using Keyfall.Engine;

namespace Keyfall.Tools;

/// <summary>Keeps the game's log off a command's standard output, which carries its JSON; warnings may go to a writer.</summary>
internal static class QuietLog
{
    public static int Run(Func<int> command, TextWriter? warnings = null)
    {
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Action<LogLevel, string> sink = (level, message) =>
        {
            if (level >= LogLevel.Warning) warnings?.WriteLine(message);
        };
        Log.Sink += sink;
        try { return command(); }
        finally
        {
            Log.Sink -= sink;
            Log.ConsoleEnabled = console;
        }
    }
}
