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
    public const string Folder = "feedback";
    public const string File = "feedback.json";
    /// <summary>Stored setting: the random id of this installation that reviews are filed under.</summary>
    public const string InstallIdKey = "install_id";

    private readonly string _path;
    private readonly string _installId;
    private readonly CloudDatabaseHelper _db;
    private int _sending;

    public FeedbackOutbox(string dataFolder, string installId, CloudDatabaseHelper db)
    {
        _path = Path.Combine(dataFolder, Folder, File);
        _installId = installId;
        _db = db;
    }

    /// <summary>This installation's id: made once (random), kept in the settings.</summary>
    public static string InstallId(SettingsStore settings)
    {
        var id = settings.GetString(InstallIdKey, "");
        if (CloudApi.IsPlainPart(id)) return id;
        id = Guid.NewGuid().ToString("N");
        settings.SetString(InstallIdKey, id);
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
            if (global::System.IO.File.Exists(_path)) kept = JsonSerializer.Deserialize<List<RateDataModel>>(global::System.IO.File.ReadAllText(_path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warn("Feedback: kept reviews unreadable (" + ex.GetType().Name + ")");
        }
        if (kept is not { Count: > 0 } || Interlocked.Exchange(ref _sending, 1) == 1) return;
        var reviews = kept.Where(r => r is not null).Select(r => JsonSerializer.Serialize(r)).ToList();
        _ = Task.Run(async () =>
        {
            try { await SendAsync(reviews, deleteFile: true).ConfigureAwait(false); }
            finally { Interlocked.Exchange(ref _sending, 0); }
        });
    }

    private async Task SendAsync(IReadOnlyList<string> reviews, bool deleteFile)
    {
        foreach (var review in reviews)
            if (!await _db.SendFeedbackAsync(_installId, review).ConfigureAwait(false)) return;
        if (!deleteFile) return;
        try { global::System.IO.File.Delete(_path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warn("Feedback: sent, not deleted (" + ex.GetType().Name + ")"); }
    }
}
