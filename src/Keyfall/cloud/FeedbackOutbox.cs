using System.Text.Json;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Cloud;

/// <summary>
/// Reviews the rate prompt kept in the data folder ("feedback/feedback.json", a list of
/// <see cref="RateDataModel"/>) go to <c>feedback/$installId</c> once the server answers; the file is
/// deleted once every one of them was acknowledged.
/// </summary>
public sealed class FeedbackOutbox
{
    public const string FOLDER = "feedback";
    public const string FILE = "feedback.json";
    /// <summary>Stored setting: the random id of this installation that reviews are filed under.</summary>
    public const string INSTALL_ID_KEY = "install_id";

    private readonly string m_path;
    private readonly string m_installId;
    private readonly CloudDatabaseHelper m_db;
    private int m_sending;

    public FeedbackOutbox(string dataFolder, string installId, CloudDatabaseHelper db)
    {
        m_path = Path.Combine(dataFolder, FOLDER, FILE);
        m_installId = installId;
        m_db = db;
    }

    /// <summary>This installation's id: made once (random), kept in the settings.</summary>
    public static string InstallId(SettingsStore settings)
    {
        var id = settings.GetString(INSTALL_ID_KEY, "");
        if (CloudApi.IsPlainPart(id)) return id;
        id = Guid.NewGuid().ToString("N");
        settings.SetString(INSTALL_ID_KEY, id);
        settings.Save();
        return id;
    }

    public void Send(string json) => _ = SendAsync(new[] { json }, deleteFile: false);

    /// <summary>Sends the kept reviews in order; the file goes once all were acknowledged.</summary>
    public void SendKept()
    {
        List<RateDataModel>? kept = null;
        try
        {
            if (File.Exists(m_path)) kept = JsonSerializer.Deserialize<List<RateDataModel>>(File.ReadAllText(m_path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warn("Feedback: kept reviews unreadable (" + ex.GetType().Name + ")");
        }
        if (kept is not { Count: > 0 } || Interlocked.Exchange(ref m_sending, 1) == 1) return;
        var reviews = kept.Where(r => r is not null).Select(r => JsonSerializer.Serialize(r)).ToList();
        _ = Task.Run(async () =>
        {
            try { await SendAsync(reviews, deleteFile: true).ConfigureAwait(false); }
            finally { Interlocked.Exchange(ref m_sending, 0); }
        });
    }

    private async Task SendAsync(IReadOnlyList<string> reviews, bool deleteFile)
    {
        foreach (var review in reviews)
            if (!await m_db.SendFeedbackAsync(m_installId, review).ConfigureAwait(false)) return;
        if (!deleteFile) return;
        try { File.Delete(m_path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warn("Feedback: sent, not deleted (" + ex.GetType().Name + ")"); }
    }
}
