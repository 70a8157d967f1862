using System.Globalization;
using System.Text.Json;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Services;

namespace Keyfall.Progress;

/// <summary>What a claim paid.</summary>
public sealed record AchievementPayout(int Coin, int Diamond, int Life)
{
    public static readonly AchievementPayout None = new(0, 0, 0);
}

/// <summary>
/// Connects the engine of conditions to the game: loads the two tables, restores progress from the
/// profile, takes the game's raises, resets the daily quests on a new day, and pays claims.
/// </summary>
public sealed class AchievementHelper : SingletonMono<AchievementHelper>, IProfileAchievements, IRunAchievements
{
    public const string AchievementPath = "Database/achievement";
    public const string PropertyPath = "Database/property";
    public const string TagDaily = "daily";
    public const string TagOnce = "once";
    public const string QuestChampion = "questChampion";
    public const string WatchAds = "watchAds";
    public const string Social = "social";

    // Property ids, as the tables name them.
    public const string Song3StarDaily = "song3StarDaily";
    public const string Song3CrownDaily = "song3CrownDaily";
    public const string Song3Star = "song3Star";
    public const string Song3Crown = "song3Crown";
    public const string PlaySong = "playSong";
    public const string PlaySongDaily = "playSongDaily";
    public const string HitTile = "hitTile";
    public const string HitTileDaily = "hitTileDaily";
    public const string MissTile = "missTile";
    public const string ViewAds = "viewAds";
    public const string ContinueGame = "continueGame";
    public const string ContinueGameDaily = "continueGameDaily";
    public const string PickBonus = "pickBonus";
    public const string PickBonusDaily = "pickBonusDaily";
    public const string UnlockSong = ProfileAchievements.UnlockSong;
    public const string PlayOnline = "playOnlineSong";
    public const string DailyQuest = "finishQuest";
    public const string LoginSocial = "loginSocial";

    /// <summary>Each of these raises its daily twin by the same amount.</summary>
    private static readonly Dictionary<string, string> _dailyTwins = new(StringComparer.Ordinal)
    {
        [PlaySong] = PlaySongDaily,
        [HitTile] = HitTileDaily,
        [PickBonus] = PickBonusDaily,
        [ContinueGame] = ContinueGameDaily,
        [Song3Star] = Song3StarDaily,
        [Song3Crown] = Song3CrownDaily,
    };

    private static readonly JsonSerializerOptions _tableJson = new() { MaxDepth = 16 };

    private AchievementManager _manager = new();
    private List<AchievementModel> _daily = new();
    private RunTally _run = new();
    private bool _subscribed;
    private Action<object?>? _onSignIn;
    private Action? _onReload;

    // ---- what the service is given (the composition root, or a test) ----

    public ProfileManager? Profile { get; set; }
    public SettingsStore? Settings { get; set; }
    public IWallClock? Clock { get; set; }

    /// <summary>Reads a packaged table by name; the game's resources when none is set.</summary>
    public Func<string, string?> LoadResource { get; set; } = Resources.LoadText;

    /// <summary>Where a progress text that cannot be read is kept; beside the saves when none is set.</summary>
    public string? KeptAsideFolder { get; set; }

    private ProfileManager P => Profile ?? ProfileManager.Instance;
    private SettingsStore S => Settings ?? PlayerPrefs.Store;
    private IWallClock C => Clock ?? WallClock.Current;

    public AchievementManager Manager => _manager;

    public bool IsInitialized { get; private set; }

    /// <summary>Something was raised since the last save.</summary>
    public bool HasChanges { get; private set; }

    /// <summary>Told when an achievement becomes unlocked (the resource bar's dot).</summary>
    public event Action<AchievementModel>? Unlocked;

    // ---- start ----

    /// <summary>Builds the library from the tables and the profile's progress; runs at start and on every reload.</summary>
    public void Initialize()
    {
        var profile = P;
        var achievements = ReadAchievementTable();
        var flags = ReadStoredFlags(profile.NewAchievementUserValue);
        foreach (var a in achievements)
        {
            if (flags?.Find(f => f.ID == a.ID) is not { } kept) continue;
            a.IsClaimed = kept.IsClaimed;
            // Kept: a quest unlocked by a run that no longer holds ("no continue bought") stays won.
            a.IsUnlocked = kept.IsUnlocked || kept.IsClaimed;
        }
        var properties = ReadPropertyTable();
        _manager = new AchievementManager();
        _manager.Initialize(properties, achievements);
        _daily = _manager.GetAllAchievementsDataWithTag(TagDaily);
        _run = new RunTally();
        if (!string.IsNullOrEmpty(profile.AchievementPropertiesValue) && !string.IsNullOrEmpty(profile.NewAchievementUserValue))
            RestoreProperties(profile);
        _manager.OnAchievementUnlocked = OnUnlocked;
        IsInitialized = true;
        DailyReset();
        DailyQuestCheck();
        Subscribe();
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        _onSignIn = _ => LogSignIn();
        EventDispatcher.Instance.RegisterListener(EventID.CloudSignIn, _onSignIn);
        if (GameManager.HasInstance)
        {
            _onReload = OnReload;
            GameManager.Instance.Reloading += _onReload;
        }
    }

    /// <summary>A reload brings a replaced profile's own progress; a signed-in player counts a sign-in again.</summary>
    private void OnReload()
    {
        Initialize();
        if (P.CurrentUser is not null) LogSignIn();
    }

    /// <summary>
    /// A sign-in counts once: only the social achievement watches it, and raising it again at every
    /// reload would leave the profile just pushed to the cloud different from the device's at once.
    /// </summary>
    private void LogSignIn()
    {
        if (IsInitialized && _manager.GetPropertyValue(LoginSocial) < 1) LogAchievement(LoginSocial, 1, true);
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (_onSignIn is not null) EventDispatcher.Instance.RemoveListener(EventID.CloudSignIn, _onSignIn);
        if (_onReload is not null && GameManager.HasInstance) GameManager.Instance.Reloading -= _onReload;
    }

    private List<AchievementModel> ReadAchievementTable()
    {
        var list = ReadTable<AchievementModelList>(AchievementPath)?.ListAchievements;
        var result = new List<AchievementModel>();
        if (list is null) return result;
        foreach (var a in list)
        {
            if (a is null || string.IsNullOrEmpty(a.ID))
            {
                Log.Warn("Achievement table: a row without an id, skipped");
                continue;
            }
            a.AchievementListID ??= "";
            a.Title ??= "";
            a.Description ??= "";
            a.Icon ??= "";
            a.Tag ??= "";
            a.IsClaimed = a.IsUnlocked = false;
            var rewards = new List<AchievementRewardModel>();
            foreach (var r in a.ListReward ?? new())
            {
                if (r is null || r.Value <= 0 || string.IsNullOrEmpty(r.Type))
                {
                    Log.Warn($"Achievement {a.ID}: reward {r?.Type} {r?.Value} is not a payment, dropped");
                    continue;
                }
                rewards.Add(r);
            }
            a.ListReward = rewards;
            result.Add(a);
        }
        return result;
    }

    private List<PropertyModel> ReadPropertyTable()
    {
        var list = ReadTable<PropertyModelList>(PropertyPath)?.ListProperties;
        var result = new List<PropertyModel>();
        if (list is null) return result;
        foreach (var p in list)
        {
            if (p is null || string.IsNullOrEmpty(p.ID))
            {
                Log.Warn("Property table: a row without an id, skipped");
                continue;
            }
            p.Tag ??= "";
            p.CurrentValue = p.InitValue;
            result.Add(p);
        }
        return result;
    }

    private T? ReadTable<T>(string path) where T : class
    {
        var text = LoadResource(path);
        if (text is null)
        {
            Log.Error("Achievements: the table " + path + " is missing; none are built from it");
            return null;
        }
        try
        {
            var table = JsonSerializer.Deserialize<T>(text, _tableJson);
            if (table is null) Log.Error("Achievements: the table " + path + " is empty");
            return table;
        }
        catch (JsonException ex)
        {
            Log.Error("Achievements: the table " + path + " cannot be read: " + ex.Message);
            return null;
        }
    }

    private List<AchievementUserModel>? ReadStoredFlags(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var list = JsonSerializer.Deserialize<AchievementUserModelList>(text)?.ListAchievements;
            if (list is not null) return list.Where(f => f is not null && f.ID is not null).ToList();
        }
        catch (JsonException) { }
        KeepAside("achievement_flags", text);
        return null;
    }

    private void RestoreProperties(ProfileManager profile)
    {
        var text = profile.AchievementPropertiesValue;
        var stored = ParseProperties(text) ?? ParseProperties("{\"listProperties\":" + text + "}");
        if (stored is null) KeepAside("achievement_properties", text);
        foreach (var p in _manager.GetAllPropertiesData())
        {
            var entry = stored?.Find(s => s.ID == p.ID);
            _manager.SetPropertyValue(p.ID, entry?.CurrentValue ?? 0);
        }
        profile.AchievementPropertiesValue = PropertiesJson();
    }

    private static List<PropertyModel>? ParseProperties(string text)
    {
        try { return JsonSerializer.Deserialize<PropertyModelList>(text)?.ListProperties?.Where(p => p?.ID is not null).ToList(); }
        catch (JsonException) { return null; }
    }

    /// <summary>A stored text nobody can read is written beside the saves before it is replaced.</summary>
    private void KeepAside(string what, string text)
    {
        var folder = KeptAsideFolder ?? Path.Combine(GameObject.Engine.DataPath, "saves");
        var file = Path.Combine(folder, what + ".unreadable-" + C.UtcNow.ToString("yyyyMMddTHHmmssZ", CultureInfo.InvariantCulture));
        try
        {
            AtomicFile.WriteAllText(file, text);
            Log.Error($"Achievements: the stored {what} cannot be read; kept aside as {Path.GetFileName(file)}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Achievements: the stored {what} cannot be read nor kept aside: {ex.Message}");
        }
    }

    // ---- the day ----

    /// <summary>
    /// On the first start of a new local day the daily quests and every daily property go back to
    /// their start. A stored day ahead of the clock is kept (moving the clock back and forth never
    /// refills the quests).
    /// </summary>
    private void DailyReset()
    {
        var now = C.Now;
        var text = S.GetString(PlayerPrefDefine.DailyAchievements, "");
        bool reset;
        if (string.IsNullOrEmpty(text)) reset = true;
        else if (!DayStamp.TryParse(text, out var last))
        {
            Log.Warn("Daily quests: the stored day \"" + text + "\" cannot be read; the quests start over");
            reset = true;
        }
        else
        {
            var days = DayStamp.DaysSince(last, now);
            reset = days > 0;
            if (days < 0) Log.Warn("Daily quests: the stored day " + text + " lies ahead of the clock; kept");
        }
        if (!reset) return;
        ResetAchievementsWithTag(TagDaily);
        _manager.ResetPropertiesByTag(TagDaily);
        // The progress first: a close between the two then resets again, never keeps yesterday's counts.
        SaveAchievementData();
        S.SetString(PlayerPrefDefine.DailyAchievements, DayStamp.Format(now));
        S.Save();
    }

    public void ResetAchievementsWithTag(string tag)
    {
        _manager.ResetAchievementsByTag(tag);
        HasChanges = true;
    }

    /// <summary>All daily quests but the champion unlocked: the champion's property counts one more.</summary>
    private void DailyQuestCheck()
    {
        var count = 0;
        foreach (var a in _daily)
        {
            if (a.Tag != TagDaily || a.ID == QuestChampion) continue;
            if (!a.IsUnlocked) return;
            count++;
        }
        if (count > 0) LogAchievement(DailyQuest, 1, false);
    }

    private void OnUnlocked(Achievement achievement)
    {
        HasChanges = true;
        Unlocked?.Invoke(achievement.Model);
        DailyQuestCheck();
    }

    // ---- raising ----

    public void LogAchievement(string achievementProperty, int value, bool saveData)
    {
        if (!IsInitialized)
        {
            Log.Warn("Achievements: " + achievementProperty + " raised before they were loaded; dropped");
            return;
        }
        _manager.IncreaseAchievementProperty(achievementProperty, value);
        HasChanges = true;
        if (saveData) SaveAchievementData();
    }

    /// <summary>Raises a property and its daily twin.</summary>
    private void Raise(string property, int value)
    {
        if (value < 0) return;
        LogAchievement(property, value, false);
        if (_dailyTwins.TryGetValue(property, out var twin)) LogAchievement(twin, value, false);
    }

    /// <summary>Writes both progress texts into the profile in one save; true when it reached the disk.</summary>
    public bool SaveAchievementData()
    {
        if (!IsInitialized) return false;
        var profile = P;
        var saved = profile.SaveTogether(() =>
        {
            profile.AchievementPropertiesValue = PropertiesJson();
            profile.NewAchievementUserValue = FlagsJson();
        });
        if (saved) HasChanges = false;
        return saved;
    }

    private string PropertiesJson() => JsonSerializer.Serialize(new PropertyModelList { ListProperties = _manager.GetAllPropertiesData() });

    private string FlagsJson() => JsonSerializer.Serialize(new AchievementUserModelList
    {
        ListAchievements = _manager.GetAllAchievementsData()
            .Select(a => new AchievementUserModel { ID = a.ID, IsClaimed = a.IsClaimed, IsUnlocked = a.IsUnlocked }).ToList(),
    });

    // ---- a run: its moments as they happen, its figures at the end ----

    /// <summary>What this run raised as it went, so the figures at its end add only the rest.</summary>
    private sealed class RunTally
    {
        public bool Started;
        public int Tiles, Bonus, Continues, Falls;
    }

    public void LogPlaySong()
    {
        _run = new RunTally { Started = true };
        Raise(PlaySong, 1);
    }

    public void LogHitTile()
    {
        _run.Tiles++;
        Raise(HitTile, 1);
    }

    public void LogMissTile()
    {
        _run.Falls++;
        LogAchievement(MissTile, 1, false);
    }

    public void LogPickBonus()
    {
        _run.Bonus++;
        Raise(PickBonus, 1);
    }

    public void LogContinueGame()
    {
        _run.Continues++;
        Raise(ContinueGame, 1);
        SaveAchievementData();
    }

    /// <summary>
    /// The end of a run: raises what the run's moments did not (all of it when the run reported none),
    /// the 3-star and 3-crown runs, then saves once.
    /// </summary>
    public void LogRunEnd(RunFigures figures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        if (!IsInitialized)
        {
            Log.Warn("Achievements: a run ended before they were loaded; its figures are dropped");
            return;
        }
        var run = _run;
        _run = new RunTally();
        if (!run.Started) Raise(PlaySong, 1);
        Raise(HitTile, Math.Max(0, figures.Tiles - run.Tiles));
        Raise(PickBonus, Math.Max(0, figures.BonusBoxes - run.Bonus));
        if (figures.ContinuesBought is { } bought) Raise(ContinueGame, Math.Max(0, bought - run.Continues));
        if (figures.Falls is { } falls && falls > run.Falls) LogAchievement(MissTile, falls - run.Falls, false);
        if (figures.Stars == 3) Raise(Song3Star, 1);
        if (figures.Crowns == 3) Raise(Song3Crown, 1);
        Log.Info($"Run end: score {figures.Score}, tiles {figures.Tiles}, stars {figures.Stars}, crowns {figures.Crowns}");
        SaveAchievementData();
    }

    // ---- claiming ----

    /// <summary>
    /// Pays an unlocked, unclaimed achievement: its claimed flag and its reward in one save. Null (and
    /// nothing paid) for an unknown, locked or claimed one.
    /// </summary>
    public AchievementPayout? ClaimAchievement(string id)
    {
        var achievement = _manager.GetAchievement(id);
        if (achievement is null)
        {
            Log.Warn("Achievements: no achievement " + id + " to claim");
            return null;
        }
        var model = achievement.Model;
        if (model.IsClaimed) return null;
        if (!model.IsUnlocked)
        {
            Log.Warn("Achievements: " + id + " is not unlocked; nothing paid");
            return null;
        }
        var profile = P;
        int coin = 0, diamond = 0, life = 0;
        profile.SaveTogether(() =>
        {
            model.IsClaimed = true;
            foreach (var reward in model.ListReward)
            {
                var type = reward.Type;
                if (type.Contains("diamond", StringComparison.OrdinalIgnoreCase)) { profile.AddDiamond(reward.Value); diamond += reward.Value; }
                else if (type.Contains("coin", StringComparison.OrdinalIgnoreCase)) { profile.AddCoin(reward.Value); coin += reward.Value; }
                else if (type.Contains("life", StringComparison.OrdinalIgnoreCase)) { profile.AddLife(reward.Value); life += reward.Value; }
                else Log.Warn($"Achievement {id}: reward type {type} pays nothing");
            }
            profile.AchievementPropertiesValue = PropertiesJson();
            profile.NewAchievementUserValue = FlagsJson();
        });
        HasChanges = false;
        EventDispatcher.Instance.PostEvent(EventID.AchievementTaken);
        return new AchievementPayout(coin, diamond, life);
    }

    public AchievementPayout? ClaimAchievement(AchievementModel achievement) => ClaimAchievement(achievement.ID);

    // ---- reading ----

    public List<AchievementModel> GetListAchievements() => _manager.GetAllAchievementsData();

    public List<AchievementModel> GetListAchievements(AchievementType type) => type switch
    {
        AchievementType.Once => _manager.GetAllAchievementsDataWithTag(TagOnce),
        AchievementType.RepeatDaily => _manager.GetAllAchievementsDataWithTag(TagDaily),
        _ => _manager.GetAllAchievementsData().Where(a => string.IsNullOrEmpty(a.Tag)).ToList(),
    };

    public float GetAchievementProgress(string id) => _manager.GetAchievementProgress(id);

    public string? GetAchievementProgressString(string id) => _manager.GetAchievementProgressString(id);

    public List<string> GetUnlockedAchievements() =>
        _manager.GetAllAchievementsData().Where(a => a.IsUnlocked).Select(a => a.ID).ToList();

    /// <summary>True when every unlocked achievement has been claimed (no dot to show).</summary>
    public bool IsAchievementCompletedHasClaimed() => _manager.GetAllAchievementsData().All(a => !a.IsUnlocked || a.IsClaimed);

    /// <summary>Unlocked and not yet claimed.</summary>
    public bool IsClaimable(string id) => _manager.GetAchievement(id)?.Model is { IsUnlocked: true, IsClaimed: false };

    // ---- debug entries ----

    public void DebugRaise(string property, int value) => LogAchievement(property, value, true);

    public void DebugUnlock(string id)
    {
        _manager.MarkAchievementAsUnlocked(id);
        SaveAchievementData();
    }
}
