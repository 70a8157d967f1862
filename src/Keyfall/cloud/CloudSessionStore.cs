using System.Text.Json;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Cloud;

/// <summary>
/// The session between launches, in the protected store only (never in settings, saves or logs).
/// Readers get copies; changes go through <see cref="Update"/>, which writes at once.
/// </summary>
public sealed class CloudSessionStore
{
    public const string Entry = "session";

    private readonly ProtectedStore _store;
    private readonly object _lock = new();
    private CloudSession _session;

    public CloudSessionStore(ProtectedStore store)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _session = Load();
    }

    public CloudSession Current
    {
        get { lock (_lock) return _session.Copy(); }
    }

    /// <summary>Whether the session has a social login, read without a copy (the home menu asks every frame).</summary>
    public bool HasSocial
    {
        get { lock (_lock) return _session.HasSocial; }
    }

    public void Update(Action<CloudSession> change)
    {
        lock (_lock)
        {
            var next = _session.Copy();
            change(next);
            _session = next;
            try
            {
                if (next.HasSocial || next.HasCloud) _store.Write(Entry, JsonSerializer.Serialize(next, CloudSession._json));
                else _store.Delete(Entry);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The session still works in this launch; the next one starts signed out.
                Log.Warn("Cloud session: not kept (" + ex.GetType().Name + ")");
            }
        }
    }

    private CloudSession Load()
    {
        var text = _store.Read(Entry);
        if (text is null) return new CloudSession();
        try
        {
            return JsonSerializer.Deserialize<CloudSession>(text, CloudSession._json) ?? new CloudSession();
        }
        catch (JsonException)
        {
            Log.Warn("Cloud session: the kept session is not readable; starting signed out.");
            return new CloudSession();
        }
    }
}
