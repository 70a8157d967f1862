using System.Globalization;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;

namespace Keyfall.Core;

/// <summary>
/// The one way the game reports usage. Every event goes to each sink: the engine's log, the social
/// app events and, once the cloud check passed (<see cref="SafeUseCloud"/>), the cloud analytics.
/// The names and parameters are what the reports are built on.
/// </summary>
public sealed class GameAnalyser : SingletonMono<GameAnalyser>
{
    /// <summary>The parameter of every one-value event.</summary>
    public const string Index = "index";
    public const string SongKeyPrefix = "TBSC_";
    public const string SongCountKey = "TB_SONG_COUNT";
    public const string UserPropertyAbSegment = "absegment";
    /// <summary>How often, and how many times, a user property waits for the cloud check.</summary>
    public const double UserPropertyRetrySeconds = 1;
    public const int UserPropertyChecks = 10;

    private readonly MemoryAnalyticsSink _recent = new("recent");
    private readonly List<IAnalyticsSink> _sinks = new();
    private readonly object _lock = new();
    private IAnalyticsSink[] _pumping = [];
    private (string Name, string Value, int ChecksLeft, double NextAt)? _pendingProperty;

    public bool IsInitialized { get; set; }

    /// <summary>The cloud check passed in this launch (the cloud service answers it).</summary>
    public Func<bool> SafeUseCloud { get; set; } = () => false;

    /// <summary>A song's best stars (the best-result store answers it).</summary>
    public Func<SongDataModel, int> BestStars { get; set; } = _ => 0;

    /// <summary>The settings the first-finish marks are kept in; the game's own by default.</summary>
    public SettingsStore? Settings { get; set; }

    public string? CurrentScreen { get; private set; }

    /// <summary>Every event reported, as the engine's log got it (latest <see cref="MemoryAnalyticsSink.MaxKept"/>).</summary>
    public IReadOnlyList<AnalyticsEvent> Recent => _recent.Events;

    /// <summary>The screens reported, in order.</summary>
    public IReadOnlyList<string> Screens => _recent.Screens;

    public IReadOnlyList<IAnalyticsSink> Sinks { get { lock (_lock) return _sinks.ToArray(); } }

    /// <summary>Adds a sink ("cloud" gets events only after the cloud check passed).</summary>
    public void AddSink(IAnalyticsSink sink)
    {
        lock (_lock) _sinks.Add(sink);
    }

    public T? Sink<T>(string name) where T : class, IAnalyticsSink
    {
        lock (_lock) return _sinks.FirstOrDefault(s => s.Name == name) as T;
    }

    private SettingsStore Store => Settings ?? PlayerPrefs.Store;

    // ---- the logging forms ----

    public void LogEvent(string name) => Send(new AnalyticsEvent(name), cloud: true);

    /// <summary>A one-value event: the value under <see cref="Index"/>.</summary>
    public void LogEvent(string name, string value) => LogEvent(name, Index, value);

    public void LogEvent(string name, string parameter, string value) => Send(new AnalyticsEvent(name, [new(parameter, value)]), cloud: true);

    public void LogEvent(string name, string parameter, int value) => Send(new AnalyticsEvent(name, [new(parameter, value)]), cloud: true);

    public void LogEvent(string name, string parameter, double value) => Send(new AnalyticsEvent(name, [new(parameter, value)]), cloud: true);

    /// <summary>"play_song": the download name (else the name, spaces as underscores) and the best stars.</summary>
    public void PlaySong(SongDataModel song)
    {
        var name = !string.IsNullOrEmpty(song.SongNameDownload) ? song.SongNameDownload : Underscored(song.Name);
        Send(new AnalyticsEvent(AnalyticsEventID.PlaySong, [new("song_name", name), new("star", BestStars(song))]), cloud: true);
    }

    /// <summary>The percentage of the song's tiles consumed, rounded.</summary>
    public static int Percent(int tilesDone, int tilesInSong) =>
        tilesInSong > 0 ? (int)Math.Round(tilesDone * 100.0 / tilesInSong) : 0;

    public static int PercentGroup(int percent) => percent / 10 * 10 + 10;

    /// <summary>The end of a run as the run's result tells it, then its first-finish events.</summary>
    public void EndSong(string songName, Keyfall.Rules.RunResult result)
    {
        var percent = Percent(result.TilesDone, result.TilesInSong);
        EndSong(songName, percent, PercentGroup(percent));
        PlayIndividualSong(songName, percent);
    }

    public void EndSong(string songName, int percent, int percentGroup)
    {
        var perSong = AnalyticsEventID.Z + Underscored(songName);
        List<KeyValuePair<string, object>> all = [new("song_name", songName), new("percent", percent), new("percent_group", percentGroup)];
        List<KeyValuePair<string, object>> numbers = [new("percent", percent), new("percent_group", percentGroup)];
        SendCloud(new AnalyticsEvent(AnalyticsEventID.EndSong, all));
        SendCloud(new AnalyticsEvent(perSong, numbers));
        SendOthers(new AnalyticsEvent(AnalyticsEventID.EndSong, all));
        SendOthers(new AnalyticsEvent(perSong, all));
    }

    /// <summary>The first finish of a song: sent once per song, numbered by the songs finished so far.</summary>
#pragma warning disable IDE1006 // the name the callers know
    public void PlayIndividualSong(string songName, int percent)
#pragma warning restore IDE1006
    {
        var store = Store;
        var key = SongKeyPrefix + Underscored(songName);
        if (store.GetInt(key, 0) == 1) return;
        var count = store.GetInt(SongCountKey, 0) + 1;
        List<KeyValuePair<string, object>> all = [new("song_name", songName), new("song_count", count), new("song_percent", percent)];
        var numbered = AnalyticsEventID.YPlay + count.ToString(CultureInfo.InvariantCulture);
        SendCloud(new AnalyticsEvent(AnalyticsEventID.PlayIndividualSong, all));
        SendCloud(new AnalyticsEvent(numbered, [new("song_name", songName), new("song_percent", percent)]));
        SendOthers(new AnalyticsEvent(AnalyticsEventID.PlayIndividualSong, all));
        SendOthers(new AnalyticsEvent(numbered, all));
        store.SetInt(key, 1);
        store.SetInt(SongCountKey, count);
        store.Save();
    }

    // ---- named wrappers ----

    public void PlayOnline() => LogEvent(AnalyticsEventID.PlayOnline);
    public void PlaySongUpload() => LogEvent(AnalyticsEventID.PlaySongUpload);
    public void ChangeThemesHome(int index) => LogEvent(AnalyticsEventID.ChangeThemesHome, Index, index);
    public void OnChangeThemesInGame(int index) => LogEvent(AnalyticsEventID.ChangeThemesInGame, Index, index);
    public void BuyToContinueGame(int count) => LogEvent(AnalyticsEventID.BuyToContinue, Index, count);
    public void ViewAdsToTakeEventGift(string eventName) => LogEvent(AnalyticsEventID.ViewAdsToTakeEventGift, eventName);
    public void ViewAdsToReward() => LogEvent(AnalyticsEventID.ViewAdsToReward);

    // ---- screen and user property (cloud only) ----

    public void SetCurrentScreen(string screen)
    {
        CurrentScreen = screen;
        _recent.SetCurrentScreen(screen);
        if (!SafeUseCloud()) return;
        foreach (var sink in Sinks)
            if (sink.Name == "cloud") Guard(() => sink.SetCurrentScreen(screen));
    }

    /// <summary>The advert segment as the user property, or "unknow" when there is none.</summary>
    public void SetUserProperty(string? abSegment) =>
        SetUserProperty(UserPropertyAbSegment, string.IsNullOrEmpty(abSegment) ? "unknow" : abSegment);

    /// <summary>Stored at once once the cloud check passed; else checked every second, given up after ten checks.</summary>
    public void SetUserProperty(string name, string value)
    {
        if (TryUserProperty(name, value)) return;
        _pendingProperty = (name, value, UserPropertyChecks, Now + UserPropertyRetrySeconds);
    }

    private bool TryUserProperty(string name, string value)
    {
        if (!SafeUseCloud()) return false;
        StoreUserProperty(name, value);
        return true;
    }

    // Apart from the check: the closure's captures are made on entry, and the check runs once a second while it waits.
    private void StoreUserProperty(string name, string value)
    {
        _recent.SetUserProperty(name, value);
        foreach (var sink in Sinks)
            if (sink.Name == "cloud") Guard(() => sink.SetUserProperty(name, value));
    }

    private double Now => GameObject.Engine.Clock.Now;

    protected internal override void Update()
    {
        var now = Now;
        if (_pendingProperty is { } p && now >= p.NextAt)
        {
            if (TryUserProperty(p.Name, p.Value) || p.ChecksLeft <= 1) _pendingProperty = null;
            else _pendingProperty = p with { ChecksLeft = p.ChecksLeft - 1, NextAt = now + UserPropertyRetrySeconds };
        }
        // Every frame: a reused copy of the sinks and no closures, so a frame allocates nothing.
        int count;
        lock (_lock)
        {
            count = _sinks.Count;
            if (_pumping.Length < count) _pumping = new IAnalyticsSink[count];
            _sinks.CopyTo(_pumping);
        }
        for (var i = 0; i < count; i++)
        {
            try { _pumping[i].Pump(now); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Warn("Analytics: " + ex.Message);
            }
        }
        Array.Clear(_pumping, 0, count);
    }

    /// <summary>The user property still waiting for the cloud check, if any.</summary>
    public bool UserPropertyPending => _pendingProperty is not null;

    // ---- delivery ----

    private void Send(AnalyticsEvent e, bool cloud)
    {
        if (cloud) SendCloud(e);
        SendOthers(e);
    }

    private void SendCloud(AnalyticsEvent e)
    {
        if (!SafeUseCloud()) return;
        foreach (var sink in Sinks)
            if (sink.Name == "cloud") Guard(() => sink.Log(e));
    }

    private void SendOthers(AnalyticsEvent e)
    {
        _recent.Log(e);
        foreach (var sink in Sinks)
            if (sink.Name != "cloud") Guard(() => sink.Log(e));
    }

    /// <summary>Reporting never breaks the game.</summary>
    private static void Guard(Action action)
    {
        try { action(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warn("Analytics: " + ex.Message);
        }
    }

    public static string Underscored(string name) => name.Replace(' ', '_');
}
