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
    private readonly IGameServer m_server;
    private readonly HttpClient m_http = new() { Timeout = TimeSpan.FromSeconds(15) };

    public HttpAnalyticsTransport(IGameServer server) => m_server = server;

    public async Task<CollectorAnswer> PostAsync(string batchJson, CancellationToken ct)
    {
        var baseAddress = await m_server.TryGetAddressAsync(ct).ConfigureAwait(false);
        if (baseAddress is null) return new CollectorAnswer(0, 0);
        try
        {
            using var content = new StringContent(batchJson, Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var response = await m_http.PostAsync(new Uri(baseAddress, "analytics/events"), content, ct).ConfigureAwait(false);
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

    public void Dispose() => m_http.Dispose();
}

/// <summary>
/// Events for the collector, kept in a bounded file so that none is lost to a server that is down or a
/// game that quits. A batch (at most <see cref="BATCH_EVENTS"/>) goes when that many wait or the oldest
/// has waited <see cref="BATCH_SECONDS"/>; it leaves the file only once the collector stored it. Its id is
/// made from its events' ids, so a batch sent again after a lost answer is stored once. When the file is
/// full the oldest events go; a file that cannot be read is set aside; a disk that takes no more drops
/// the event. Each loss is counted, none is an error.
/// </summary>
public sealed class AnalyticsOutbox
{
    public const int BATCH_EVENTS = 50;
    public const double BATCH_SECONDS = 10;
    public const int DEFAULT_CAPACITY = 5000;
    /// <summary>After a failed send the next try waits this long.</summary>
    public const double RETRY_SECONDS = 10;

    private readonly string m_path;
    private readonly string m_installId;
    private readonly IAnalyticsTransport m_transport;
    private readonly int m_capacity;
    private readonly object m_lock = new();
    private readonly List<QueuedAnalyticsEvent> m_queue = new();
    private double? m_oldestAt;
    private double m_retryAt = double.NegativeInfinity;
    private Task? m_sending;
    private int m_sent, m_dropped, m_refused;

    public AnalyticsOutbox(string path, string installId, IAnalyticsTransport transport, int capacity = DEFAULT_CAPACITY)
    {
        m_path = path;
        m_installId = installId;
        m_transport = transport;
        m_capacity = Math.Max(1, capacity);
        Load();
    }

    /// <summary>Events still waiting.</summary>
    public int Queued { get { lock (m_lock) return m_queue.Count; } }

    /// <summary>Events the collector stored (or already had) in this run.</summary>
    public int Sent { get { lock (m_lock) return m_sent; } }

    /// <summary>Events lost here: the queue full, the disk full, a batch the collector can never take.</summary>
    public int Dropped { get { lock (m_lock) return m_dropped; } }

    /// <summary>Events the collector refused one by one (a name or value past its limits).</summary>
    public int Refused { get { lock (m_lock) return m_refused; } }

    public bool IsSending { get { lock (m_lock) return m_sending is { IsCompleted: false }; } }

    /// <summary>Keeps an event; <paramref name="now"/> is the game's real time in seconds.</summary>
    public void Add(string sink, string name, JsonObject parameters, DateTime clientTime, double now)
    {
        var e = new QueuedAnalyticsEvent(Guid.NewGuid().ToString("N"), sink, name, parameters,
            clientTime.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", System.Globalization.CultureInfo.InvariantCulture));
        lock (m_lock)
        {
            m_queue.Add(e);
            var overflow = m_queue.Count - m_capacity;
            if (overflow > 0)
            {
                m_queue.RemoveRange(0, overflow);
                m_dropped += overflow;
                Rewrite();
            }
            else if (!Append(e))
            {
                return;
            }
            m_oldestAt ??= now;
        }
    }

    /// <summary>Called every frame: starts a send when a batch is due and none is in flight.</summary>
    public void Pump(double now)
    {
        lock (m_lock)
        {
            if (m_queue.Count == 0 || m_sending is { IsCompleted: false } || now < m_retryAt) return;
            var due = m_queue.Count >= BATCH_EVENTS || (m_oldestAt is { } at && now - at >= BATCH_SECONDS);
            if (!due) return;
            m_sending = SendOneAsync(now);
        }
    }

    /// <summary>Sends everything now, batch after batch, until the queue is empty or a send fails.</summary>
    public async Task FlushAsync(CancellationToken ct = default)
    {
        for (var guard = 0; guard < 10_000; guard++)
        {
            Task? inFlight;
            Task<bool>? mine = null;
            lock (m_lock)
            {
                // One send at a time: the frame's pump and a flush must never post the same front batch together.
                inFlight = m_sending is { IsCompleted: false } running ? running : null;
                if (inFlight is null)
                {
                    if (m_queue.Count == 0) return;
                    mine = SendBatchAsync(ct);
                    m_sending = mine;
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
        lock (m_lock)
        {
            if (!ok) m_retryAt = now + RETRY_SECONDS;
            // What is left waits a whole period again unless a full batch is there.
            m_oldestAt = m_queue.Count > 0 ? now : null;
        }
    }

    /// <summary>One batch from the front of the queue; true when it left the queue.</summary>
    private async Task<bool> SendBatchAsync(CancellationToken ct)
    {
        List<QueuedAnalyticsEvent> batch;
        lock (m_lock) batch = m_queue.Take(BATCH_EVENTS).ToList();
        if (batch.Count == 0) return true;
        var answer = await m_transport.PostAsync(BatchJson(batch), ct).ConfigureAwait(false);
        if (!answer.Stored && !answer.Rejected) return false;
        lock (m_lock)
        {
            var ids = batch.Select(e => e.Id).ToHashSet(StringComparer.Ordinal);
            m_queue.RemoveAll(e => ids.Contains(e.Id));
            if (answer.Stored)
            {
                m_refused += answer.Refused;
                m_sent += batch.Count - answer.Refused;
            }
            else
            {
                Log.Warn($"Analytics: the collector can never take a batch of {batch.Count} (HTTP {answer.Status}); dropped");
                m_dropped += batch.Count;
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
        return new JsonObject { ["batch_id"] = BatchId(batch), ["install_id"] = m_installId, ["events"] = events }.ToJsonString();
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
            if (!File.Exists(m_path)) return;
            lines = File.ReadAllLines(m_path);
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
        var overflow = events.Count - m_capacity;
        if (overflow > 0)
        {
            events.RemoveRange(0, overflow);
            m_dropped += overflow;
        }
        m_queue.AddRange(events);
        if (overflow > 0) Rewrite();
        // Events kept from an earlier launch are due at the first pump.
        if (m_queue.Count > 0) m_oldestAt = double.NegativeInfinity;
    }

    private void SetAside()
    {
        try
        {
            var aside = m_path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(m_path, aside, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(m_path); }
            catch (Exception ex2) when (ex2 is IOException or UnauthorizedAccessException) { Log.Warn("Analytics queue not set aside: " + ex2.Message); }
            Log.Warn("Analytics queue not moved aside: " + ex.Message);
        }
    }

    /// <summary>Appends one event; on a disk that takes no more the event is dropped and counted.</summary>
    private bool Append(QueuedAnalyticsEvent e)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(m_path)!);
            File.AppendAllText(m_path, e.ToLine() + "\n");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_queue.Remove(e);
            m_dropped++;
            Log.Warn("Analytics event dropped: " + ex.GetType().Name);
            return false;
        }
    }

    /// <summary>Writes the queue whole (through a temporary file); when that fails the queue is kept in memory only.</summary>
    private bool Rewrite()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(m_path)!);
            var temp = m_path + ".tmp";
            var text = new StringBuilder();
            foreach (var e in m_queue) text.Append(e.ToLine()).Append('\n');
            File.WriteAllText(temp, text.ToString());
            File.Move(temp, m_path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Analytics queue not rewritten: " + ex.GetType().Name);
            return false;
        }
    }
}
