/*
 * Runs the server's command-line tools in-process and reports through the exit code: 0 for done, 1
 * for refused or failed, 2 for wrong usage. RunAsync splits the arguments into positional words
 * and options, then passes both to the method for the verb pair. The commands that need the store
 * check the form of their arguments first and open it afterwards through OpenAsync, which picks
 * PostgreSQL or SQLite and initialises it; CheckContent opens none. Results go to stdout, while
 * refusals go to stderr through Fail (JSON) or Usage (plain text), so a script can parse stdout
 * alone.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Keyfall.Server.Cloud;
using Keyfall.Server.Content;
using Keyfall.Server.Identity;
using Keyfall.Server.Storage;
using Microsoft.Extensions.Configuration;

namespace Keyfall.Server.Tools;

/// <summary>
/// The server's tools, working on its store directly (no server needs to run):
/// "account create NAME --first-name F --password-stdin", "account friend NAME1 NAME2", "db get PATH",
/// "seed leaders --count N [--seed S]", "analytics report [--since ISO] [--top N] [--sink cloud|social]",
/// "content check [--root DIR]", each with [--data-dir DIR | --connection CS]. Each prints one JSON object.
/// </summary>
public static class ToolCommands
{
    /// <summary>
    /// First words that the switch in RunAsync has cases for. The comparison is ordinal, as the
    /// switch is, so "DB" matches neither. Keep the two in step when adding a verb.
    /// </summary>
    public static readonly IReadOnlySet<string> Verbs = new HashSet<string>(StringComparer.Ordinal) { "account", "db", "content", "seed", "analytics" };

    /// <summary>
    /// Parses the arguments after the verb pair without knowing which command they belong to; the
    /// command then picks out the options it reads. A repeated option keeps its last value, because
    /// the dictionary entry is overwritten.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length < 2) return Usage(stderr);
        var positional = new List<string>();
        var options = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (var i = 2; i < args.Length; i++)
        {
            var arg = args[i];
            // The one option without a value. Without this branch the parser would swallow the
            // next argument as its value, or ask for one at the end of the line.
            if (arg == "--password-stdin") options["password-stdin"] = "";
            else if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                if (i + 1 >= args.Length) return Usage(stderr, $"{arg} needs a value");
                // The next argument is taken whatever it looks like, so "--seed -5" stores seed =
                // "-5". The key loses its two dashes, which is why the commands look up "seed" and
                // not "--seed".
                options[arg[2..]] = args[++i];
            }
            else positional.Add(arg);
        }
        try
        {
            // The tasks are awaited inside the try. Returning them unawaited would let a start
            // exception thrown after the first suspension pass the catch below.
            return (args[0], args[1]) switch
            {
                ("account", "create") => await CreateAccountAsync(positional, options, stdin, stdout, stderr),
                ("account", "friend") => await FriendAsync(positional, options, stdout, stderr),
                ("db", "get") => await GetAsync(positional, options, stdout, stderr),
                ("seed", "leaders") => await SeedAsync(positional, options, stdout, stderr),
                ("analytics", "report") => await ReportAsync(positional, options, stdout, stderr),
                ("content", "check") => CheckContent(positional, options, stdout, stderr),
                _ => Usage(stderr),
            };
        }
        catch (KeyfallServerStartException ex)
        {
            // Thrown by OpenAsync when the store cannot be opened. Other exception types are not
            // caught here and reach the caller of RunAsync.
            stderr.WriteLine("keyfall-server: " + ex.Message);
            return 1;
        }
    }

    private static async Task<int> CreateAccountAsync(List<string> positional, Dictionary<string, string?> options,
        TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        // The password is read from stdin and has no option for its text; --password-stdin only
        // has to be present, and its stored value is not looked at.
        if (positional.Count != 1 || !options.TryGetValue("first-name", out var firstName) || !options.ContainsKey("password-stdin"))
            return Usage(stderr, "account create NAME --first-name F --password-stdin");
        var name = positional[0];
        // Only the first line is read. End of input gives null, which becomes an empty password
        // and goes through CheckPassword like any other.
        var password = (await stdin.ReadLineAsync())?.TrimEnd('\r') ?? "";
        // The checks run in this order and the first problem found is the one reported. All of
        // them come before OpenAsync, so a rejected value does not open or create a store.
        var problem = IdentityStore.CheckName(name) ?? IdentityStore.CheckPassword(password) ?? IdentityStore.CheckFirstName(firstName);
        if (problem is not null) return Fail(stderr, "invalid_value", problem);
        using var database = await OpenAsync(options);
        var store = new IdentityStore(database, new PasswordHasher(Iterations(options)), TimeProvider.System, TimeSpan.FromHours(1));
        var account = await store.CreateAccountAsync(name, password, firstName!);
        // A null account is how the store reports that the name exists already; the insert itself
        // decides, with no separate lookup here beforehand.
        if (account is null) return Fail(stderr, "name_taken", $"the login name \"{name}\" is taken");
        stdout.WriteLine(new JsonObject
        {
            ["socialId"] = account.SocialId,
            ["name"] = account.Name,
            ["firstName"] = account.FirstName,
        }.ToJsonString());
        return 0;
    }

    private static async Task<int> FriendAsync(List<string> positional, Dictionary<string, string?> options, TextWriter stdout, TextWriter stderr)
    {
        if (positional.Count != 2) return Usage(stderr, "account friend NAME1 NAME2");
        using var database = await OpenAsync(options);
        // This command handles no password, so the hasher only fills the constructor's parameter,
        // and the configured iteration count that CreateAccountAsync uses is not needed.
        var identities = new IdentityStore(database, new PasswordHasher(PasswordHasher.MinIterations), TimeProvider.System, TimeSpan.FromHours(1));
        var accounts = new List<Account>();
        // Looks the names up in the order typed and stops at the first unknown one, before any
        // friendship is written.
        foreach (var name in positional)
        {
            var account = await identities.FindByNameAsync(name);
            if (account is null) return Fail(stderr, "not_found", $"no account is called \"{name}\"");
            accounts.Add(account);
        }
        // Compares the accounts found, not the words typed, so the rule holds for whatever
        // spellings lead to the same account.
        if (accounts[0].SocialId == accounts[1].SocialId) return Fail(stderr, "invalid_value", "an account cannot befriend itself");
        await new FriendStore(database, TimeProvider.System).MakeFriendsAsync(accounts[0].SocialId, accounts[1].SocialId);
        stdout.WriteLine(new JsonObject { ["friends"] = true }.ToJsonString());
        return 0;
    }

    private static async Task<int> SeedAsync(List<string> positional, Dictionary<string, string?> options, TextWriter stdout, TextWriter stderr)
    {
        const string usage = "seed leaders --count N [--seed S]";
        if (positional.Count != 0 || !options.TryGetValue("count", out var countText)) return Usage(stderr, usage);
        // NumberStyles.None accepts digits only: "+5", " 5" and "1,000" fail, and so does a number
        // too large for int. The range check then rejects 0 and anything above MaxCount.
        if (!int.TryParse(countText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var count)
            || count < 1 || count > SeedLeaders.MaxCount)
            return Fail(stderr, "invalid_value", $"--count is a whole number from 1 to {SeedLeaders.MaxCount}");
        var seed = 1;
        // Without --seed the value stays 1, so plain runs share a seed. A leading sign is allowed
        // here, so -3 is a valid seed, unlike a count.
        if (options.TryGetValue("seed", out var seedText)
            && !int.TryParse(seedText, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out seed))
            return Fail(stderr, "invalid_value", "--seed is a whole number");
        using var database = await OpenAsync(options);
        var (leaders, online) = await SeedLeaders.RunAsync(database, count, seed);
        stdout.WriteLine(new JsonObject { ["leaders"] = leaders, ["leadersOnline"] = online }.ToJsonString());
        return 0;
    }

    private static async Task<int> ReportAsync(List<string> positional, Dictionary<string, string?> options, TextWriter stdout, TextWriter stderr)
    {
        if (positional.Count != 0) return Usage(stderr, "analytics report [--since ISO] [--top N] [--sink cloud|social]");
        DateTimeOffset? since = null;
        if (options.TryGetValue("since", out var sinceText))
        {
            // Text without an offset is read as UTC, not in the machine's zone: 12:00 means 12:00
            // UTC, while 12:00+02:00 means 10:00 UTC.
            if (!DateTimeOffset.TryParse(sinceText, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var parsed))
                return Fail(stderr, "invalid_value", "--since is a date and time, ISO 8601 (2026-03-01T00:00:00Z)");
            since = parsed;
        }
        var top = 20;
        // TryParse writes to top only when the option was given, so 20 survives as the default.
        // Text that does not parse or lies outside 1 to 1000 ends the command before the store is
        // opened.
        if (options.TryGetValue("top", out var topText)
            && (!int.TryParse(topText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out top) || top < 1 || top > 1000))
            return Fail(stderr, "invalid_value", "--top is a whole number from 1 to 1000");
        // Null means the option was not given and is passed on to ReportAsync as such; any other
        // value must be in Sinks.
        var sink = options.GetValueOrDefault("sink");
        if (sink is not null && !Analytics.AnalyticsBatch.Sinks.Contains(sink)) return Fail(stderr, "invalid_value", "--sink is cloud or social");
        using var database = await OpenAsync(options);
        var report = await new Analytics.AnalyticsStore(database, TimeProvider.System).ReportAsync(since, top, sink);
        var events = new JsonArray();
        foreach (var e in report.Events) events.Add(new JsonObject { ["name"] = e.Name, ["count"] = e.Count, ["installs"] = e.Installs });
        stdout.WriteLine(new JsonObject
        {
            ["from"] = Iso(report.From),
            ["to"] = Iso(report.To),
            ["total"] = report.Total,
            ["installs"] = report.Installs,
            ["events"] = events,
        }.ToJsonString());
        return 0;
    }

    /// <summary>
    /// Converts to UTC before formatting, so the literal Z is true for any offset:
    /// 10:00:00.1239+02:00 becomes 08:00:00.123Z, with the extra digits cut off. A null time gives
    /// null, which the report prints as JSON null.
    /// </summary>
    private static string? Iso(DateTimeOffset? time) =>
        time?.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);

    private static async Task<int> GetAsync(List<string> positional, Dictionary<string, string?> options, TextWriter stdout, TextWriter stderr)
    {
        if (positional.Count != 1) return Usage(stderr, "db get NODE/CHILD");
        // Outer slashes are dropped before parsing, so "/a/b/" is read as "a/b", and that trimmed
        // form is also what the output shows as the path.
        var path = positional[0].Trim('/');
        var parsed = DatabasePaths.Parse(path);
        if (parsed is null) return Fail(stderr, "bad_path", "a path is NODE/CHILD of letters, digits, '_' and '-'");
        using var database = await OpenAsync(options);
        var value = await new ValueStore(database, TimeProvider.System).GetAsync(parsed.Value.Node, parsed.Value.Child);
        // The object is built in memory and printed only once complete, so a failure half way
        // leaves nothing on stdout. The writer's using block must end before ToArray, because
        // disposing it flushes the bytes it still buffers.
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString("path", path);
            // Tells a missing value from a stored JSON null: both print "value": null, but only
            // the missing one has exists = false and a null revision.
            writer.WriteBoolean("exists", value is not null);
            if (value is null)
            {
                writer.WriteNull("revision");
                writer.WriteNull("value");
            }
            else
            {
                // Printed as a string, so a reader that keeps JSON numbers as doubles cannot round
                // a large revision.
                writer.WriteString("revision", value.Revision.ToString(System.Globalization.CultureInfo.InvariantCulture));
                writer.WritePropertyName("value");
                // Stored values were checked as JSON when written; this prints them as they are.
                using var document = JsonDocument.Parse(value.Value);
                document.RootElement.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        stdout.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
        return 0;
    }

    /// <summary>
    /// Works on content files alone, hence synchronous and without OpenAsync. The report is printed
    /// whether or not the check passes; only the exit code, 0 or 1, tells them apart.
    /// </summary>
    private static int CheckContent(List<string> positional, Dictionary<string, string?> options, TextWriter stdout, TextWriter stderr)
    {
        if (positional.Count != 0) return Usage(stderr, "content check [--root DIR]");
        var root = options.GetValueOrDefault("root") ?? ServerSettings.FindContentRoot();
        var report = ContentCheck.Run(Path.GetFullPath(root));
        stdout.WriteLine(report.ToJson());
        return report.Ok ? 0 : 1;
    }

    /// <summary>The store the server itself would use: PostgreSQL with --connection, else SQLite in the data folder.</summary>
    private static async Task<ServerDatabase> OpenAsync(Dictionary<string, string?> options)
    {
        // Order of choice: --connection first, then the connection string from the environment if
        // Storage:Provider names PostgreSQL, and SQLite only when both leave the connection null.
        // --data-dir is therefore read only in the SQLite case.
        var connection = options.GetValueOrDefault("connection");
        var configuration = new ConfigurationBuilder().AddEnvironmentVariables().Build();
        if (connection is null && string.Equals(configuration["Storage:Provider"], "PostgreSQL", StringComparison.OrdinalIgnoreCase))
            connection = configuration.GetConnectionString(ServerSettings.ConnectionStringName);
        var database = connection is not null
            ? ServerDatabase.OpenPostgres(connection)
            : ServerDatabase.OpenSqlite(ServerSettings.ServerFolderOf(options.GetValueOrDefault("data-dir") ?? ServerSettings.DefaultDataFolder()));
        try
        {
            // On success the caller owns the database and must dispose it. For the failures caught
            // below it is disposed here, since the caller never receives it.
            await database.InitializeAsync();
            return database;
        }
        catch (Exception ex) when (ServerDatabase.IsDatabaseFailure(ex) || ex is InvalidOperationException)
        {
            database.Dispose();
            // The message that RunAsync prints carries only the exception's type name; the full
            // exception travels along as the inner one.
            throw new KeyfallServerStartException($"the {database.Provider} database cannot be opened: {ex.GetType().Name}", ex);
        }
    }

    /// <summary>
    /// Takes the configured count only if it parses and reaches MinIterations. A lower one is not
    /// raised to the minimum but replaced by DefaultIterations.
    /// </summary>
    private static int Iterations(Dictionary<string, string?> _)
    {
        var configuration = new ConfigurationBuilder().AddEnvironmentVariables().Build();
        return int.TryParse(configuration["Identity:PasswordIterations"], out var n) && n >= PasswordHasher.MinIterations ? n : PasswordHasher.DefaultIterations;
    }

    /// <summary>
    /// For requests that are well formed but refused. Building the line as a JsonObject escapes the
    /// quotes that some messages put around names.
    /// </summary>
    private static int Fail(TextWriter stderr, string error, string message)
    {
        stderr.WriteLine(new JsonObject { ["error"] = error, ["message"] = message }.ToJsonString());
        return 1;
    }

    /// <summary>
    /// Prints the detail, if there is one, ahead of the full usage text. Code 2 lets a script tell
    /// a mistyped command from a refusal by Fail.
    /// </summary>
    private static int Usage(TextWriter stderr, string? detail = null)
    {
        if (detail is not null) stderr.WriteLine("keyfall-server: " + detail);
        stderr.WriteLine("usage: Keyfall.Server [--urls URL] [--data-dir DIR] [--content-root DIR]");
        stderr.WriteLine("       Keyfall.Server account create NAME --first-name F --password-stdin [--data-dir DIR | --connection CS]");
        stderr.WriteLine("       Keyfall.Server account friend NAME1 NAME2 [--data-dir DIR | --connection CS]");
        stderr.WriteLine("       Keyfall.Server db get NODE/CHILD [--data-dir DIR | --connection CS]");
        stderr.WriteLine("       Keyfall.Server seed leaders --count N [--seed S] [--data-dir DIR | --connection CS]");
        stderr.WriteLine("       Keyfall.Server analytics report [--since ISO] [--top N] [--sink cloud|social] [--data-dir DIR | --connection CS]");
        stderr.WriteLine("       Keyfall.Server content check [--root DIR]");
        return 2;
    }
}
