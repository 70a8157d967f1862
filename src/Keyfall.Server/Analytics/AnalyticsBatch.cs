/*
 * Turns the parsed JSON of one analytics request into a checked batch, touching no storage or
 * network. Read checks the envelope first (keys, ids, event count) and gives up on the whole batch
 * at the first fault there. It then hands the list's items one by one to ReadEvent, which yields
 * either an event or a short reason code, so good and bad events part into two lists. The endpoint
 * maps the returned Problem to a status, limits by the install id read here, and only then stores
 * the batch.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Keyfall.Server.Analytics;

/// <summary>An event that passed: its sink, name, parameters (a JSON object) and the client's time.</summary>
public sealed record AnalyticsEvent(string Sink, string Name, string Parameters, DateTimeOffset ClientTime);

/// <summary>An event that was refused on its own: its place in the batch and why.</summary>
public sealed record AnalyticsRefusal(int Index, string Reason);

/// <summary>
/// A batch as the game sends it:
/// <c>{"batch_id","install_id","events":[{"sink","name","params","client_time"}]}</c>. A bad event is
/// refused alone, with its reason; only a batch that cannot be read as one is refused whole.
/// </summary>
public sealed class AnalyticsBatch
{
    public const int MaxEvents = 500;
    /// <summary>
    /// The endpoint passes this to the body reader, so it bounds the whole request and not a single
    /// event.
    /// </summary>
    public const int MaxBytes = 256 * 1024;
    public const int MaxNameCharacters = 40;
    public const int MaxParameters = 25;
    public const int MaxValueCharacters = 100;
    public const int MaxBatchIdLength = 64;

    /// <summary>
    /// Matched by exact case: "Cloud" is refused as bad_sink.
    /// </summary>
    public static readonly IReadOnlySet<string> Sinks = new HashSet<string>(StringComparer.Ordinal) { "cloud", "social" };

    private static readonly string[] _batchKeys = { "batch_id", "install_id", "events" };
    private static readonly string[] _eventKeys = { "sink", "name", "params", "client_time" };
    /// <summary>
    /// The fraction is optional, up to seven digits, but a zone is required: 2024-05-01T10:00:00Z
    /// and 2024-05-01T12:00:00.25+02:00 both pass, and the same time with no zone does not.
    /// </summary>
    private static readonly string[] _timeFormats = { "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz" };

    /// <summary>
    /// Private, so a batch comes only from Read, after both ids have been checked.
    /// </summary>
    private AnalyticsBatch(string batchId, string installId, List<AnalyticsEvent> events, List<AnalyticsRefusal> refusals)
    {
        BatchId = batchId;
        InstallId = installId;
        Events = events;
        Refusals = refusals;
    }

    public string BatchId { get; }
    public string InstallId { get; }
    public IReadOnlyList<AnalyticsEvent> Events { get; }
    public IReadOnlyList<AnalyticsRefusal> Refusals { get; }

    public enum Problem
    {
        /// <summary>
        /// The only value that comes with a non-null batch; the endpoint relies on that pairing.
        /// </summary>
        None,
        /// <summary>Not a batch (400).</summary>
        Malformed,
        /// <summary>More events than a batch holds (413).</summary>
        TooManyEvents,
    }

    /// <summary>Reads a batch; on a problem the message says what is wrong.</summary>
    public static (AnalyticsBatch? Batch, Problem Problem, string? Message) Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return Bad("a batch is a JSON object");
        foreach (var property in root.EnumerateObject())
            if (Array.IndexOf(_batchKeys, property.Name) < 0) return Bad("the keys of a batch are " + string.Join(", ", _batchKeys));
        var batchId = Text(root, "batch_id");
        var installId = Text(root, "install_id");
        if (batchId is null || batchId.Length > MaxBatchIdLength || !Cloud.DatabasePaths.IsPlainPart(batchId))
            return Bad($"\"batch_id\" is 1 to {MaxBatchIdLength} letters, digits, '_' and '-'");
        if (installId is null || !Cloud.DatabasePaths.IsPlainPart(installId))
            return Bad($"\"install_id\" is 1 to {Cloud.DatabasePaths.MaxChildLength} letters, digits, '_' and '-'");
        if (!root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array) return Bad("\"events\" is a list");
        // Checked before any event is read, and kept apart from Malformed so that the endpoint can
        // answer 413: 500 events pass, 501 do not.
        if (list.GetArrayLength() > MaxEvents) return (null, Problem.TooManyEvents, $"a batch holds at most {MaxEvents} events");

        var events = new List<AnalyticsEvent>();
        var refusals = new List<AnalyticsRefusal>();
        var index = 0;
        foreach (var item in list.EnumerateArray())
        {
            var (accepted, reason) = ReadEvent(item);
            if (accepted is not null) events.Add(accepted);
            else refusals.Add(new AnalyticsRefusal(index, reason!));
            // Counts accepted events too, so a refusal points at the place in the list as sent: of
            // three events with only the second bad, the refusal carries index 1.
            index++;
        }
        return (new AnalyticsBatch(batchId, installId, events, refusals), Problem.None, null);
    }

    /// <summary>
    /// Exactly one half of the result is non-null. Checks stop at the first failure, so their order
    /// decides which reason an event with several faults gets.
    /// </summary>
    private static (AnalyticsEvent? Event, string? Reason) ReadEvent(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object) return (null, "bad_event");
        foreach (var property in item.EnumerateObject())
            if (Array.IndexOf(_eventKeys, property.Name) < 0) return (null, "bad_event");
        var sink = Text(item, "sink");
        var name = Text(item, "name");
        var time = Text(item, "client_time");
        if (sink is null || name is null || time is null) return (null, "bad_event");
        if (!Sinks.Contains(sink)) return (null, "bad_sink");
        var nameProblem = CheckName(name);
        if (nameProblem is not null) return (null, nameProblem == "too_long" ? "name_too_long" : "bad_name");
        // The quoted Z in the first format is a mere literal and sets no offset; AssumeUniversal
        // is what makes such a time UTC instead of the server's local time.
        if (!DateTimeOffset.TryParseExact(time, _timeFormats, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var clientTime))
            return (null, "bad_client_time");

        // Parameters are copied into a new object while they are checked; an event without params
        // ends up with {}. A refusal midway drops the half-written buffer.
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            if (item.TryGetProperty("params", out var parameters))
            {
                if (parameters.ValueKind != JsonValueKind.Object) return (null, "bad_event");
                var count = 0;
                foreach (var parameter in parameters.EnumerateObject())
                {
                    // Counted before the test, so the 25th parameter passes and the 26th refuses
                    // the event.
                    if (++count > MaxParameters) return (null, "too_many_params");
                    if (CheckName(parameter.Name) is not null) return (null, "bad_param_name");
                    var value = parameter.Value;
                    switch (value.ValueKind)
                    {
                        case JsonValueKind.String:
                            // Counts Unicode code points, not UTF-16 units: 100 emoji outside the
                            // basic plane pass although the string's Length is 200.
                            if (value.GetString()!.EnumerateRunes().Count() > MaxValueCharacters) return (null, "value_too_long");
                            break;
                        case JsonValueKind.Number:
                            // A whole number fits 64 bits; any other is a finite double.
                            if (!value.TryGetInt64(out _) && !(value.TryGetDouble(out var d) && double.IsFinite(d))) return (null, "bad_value");
                            break;
                        // Booleans, nulls, arrays and nested objects end here, which keeps stored
                        // parameters flat.
                        default:
                            return (null, "bad_value");
                    }
                    writer.WritePropertyName(parameter.Name);
                    value.WriteTo(writer);
                }
            }
            writer.WriteEndObject();
        }
        // The writer's block must have closed by now: disposing it flushes its buffered bytes into
        // the stream.
        return (new AnalyticsEvent(sink, name, Encoding.UTF8.GetString(stream.ToArray()), clientTime), null);
    }

    /// <summary>Null for a usable name; "too_long" past the limit; "bad" when empty or with control characters.</summary>
    private static string? CheckName(string name)
    {
        if (name.Length == 0) return "bad";
        var count = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            // Wins over length, since the count is judged only after the loop: a 50-character name
            // containing a tab is "bad", not "too_long".
            if (Rune.IsControl(rune)) return "bad";
            count++;
        }
        return count > MaxNameCharacters ? "too_long" : null;
    }

    /// <summary>
    /// A missing key and a value of another kind both give null. The element must already be known
    /// to be an object, as TryGetProperty throws on other kinds; both callers check that first.
    /// </summary>
    private static string? Text(JsonElement value, string key) =>
        value.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static (AnalyticsBatch?, Problem, string?) Bad(string message) => (null, Problem.Malformed, message);
}
