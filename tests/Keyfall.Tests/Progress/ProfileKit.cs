using Keyfall.App;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Tests.Engine;

namespace Keyfall.Tests.Progress;

/// <summary>A cloud that is signed in or not, as the test says, and keeps what it was sent.</summary>
public sealed class FakeCloud : IProfileCloud
{
    public CloudUser? CurrentUser { get; set; }
    public string? SocialUserId { get; set; }
    public string? SocialPicture { get; set; }
    public readonly List<string> Saved = new();
    public int Initialized;

    public void Initialize() => Initialized++;
    public void SaveUserData(string json) => Saved.Add(json);
}

public sealed class FakeAchievements : IProfileAchievements
{
    public readonly List<(string Property, int Value, bool Save)> Logged = new();
    public void LogAchievement(string achievementProperty, int value, bool saveData) => Logged.Add((achievementProperty, value, saveData));
    public readonly List<RunFigures> Runs = new();
    public void LogRunEnd(RunFigures figures) => Runs.Add(figures);
}

public sealed class RecordingDisplay : IBalanceDisplay
{
    public readonly List<int> Coins = new();
    public readonly List<int> Diamonds = new();
    public void ShowCoin(int value) => Coins.Add(value);
    public void ShowDiamond(int value) => Diamonds.Add(value);
}

/// <summary>A small level table: row n asks <c>100 × n</c>, pays <c>10 × n</c> coins and n diamonds; rows 1 to 5 only.</summary>
public static class TestLevels
{
    public static ConfigUserLevelItemList Table(int rows = 5) => new()
    {
        ConfigUserLevelItems = Enumerable.Range(1, rows).Select(n => new ConfigUserLevelItem
        {
            Level = n,
            ExpNeedtoNextLevel = 100 * n,
            RewardCoin = 10 * n,
            RewardDiamond = n,
            RewardLife = 1,
        }).ToList(),
    };
}

/// <summary>
/// An engine on a manual clock with a profile service over a save folder. "Restart" drops the
/// engine and builds a new one on the same folder, as a new process would.
/// </summary>
public sealed class ProfileKit : IDisposable
{
    public readonly TempFolder Data;
    private readonly bool _ownsData;
    public HeadlessHost Host = null!;
    public ProfileManager Profile = null!;
    public SaveFileStore Files = null!;
    public SettingsStore Settings = null!;
    public readonly FakeCloud Cloud = new();
    public readonly FakeAchievements Achievements = new();
    public readonly RecordingDisplay Display = new();
    public ConfigUserLevelItemList Levels = TestLevels.Table();
    public DateTime Now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    public int Reloads;
    public readonly List<EventID> Events = new();
    public string? Password;
    private readonly Keyfall.Songs.SongOwnership _songRulesBefore = Keyfall.Songs.SongOwnership.Current;
    private readonly Keyfall.Gameplay.IHighScoreStore? _scoresBefore = Keyfall.Gameplay.HighScoreManager.Store;

    public ProfileKit(string? password = null, TempFolder? data = null)
    {
        Password = password;
        _ownsData = data is null;
        Data = data ?? new TempFolder();
    }

    public string SavesFolder => Path.Combine(Data.Path, "saves");
    public string UserDataPath => Path.Combine(SavesFolder, UserDataStore.Key);

    /// <summary>Builds the engine and the service; <paramref name="initialize"/> runs its start-up.</summary>
    public ProfileKit Start(bool initialize = true)
    {
        Host = new HeadlessHost(Data.Path);
        KeyfallGame.ProvideServices(Host.Engine);
        Files = new SaveFileStore(SavesFolder, Password);
        Settings = new SettingsStore(Data.Path);
        PlayerPrefs.Store = Settings;
        Profile = ProfileManager.Instance;
        Profile.Files = Files;
        Profile.Settings = Settings;
        Profile.Cloud = Cloud;
        Profile.Achievements = Achievements;
        Profile.BalanceDisplay = Display;
        Profile.LevelTable = l => Levels.GetConfigUserByLevel(l);
        Profile.ReloadGame = () => Reloads++;
        Profile.UtcNow = () => Now;
        Profile.Random = new Random(7);
        foreach (var id in new[] { EventID.CoinChanged, EventID.DiamondChanged, EventID.LifeChanged, EventID.LevelChanged, EventID.ExpChanged })
        {
            var e = id;
            EventDispatcher.Instance.RegisterListener(e, _ => Events.Add(e));
        }
        if (initialize) Profile.Initialize();
        return this;
    }

    /// <summary>A new process on the same data folder.</summary>
    public ProfileKit Restart(bool initialize = true)
    {
        Host.Engine.Shutdown();
        Events.Clear();
        return Start(initialize);
    }

    public void WriteStored(string text) => Files.Save(UserDataStore.Key, text, encrypt: Password is not null);

    public void WriteStoredBytes(byte[] bytes)
    {
        Directory.CreateDirectory(SavesFolder);
        File.WriteAllBytes(UserDataPath, bytes);
    }

    /// <summary>The stored profile as a fresh reader sees it.</summary>
    public UserDataModel? ReadStored() => UserDataModel.FromJson(Files.Load(UserDataStore.Key), 15);

    public void Frames(int n) => Host.StepFrames(n);

    public LifeManager Lives = null!;

    /// <summary>The lives service on the wall clock <see cref="Now"/>, started as at start-up.</summary>
    public LifeManager StartLives(int secondsPerLife = 600)
    {
        Lives = LifeManager.Instance;
        Lives.Profile = Profile;
        Lives.UtcNow = () => Now;
        Lives.SecondsPerLifeOverride = secondsPerLife;
        Lives.Initialize();
        return Lives;
    }

    /// <summary>The app stays open for <paramref name="seconds"/>: frames step and the wall clock moves with them.</summary>
    public void RunOpen(double seconds, float dt = 0.25f)
    {
        var end = Now.AddSeconds(seconds);
        while (Now < end)
        {
            Now = Now.AddSeconds(dt);
            Host.Step(dt);
        }
    }

    /// <summary>The app goes to the background for a while and comes back.</summary>
    public void Background(TimeSpan away)
    {
        Host.SetFocus(false);
        Host.Step();
        Now += away;
        Host.SetFocus(true);
        Host.Step(0f);
    }

    public void Dispose()
    {
        Keyfall.Songs.SongOwnership.Current = _songRulesBefore;
        Keyfall.Gameplay.HighScoreManager.Store = _scoresBefore;
        if (_ownsData) Data.Dispose();
    }
}
