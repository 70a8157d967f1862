using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Keyfall.Engine;

namespace Keyfall.Services;

/// <summary>One analytics event waiting for the collector, as it is kept on disk (one JSON object a line).</summary>
public sealed record QueuedAnalyticsEvent(string Id, string Sink, string Name, JsonObject Params, string ClientTime)
{
    public string ToLine() => new JsonObject
    {
        ["id"] = Id,
        ["sink"] = Sink,
        ["name"] = Name,
        ["params"] = Params.DeepClone(),
        ["client_time"] = ClientTime,
    }.ToJsonString();

    public static QueuedAnalyticsEvent? FromLine(string line)
    {
        try
        {
            if (JsonNode.Parse(line) is not JsonObject o) return null;
            var id = Text(o, "id");
            var sink = Text(o, "sink");
            var name = Text(o, "name");
            var time = Text(o, "client_time");
            if (id is null || sink is null || name is null || time is null || o["params"] is not JsonObject p) return null;
            return new QueuedAnalyticsEvent(id, sink, name, (JsonObject)p.DeepClone(), time);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}

/// <summary>What the collector said to one batch: its status (0 when no answer came) and the events it refused.</summary>
public sealed record CollectorAnswer(int Status, int Refused)
{
    public bool Stored => Status is >= 200 and < 300;

    /// <summary>The batch can never be taken as it is (too big, malformed): keeping it would stop the queue.</summary>
    public bool Rejected => Status is 400 or 413;
}

/// <summary>How a batch reaches the collector.</summary>
public interface IAnalyticsTransport
{
    Task<CollectorAnswer> PostAsync(string batchJson, CancellationToken ct);
}

/// <summary>POST /analytics/events on the server in use.</summary>
public sealed class HttpAnalyticsTransport : IAnalyticsTransport, IDisposable
{
    private readonly IGameServer _server;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(15) };

    public HttpAnalyticsTransport(IGameServer server) => _server = server;

    public async Task<CollectorAnswer> PostAsync(string batchJson, CancellationToken ct)
    {
        var baseAddress = await _server.TryGetAddressAsync(ct).ConfigureAwait(false);
        if (baseAddress is null) return new CollectorAnswer(0, 0);
        try
        {
            using var content = new StringContent(batchJson, Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var response = await _http.PostAsync(new Uri(baseAddress, "analytics/events"), content, ct).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) return new CollectorAnswer(status, 0);
            // Only our own answer counts as stored (a proxy's page is not).
            if (response.Content.Headers.ContentType?.MediaType != "application/json") return new CollectorAnswer(0, 0);
            var body = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            var json = JsonNode.Parse(body) as JsonObject;
            if (json?["batch_id"] is null) return new CollectorAnswer(0, 0);
            var refused = json["refused"] is JsonValue r && r.TryGetValue<int>(out var n) ? n : 0;
            return new CollectorAnswer(status, refused);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or JsonException || (ex is TaskCanceledException && !ct.IsCancellationRequested))
        {
            return new CollectorAnswer(0, 0);
        }
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>
/// Events for the collector, kept in a bounded file so that none is lost to a server that is down or a
/// game that quits. A batch (at most <see cref="BatchEvents"/>) goes when that many wait or the oldest
/// has waited <see cref="BatchSeconds"/>; it leaves the file only once the collector stored it. Its id is
/// made from its events' ids, so a batch sent again after a lost answer is stored once. When the file is
/// full the oldest events go; a file that cannot be read is set aside; a disk that takes no more drops
/// the event. Each loss is counted, none is an error.
/// </summary>
public sealed class AnalyticsOutbox
{
    public const int BatchEvents = 50;
    public const double BatchSeconds = 10;
    public const int DefaultCapacity = 5000;
    /// <summary>After a failed send the next try waits this long.</summary>
    public const double RetrySeconds = 10;

    private readonly string _path;
    private readonly string _installId;
    private readonly IAnalyticsTransport _transport;
    private readonly int _capacity;
    private readonly object _lock = new();
    private readonly List<QueuedAnalyticsEvent> _queue = new();
    private double? _oldestAt;
    private double _retryAt = double.NegativeInfinity;
    private Task? _sending;
    private int _sent, _dropped, _refused;

    public AnalyticsOutbox(string path, string installId, IAnalyticsTransport transport, int capacity = DefaultCapacity)
    {
        _path = path;
        _installId = installId;
        _transport = transport;
        _capacity = Math.Max(1, capacity);
        Load();
    }

    /// <summary>Events still waiting.</summary>
    public int Queued { get { lock (_lock) return _queue.Count; } }

    /// <summary>Events the collector stored (or already had) in this run.</summary>
    public int Sent { get { lock (_lock) return _sent; } }

    /// <summary>Events lost here: the queue full, the disk full, a batch the collector can never take.</summary>
    public int Dropped { get { lock (_lock) return _dropped; } }

    /// <summary>Events the collector refused one by one (a name or value past its limits).</summary>
    public int Refused { get { lock (_lock) return _refused; } }

    public bool IsSending { get { lock (_lock) return _sending is { IsCompleted: false }; } }

    /// <summary>Keeps an event; <paramref name="now"/> is the game's real time in seconds.</summary>
    public void Add(string sink, string name, JsonObject parameters, DateTime clientTime, double now)
    {
        var e = new QueuedAnalyticsEvent(Guid.NewGuid().ToString("N"), sink, name, parameters,
            clientTime.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", System.Globalization.CultureInfo.InvariantCulture));
        lock (_lock)
        {
            _queue.Add(e);
            var overflow = _queue.Count - _capacity;
            if (overflow > 0)
            {
                _queue.RemoveRange(0, overflow);
                _dropped += overflow;
                Rewrite();
            }
            else if (!Append(e))
            {
                return;
            }
            _oldestAt ??= now;
        }
    }

    /// <summary>Called every frame: starts a send when a batch is due and none is in flight.</summary>
    public void Pump(double now)
    {
        lock (_lock)
        {
            if (_queue.Count == 0 || _sending is { IsCompleted: false } || now < _retryAt) return;
            var due = _queue.Count >= BatchEvents || (_oldestAt is { } at && now - at >= BatchSeconds);
            if (!due) return;
            _sending = SendOneAsync(now);
        }
    }

    /// <summary>Sends everything now, batch after batch, until the queue is empty or a send fails.</summary>
    public async Task FlushAsync(CancellationToken ct = default)
    {
        for (var guard = 0; guard < 10_000; guard++)
        {
            Task? inFlight;
            Task<bool>? mine = null;
            lock (_lock)
            {
                // One send at a time: the frame's pump and a flush must never post the same front batch together.
                inFlight = _sending is { IsCompleted: false } running ? running : null;
                if (inFlight is null)
                {
                    if (_queue.Count == 0) return;
                    mine = SendBatchAsync(ct);
                    _sending = mine;
                }
            }
            if (inFlight is not null)
            {
                await inFlight.ConfigureAwait(false);
                continue;
            }
            if (!await mine!.ConfigureAwait(false)) return;
        }
    }

    private async Task SendOneAsync(double now)
    {
        await Task.Yield();
        var ok = await SendBatchAsync(CancellationToken.None).ConfigureAwait(false);
        lock (_lock)
        {
            if (!ok) _retryAt = now + RetrySeconds;
            // What is left waits a whole period again unless a full batch is there.
            _oldestAt = _queue.Count > 0 ? now : null;
        }
    }

    /// <summary>One batch from the front of the queue; true when it left the queue.</summary>
    private async Task<bool> SendBatchAsync(CancellationToken ct)
    {
        List<QueuedAnalyticsEvent> batch;
        lock (_lock) batch = _queue.Take(BatchEvents).ToList();
        if (batch.Count == 0) return true;
        var answer = await _transport.PostAsync(BatchJson(batch), ct).ConfigureAwait(false);
        if (!answer.Stored && !answer.Rejected) return false;
        lock (_lock)
        {
            var ids = batch.Select(e => e.Id).ToHashSet(StringComparer.Ordinal);
            _queue.RemoveAll(e => ids.Contains(e.Id));
            if (answer.Stored)
            {
                _refused += answer.Refused;
                _sent += batch.Count - answer.Refused;
            }
            else
            {
                Log.Warn($"Analytics: the collector can never take a batch of {batch.Count} (HTTP {answer.Status}); dropped");
                _dropped += batch.Count;
            }
            Rewrite();
        }
        return true;
    }

    public string BatchJson(IReadOnlyList<QueuedAnalyticsEvent> batch)
    {
        var events = new JsonArray();
        foreach (var e in batch)
            events.Add(new JsonObject { ["sink"] = e.Sink, ["name"] = e.Name, ["params"] = e.Params.DeepClone(), ["client_time"] = e.ClientTime });
        return new JsonObject { ["batch_id"] = BatchId(batch), ["install_id"] = _installId, ["events"] = events }.ToJsonString();
    }

    /// <summary>The same events make the same id, whenever and however often they are sent.</summary>
    public static string BatchId(IEnumerable<QueuedAnalyticsEvent> batch)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(string.Join(",", batch.Select(e => e.Id))));
        return Convert.ToHexStringLower(hash)[..32];
    }

    // ---- the file ----

    private void Load()
    {
        string[] lines;
        try
        {
            if (!File.Exists(_path)) return;
            lines = File.ReadAllLines(_path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Analytics queue unreadable (" + ex.GetType().Name + "); a new one is started");
            SetAside();
            return;
        }
        var events = new List<QueuedAnalyticsEvent>(lines.Length);
        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            if (QueuedAnalyticsEvent.FromLine(line) is not { } e)
            {
                Log.Warn("Analytics queue damaged; set aside, a new one is started");
                SetAside();
                return;
            }
            events.Add(e);
        }
        var overflow = events.Count - _capacity;
        if (overflow > 0)
        {
            events.RemoveRange(0, overflow);
            _dropped += overflow;
        }
        _queue.AddRange(events);
        if (overflow > 0) Rewrite();
        // Events kept from an earlier launch are due at the first pump.
        if (_queue.Count > 0) _oldestAt = double.NegativeInfinity;
    }

    private void SetAside()
    {
        try
        {
            var aside = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(_path, aside, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(_path); }
            catch (Exception ex2) when (ex2 is IOException or UnauthorizedAccessException) { Log.Warn("Analytics queue not set aside: " + ex2.Message); }
            Log.Warn("Analytics queue not moved aside: " + ex.Message);
        }
    }

    /// <summary>Appends one event; on a disk that takes no more the event is dropped and counted.</summary>
    private bool Append(QueuedAnalyticsEvent e)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            File.AppendAllText(_path, e.ToLine() + "\n");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _queue.Remove(e);
            _dropped++;
            Log.Warn("Analytics event dropped: " + ex.GetType().Name);
            return false;
        }
    }

    /// <summary>Writes the queue whole (through a temporary file); when that fails the queue is kept in memory only.</summary>
    private bool Rewrite()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var temp = _path + ".tmp";
            var text = new StringBuilder();
            foreach (var e in _queue) text.Append(e.ToLine()).Append('\n');
            File.WriteAllText(temp, text.ToString());
            File.Move(temp, _path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Analytics queue not rewritten: " + ex.GetType().Name);
            return false;
        }
    }
}
