/*
 * Runs a tool command when the first argument names one; otherwise turns the arguments into
 * options, starts the server and waits until it shuts down. Arguments are read left to right, so a
 * later one replaces an earlier one for the same setting. The exit code is 2 for a bad command
 * line, the exception's own code when the start fails, and 0 after a normal shutdown.
 */
using Keyfall.Server;
using Keyfall.Server.Tools;
using Microsoft.Extensions.Logging;

// Tools: "account …", "db …", "content …". Otherwise the standalone server.
if (args.Length > 0 && ToolCommands.Verbs.Contains(args[0]))
    return await ToolCommands.RunAsync(args, Console.In, Console.Out, Console.Error);

var options = new KeyfallServerOptions { Embedded = false, DataFolder = ServerSettings.DefaultDataFolder() };
for (var i = 0; i < args.Length; i++)
{
    var arg = args[i];
    // Moves i on to the value, so the loop does not read it as an option; a missing value throws,
    // and the catch below turns that into exit code 2.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(arg + " needs a value");
    try
    {
        switch (arg)
        {
            case "--urls": options.Urls = Value(); break;
            case "--data-dir": options.DataFolder = Value(); break;
            case "--content-root": options.ContentRoot = Value(); break;
            case "--cluster": options.Configuration["Rooms:Cluster"] = Value(); break;
            case "--redis": options.Configuration["Rooms:Redis"] = Value(); break;
            case "--connection":
                options.Configuration["Storage:Provider"] = "PostgreSQL";
                options.Configuration["ConnectionStrings:Keyfall"] = Value();
                break;
            default:
                // Any setting as --Section:Key value (e.g. --Storage:Provider PostgreSQL).
                if (arg.StartsWith("--", StringComparison.Ordinal) && arg.Contains(':', StringComparison.Ordinal))
                {
                    // The key is the argument without its two dashes: --Storage:Provider sets
                    // Storage:Provider.
                    options.Configuration[arg[2..]] = Value();
                    break;
                }
                Console.Error.WriteLine($"keyfall-server: unknown option {arg}");
                Console.Error.WriteLine("usage: Keyfall.Server [--urls URL] [--data-dir DIR] [--content-root DIR] [--connection CS] [--cluster localhost|redis --redis HOST:PORT] [--Section:Key VALUE]");
                return 2;
        }
    }
    catch (ArgumentException ex)
    {
        Console.Error.WriteLine("keyfall-server: " + ex.Message);
        return 2;
    }
}
options.ConfigureLogging = logging => logging.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Information)
    .AddFilter("Microsoft", LogLevel.Warning).AddFilter("Orleans", LogLevel.Warning);

KeyfallServerHost server;
try
{
    // Only a KeyfallServerStartException becomes a short message and an exit code; other
    // exceptions are not caught here.
    server = await KeyfallServerHost.StartAsync(options);
}
catch (KeyfallServerStartException ex)
{
    Console.Error.WriteLine("keyfall-server: " + ex.Message);
    return ex.ExitCode;
}
// One line a supervisor (or a test) can read the bound address from.
Console.Out.WriteLine("keyfall-server listening on " + server.Url);
Console.Out.Flush();
await server.WaitForShutdownAsync();
return 0;
