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
    public const string ACHIEVEMENT_PATH = "Database/achievement";
    public const string PROPERTY_PATH = "Database/property";
    public const string TAG_DAILY = "daily";
    public const string TAG_ONCE = "once";
    public const string QUEST_CHAMPION = "questChampion";
    public const string WATCH_ADS = "watchAds";
    public const string SOCIAL = "social";

    // Property ids, as the tables name them.
    public const string SONG_3_STAR_DAILY = "song3StarDaily";
    public const string SONG_3_CROWN_DAILY = "song3CrownDaily";
    public const string SONG_3_STAR = "song3Star";
    public const string SONG_3_CROWN = "song3Crown";
    public const string PLAY_SONG = "playSong";
    public const string PLAY_SONG_DAILY = "playSongDaily";
    public const string HIT_TILE = "hitTile";
    public const string HIT_TILE_DAILY = "hitTileDaily";
    public const string MISS_TILE = "missTile";
    public const string VIEW_ADS = "viewAds";
    public const string CONTINUE_GAME = "continueGame";
    public const string CONTINUE_GAME_DAILY = "continueGameDaily";
    public const string PICK_BONUS = "pickBonus";
    public const string PICK_BONUS_DAILY = "pickBonusDaily";
    public const string UNLOCK_SONG = ProfileAchievements.UNLOCK_SONG;
    public const string PLAY_ONLINE = "playOnlineSong";
    public const string DAILY_QUEST = "finishQuest";
    public const string LOGIN_SOCIAL = "loginSocial";

    /// <summary>Each of these raises its daily twin by the same amount.</summary>
    private static readonly Dictionary<string, string> s_dailyTwins = new(StringComparer.Ordinal)
    {
        [PLAY_SONG] = PLAY_SONG_DAILY,
        [HIT_TILE] = HIT_TILE_DAILY,
        [PICK_BONUS] = PICK_BONUS_DAILY,
        [CONTINUE_GAME] = CONTINUE_GAME_DAILY,
        [SONG_3_STAR] = SONG_3_STAR_DAILY,
        [SONG_3_CROWN] = SONG_3_CROWN_DAILY,
    };

    private static readonly JsonSerializerOptions s_tableJson = new() { MaxDepth = 16 };

    private AchievementManager m_manager = new();
    private List<AchievementModel> m_daily = new();
    private RunTally m_run = new();
    private bool m_subscribed;
    private Action<object?>? m_onSignIn;
    private Action? m_onReload;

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

    public AchievementManager Manager => m_manager;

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
            a.isClaimed = kept.IsClaimed;
            // Kept: a quest unlocked by a run that no longer holds ("no continue bought") stays won.
            a.isUnlocked = kept.IsUnlocked || kept.IsClaimed;
        }
        var properties = ReadPropertyTable();
        m_manager = new AchievementManager();
        m_manager.Initialize(properties, achievements);
        m_daily = m_manager.GetAllAchievementsDataWithTag(TAG_DAILY);
        m_run = new RunTally();
        if (!string.IsNullOrEmpty(profile.AchievementPropertiesValue) && !string.IsNullOrEmpty(profile.NewAchievementUserValue))
            RestoreProperties(profile);
        m_manager.OnAchievementUnlocked = OnUnlocked;
        IsInitialized = true;
        DailyReset();
        DailyQuestCheck();
        Subscribe();
    }

    private void Subscribe()
    {
        if (m_subscribed) return;
        m_subscribed = true;
        m_onSignIn = _ => LogSignIn();
        EventDispatcher.Instance.RegisterListener(EventID.CloudSignIn, m_onSignIn);
        if (GameManager.HasInstance)
        {
            m_onReload = OnReload;
            GameManager.Instance.Reloading += m_onReload;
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
        if (IsInitialized && m_manager.GetPropertyValue(LOGIN_SOCIAL) < 1) LogAchievement(LOGIN_SOCIAL, 1, true);
    }

    protected override void OnDestroy()
    {
        if (!m_subscribed) return;
        m_subscribed = false;
        if (m_onSignIn is not null) EventDispatcher.Instance.RemoveListener(EventID.CloudSignIn, m_onSignIn);
        if (m_onReload is not null && GameManager.HasInstance) GameManager.Instance.Reloading -= m_onReload;
    }

    private List<AchievementModel> ReadAchievementTable()
    {
        var list = ReadTable<AchievementModelList>(ACHIEVEMENT_PATH)?.listAchievements;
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
            a.title ??= "";
            a.description ??= "";
            a.icon ??= "";
            a.tag ??= "";
            a.isClaimed = a.isUnlocked = false;
            var rewards = new List<AchievementRewardModel>();
            foreach (var r in a.listReward ?? new())
            {
                if (r is null || r.value <= 0 || string.IsNullOrEmpty(r.type))
                {
                    Log.Warn($"Achievement {a.ID}: reward {r?.type} {r?.value} is not a payment, dropped");
                    continue;
                }
                rewards.Add(r);
            }
            a.listReward = rewards;
            result.Add(a);
        }
        return result;
    }

    private List<PropertyModel> ReadPropertyTable()
    {
        var list = ReadTable<PropertyModelList>(PROPERTY_PATH)?.listProperties;
        var result = new List<PropertyModel>();
        if (list is null) return result;
        foreach (var p in list)
        {
            if (p is null || string.IsNullOrEmpty(p.ID))
            {
                Log.Warn("Property table: a row without an id, skipped");
                continue;
            }
            p.tag ??= "";
            p.currentValue = p.initValue;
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
            var table = JsonSerializer.Deserialize<T>(text, s_tableJson);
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
        foreach (var p in m_manager.GetAllPropertiesData())
        {
            var entry = stored?.Find(s => s.ID == p.ID);
            m_manager.SetPropertyValue(p.ID, entry?.currentValue ?? 0);
        }
        profile.AchievementPropertiesValue = PropertiesJson();
    }

    private static List<PropertyModel>? ParseProperties(string text)
    {
        try { return JsonSerializer.Deserialize<PropertyModelList>(text)?.listProperties?.Where(p => p?.ID is not null).ToList(); }
        catch (JsonException) { return null; }
    }

    /// <summary>A stored text nobody can read is written beside the saves before it is replaced.</summary>
    private void KeepAside(string what, string text)
    {
        var folder = KeptAsideFolder ?? Path.Combine(gameObject.engine.DataPath, "saves");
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
        var text = S.GetString(PlayerPrefDefine.DAILY_ACHIEVEMENTS, "");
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
        ResetAchievementsWithTag(TAG_DAILY);
        m_manager.ResetPropertiesByTag(TAG_DAILY);
        // The progress first: a close between the two then resets again, never keeps yesterday's counts.
        SaveAchievementData();
        S.SetString(PlayerPrefDefine.DAILY_ACHIEVEMENTS, DayStamp.Format(now));
        S.Save();
    }

    public void ResetAchievementsWithTag(string tag)
    {
        m_manager.ResetAchievementsByTag(tag);
        HasChanges = true;
    }

    /// <summary>All daily quests but the champion unlocked: the champion's property counts one more.</summary>
    private void DailyQuestCheck()
    {
        var count = 0;
        foreach (var a in m_daily)
        {
            if (a.tag != TAG_DAILY || a.ID == QUEST_CHAMPION) continue;
            if (!a.isUnlocked) return;
            count++;
        }
        if (count > 0) LogAchievement(DAILY_QUEST, 1, false);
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
        m_manager.IncreaseAchievementProperty(achievementProperty, value);
        HasChanges = true;
        if (saveData) SaveAchievementData();
    }

    /// <summary>Raises a property and its daily twin.</summary>
    private void Raise(string property, int value)
    {
        if (value < 0) return;
        LogAchievement(property, value, false);
        if (s_dailyTwins.TryGetValue(property, out var twin)) LogAchievement(twin, value, false);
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

    private string PropertiesJson() => JsonSerializer.Serialize(new PropertyModelList { listProperties = m_manager.GetAllPropertiesData() });

    private string FlagsJson() => JsonSerializer.Serialize(new AchievementUserModelList
    {
        ListAchievements = m_manager.GetAllAchievementsData()
            .Select(a => new AchievementUserModel { ID = a.ID, IsClaimed = a.isClaimed, IsUnlocked = a.isUnlocked }).ToList(),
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
        m_run = new RunTally { Started = true };
        Raise(PLAY_SONG, 1);
    }

    public void LogHitTile()
    {
        m_run.Tiles++;
        Raise(HIT_TILE, 1);
    }

    public void LogMissTile()
    {
        m_run.Falls++;
        LogAchievement(MISS_TILE, 1, false);
    }

    public void LogPickBonus()
    {
        m_run.Bonus++;
        Raise(PICK_BONUS, 1);
    }

    public void LogContinueGame()
    {
        m_run.Continues++;
        Raise(CONTINUE_GAME, 1);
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
        var run = m_run;
        m_run = new RunTally();
        if (!run.Started) Raise(PLAY_SONG, 1);
        Raise(HIT_TILE, Math.Max(0, figures.Tiles - run.Tiles));
        Raise(PICK_BONUS, Math.Max(0, figures.BonusBoxes - run.Bonus));
        if (figures.ContinuesBought is { } bought) Raise(CONTINUE_GAME, Math.Max(0, bought - run.Continues));
        if (figures.Falls is { } falls && falls > run.Falls) LogAchievement(MISS_TILE, falls - run.Falls, false);
        if (figures.Stars == 3) Raise(SONG_3_STAR, 1);
        if (figures.Crowns == 3) Raise(SONG_3_CROWN, 1);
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
        var achievement = m_manager.GetAchievement(id);
        if (achievement is null)
        {
            Log.Warn("Achievements: no achievement " + id + " to claim");
            return null;
        }
        var model = achievement.Model;
        if (model.isClaimed) return null;
        if (!model.isUnlocked)
        {
            Log.Warn("Achievements: " + id + " is not unlocked; nothing paid");
            return null;
        }
        var profile = P;
        int coin = 0, diamond = 0, life = 0;
        profile.SaveTogether(() =>
        {
            model.isClaimed = true;
            foreach (var reward in model.listReward)
            {
                var type = reward.type;
                if (type.Contains("diamond", StringComparison.OrdinalIgnoreCase)) { profile.AddDiamond(reward.value); diamond += reward.value; }
                else if (type.Contains("coin", StringComparison.OrdinalIgnoreCase)) { profile.AddCoin(reward.value); coin += reward.value; }
                else if (type.Contains("life", StringComparison.OrdinalIgnoreCase)) { profile.AddLife(reward.value); life += reward.value; }
                else Log.Warn($"Achievement {id}: reward type {type} pays nothing");
            }
            profile.AchievementPropertiesValue = PropertiesJson();
            profile.NewAchievementUserValue = FlagsJson();
        });
        HasChanges = false;
        EventDispatcher.Instance.PostEvent(EventID.AchievementTaked);
        return new AchievementPayout(coin, diamond, life);
    }

    public AchievementPayout? ClaimAchievement(AchievementModel achievement) => ClaimAchievement(achievement.ID);

    // ---- reading ----

    public List<AchievementModel> GetListAchievements() => m_manager.GetAllAchievementsData();

    public List<AchievementModel> GetListAchievements(AchievementType type) => type switch
    {
        AchievementType.Once => m_manager.GetAllAchievementsDataWithTag(TAG_ONCE),
        AchievementType.RepeatDaily => m_manager.GetAllAchievementsDataWithTag(TAG_DAILY),
        _ => m_manager.GetAllAchievementsData().Where(a => string.IsNullOrEmpty(a.tag)).ToList(),
    };

    public float GetAchievementProgress(string id) => m_manager.GetAchievementProgress(id);

    public string? GetAchievementProgressString(string id) => m_manager.GetAchievementProgressString(id);

    public List<string> GetUnlockedAchievements() =>
        m_manager.GetAllAchievementsData().Where(a => a.isUnlocked).Select(a => a.ID).ToList();

    /// <summary>True when every unlocked achievement has been claimed (no dot to show).</summary>
    public bool IsAchievementCompletedHasClaimed() => m_manager.GetAllAchievementsData().All(a => !a.isUnlocked || a.isClaimed);

    /// <summary>Unlocked and not yet claimed.</summary>
    public bool IsClaimable(string id) => m_manager.GetAchievement(id)?.Model is { isUnlocked: true, isClaimed: false };

    // ---- debug entries ----

    public void DebugRaise(string property, int value) => LogAchievement(property, value, true);

    public void DebugUnlock(string id)
    {
        m_manager.MarkAchievementAsUnlocked(id);
        SaveAchievementData();
    }
}
