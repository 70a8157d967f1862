using Microsoft.Extensions.Logging;

namespace Keyfall.Server;

/// <summary>How to start a Keyfall server (see <see cref="KeyfallServerHost.StartAsync"/>).</summary>
public sealed class KeyfallServerOptions
{
    /// <summary>The game's data folder; the server keeps its own files (SQLite database, signing key) in its "server" folder.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>The content folder served under /content; by default the repository's "content" folder.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>
    /// Embedded (the default): bound to 127.0.0.1 at <see cref="Port"/> and answering only requests
    /// addressed to a loopback host name. Otherwise <see cref="Urls"/> say where to listen.
    /// </summary>
    public bool Embedded { get; set; } = true;

    /// <summary>The port on 127.0.0.1 for the embedded server; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Listen addresses of a standalone server, separated by ';' (default http://127.0.0.1:8642).</summary>
    public string? Urls { get; set; }

    /// <summary>
    /// Settings, keyed as in configuration files ("Storage:Provider", "ConnectionStrings:Keyfall",
    /// "Auth:SigningKeyFile", …). They take precedence over environment variables.
    /// </summary>
    public IDictionary<string, string?> Configuration { get; } = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);

    /// <summary>The clock for tokens and stored times; the system clock by default.</summary>
    public TimeProvider? TimeProvider { get; set; }

    /// <summary>
    /// Where the server's diagnostics go. The embedded server logs nothing unless this is set;
    /// the standalone one logs to the console. Tokens, passwords and connection strings are never logged.
    /// </summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}

/// <summary>The server could not start: its address could not be bound, or its database opened.</summary>
public sealed class KeyfallServerStartException : Exception
{
    public KeyfallServerStartException(string message, Exception? inner = null, int exitCode = 1) : base(message, inner) => ExitCode = exitCode;

    public KeyfallServerStartException(string message, int exitCode) : this(message, null, exitCode) { }

    /// <summary>What the standalone server exits with: 3 when the cluster's Redis cannot be reached, else 1.</summary>
    public int ExitCode { get; }
}
