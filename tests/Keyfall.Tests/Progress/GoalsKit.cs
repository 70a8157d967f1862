using Keyfall.Core;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.Tests.Progress;

/// <summary>
/// The goal services over a profile on a save folder, with the packaged tables and a clock the test
/// sets. "Restart" is a new process on the same folder at the clock's time.
/// </summary>
public sealed class GoalsKit : IDisposable
{
    public readonly ProfileKit K;
    public readonly SetWallClock Clock;
    public AchievementHelper Achievements = null!;
    public DailyRewardHelper Daily = null!;
    public WheelFortuneHelper Wheel = null!;
    public ExchangeHelper Exchange = null!;
    public PurchasingHelper Purchases = null!;
    public int MaxSpins = 3;
    public int MaxFreeAds = 5;
    public Func<string, string?>? Tables;
    public Func<string?>? GiftTable;

    public GoalsKit(DateTime now, bool start = true)
    {
        K = new ProfileKit();
        Clock = new SetWallClock(now);
        if (start) Start();
    }

    public ProfileManager Profile => K.Profile;
    public SettingsStore Settings => K.Settings;

    /// <summary>Starts as the game does: the store, the profile, the achievements, then the delivery of open receipts.</summary>
    public GoalsKit Start(IPurchaseStore? store = null)
    {
        K.Start(initialize: false);
        Wire(store);
        return this;
    }

    private void Wire(IPurchaseStore? store)
    {
        WallClock.Current = Clock;
        Purchases = PurchasingHelper.Instance;
        Purchases.Profile = K.Profile;
        if (store is not null) Purchases.InitializePurchasing(store);
        K.Profile.Initialize();
        Achievements = AchievementHelper.Instance;
        Achievements.Profile = K.Profile;
        Achievements.Settings = K.Settings;
        Achievements.Clock = Clock;
        Achievements.KeptAsideFolder = K.SavesFolder;
        if (Tables is not null) Achievements.LoadResource = Tables;
        K.Profile.Achievements = Achievements;
        Achievements.Initialize();
        Daily = DailyRewardHelper.Instance;
        Daily.Profile = K.Profile;
        Daily.Settings = K.Settings;
        Daily.Clock = Clock;
        if (GiftTable is not null) Daily.LoadTable = GiftTable;
        Wheel = WheelFortuneHelper.Instance;
        Wheel.Profile = K.Profile;
        Wheel.Settings = K.Settings;
        Wheel.Clock = Clock;
        Wheel.MaxDailySpins = () => MaxSpins;
        Exchange = ExchangeHelper.Instance;
        Exchange.Profile = K.Profile;
        Exchange.Settings = K.Settings;
        Exchange.Clock = Clock;
        Exchange.MaxDailyAdsReward = () => MaxFreeAds;
    }

    /// <summary>The app closes (its settings written, as each frame does) and starts again at <paramref name="at"/>.</summary>
    public GoalsKit Restart(DateTime? at = null, IPurchaseStore? store = null)
    {
        K.Settings.Save();
        if (at is { } t) Clock.Now = t;
        K.Restart(initialize: false);
        Wire(store);
        return this;
    }

    public int Value(string property) => Achievements.Manager.GetPropertyValue(property);

    public AchievementModel Model(string id) => Achievements.Manager.GetAchievement(id)!.Model;

    public void Dispose() => K.Dispose();
}
