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
    public const string ENTRY = "session";

    private readonly ProtectedStore m_store;
    private readonly object m_lock = new();
    private CloudSession m_session;

    public CloudSessionStore(ProtectedStore store)
    {
        m_store = store ?? throw new ArgumentNullException(nameof(store));
        m_session = Load();
    }

    public CloudSession Current
    {
        get { lock (m_lock) return m_session.Copy(); }
    }

    /// <summary>Whether the session has a social login, read without a copy (the home menu asks every frame).</summary>
    public bool HasSocial
    {
        get { lock (m_lock) return m_session.HasSocial; }
    }

    public void Update(Action<CloudSession> change)
    {
        lock (m_lock)
        {
            var next = m_session.Copy();
            change(next);
            m_session = next;
            try
            {
                if (next.HasSocial || next.HasCloud) m_store.Write(ENTRY, JsonSerializer.Serialize(next, CloudSession.Json));
                else m_store.Delete(ENTRY);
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
        var text = m_store.Read(ENTRY);
        if (text is null) return new CloudSession();
        try
        {
            return JsonSerializer.Deserialize<CloudSession>(text, CloudSession.Json) ?? new CloudSession();
        }
        catch (JsonException)
        {
            Log.Warn("Cloud session: the kept session is not readable; starting signed out.");
            return new CloudSession();
        }
    }
}
