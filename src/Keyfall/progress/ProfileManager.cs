using System.Collections;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Services;
using Keyfall.Songs;

namespace Keyfall.Progress;

/// <summary>
/// Owns the player's profile: every change is saved on the device at once (the whole JSON text
/// under "user_data"), balance changes post their events, and rewards go through the counted adds.
/// </summary>
public sealed class ProfileManager : SingletonMono<ProfileManager>, IProfileSongs, IHighScoreStore
{
    public const int MaxLocalAvatarIndex = 10;
    public const int CoinCountSteps = 30;
    public const int DiamondCountSteps = 20;
    public const float CountStepSeconds = 0.01f;

    /// <summary>
    /// Stored setting: the profile in use replaced one that could not be read, so it must not
    /// overwrite the player's cloud record until the player chooses (sign-in, account choice).
    /// </summary>
    public const string NotForCloudKey = "user_data_not_for_cloud";

    // Save and load of every instance hold this one lock.
    private static readonly object _lock = new();

    private UserDataModel _profile = UserDataModel.New(UserDataModel.DefaultLife);
    private UserDataStore? _store;
    private bool _saving;
    private bool _saveAgain;
    private bool _isUserDataChanged;
    private bool _pushedAtStart;
    private bool _subscribed;
    // The stored file could not be read (not even moved aside): nothing is written over it.
    private bool _writeBlocked;
    // The saves of this session fail (until one succeeds again): the player was told once.
    private bool _saveFailing;
    private readonly List<ProfileNotice> _notices = new();
    private readonly BalanceCounter _coinCounter = new();
    private readonly BalanceCounter _diamondCounter = new();
    private Action<object?>? _onSignIn;
    private Action<object?>? _onSignOut;

    // ---- what the service is given (tests give fakes) ----

    /// <summary>The save-file store; the game's store when none is set.</summary>
    public SaveFileStore? Files { get; set; }

    /// <summary>The cloud and social services; none means nobody is ever signed in.</summary>
    public IProfileCloud? Cloud { get; set; }

    public IProfileAchievements? Achievements { get; set; }

    /// <summary>The resource bar, while it exists.</summary>
    public IBalanceDisplay? BalanceDisplay { get; set; }

    /// <summary>Stored settings; the game's when none is set.</summary>
    public SettingsStore? Settings { get; set; }

    /// <summary>The level table's row lookup; the game manager's when none is set.</summary>
    public Func<int, ConfigUserLevelItem>? LevelTable { get; set; }

    /// <summary>Reloads the game after the profile was replaced; the game manager's when none is set.</summary>
    public Action? ReloadGame { get; set; }

    public Random Random { get; set; } = Random.Shared;
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;
    public Func<string, bool> ResourceExists { get; set; } = Resources.Exists;

    /// <summary>The profile's entry in the save files; made over <see cref="Files"/> on first use.</summary>
    public UserDataStore Store
    {
        get => _store ??= new UserDataStore(Files ?? SaveFiles.Store, () => UtcNow());
        set => _store = value;
    }

    // ---- state ----

    /// <summary>The profile; other services read and change its lists in place.</summary>
    public static UserDataModel UserDataModel => Instance._profile;

    public UserDataModel Profile => _profile;

    public bool IsInitialized { get; private set; }

    /// <summary>How the last load found the stored profile.</summary>
    public ProfileLoadResult? LastLoad { get; private set; }

    /// <summary>Whole-profile writes done by this instance.</summary>
    public int SaveCount { get; private set; }

    /// <summary>
    /// True while the profile stands in for one that could not be read: it is never pushed to the
    /// cloud, and (when the file itself could not be read) it is not saved over the file either.
    /// </summary>
    public bool IsProfileFromFailedLoad => _writeBlocked || SettingsStore.GetInt(NotForCloudKey, 0) != 0;

    /// <summary>Whether local saves are held back because the stored file could not be read.</summary>
    public bool IsSaveBlocked => _writeBlocked;

    private SettingsStore SettingsStore => Settings ?? PlayerPrefs.Store;

    // ---- what the player must be told ----

    /// <summary>Problems with the stored profile the player has not been shown yet.</summary>
    public bool HasNotices
    {
        get { lock (_notices) return _notices.Count > 0; }
    }

    /// <summary>The problems not yet shown, oldest first; taking them clears them.</summary>
    public IReadOnlyList<ProfileNotice> TakeNotices()
    {
        lock (_notices)
        {
            var taken = _notices.ToArray();
            _notices.Clear();
            return taken;
        }
    }

    /// <summary>This session's progress is not on disk: the last save failed, or saves are held back.</summary>
    public bool IsUnsaved => _saveFailing || _writeBlocked;

    private void Tell(ProfileNoticeKind kind, string where)
    {
        lock (_notices) _notices.Add(new ProfileNotice(kind, where));
    }

    // ---- start-up ----

    public void Initialize()
    {
        try { Cloud?.Initialize(); }
        catch (Exception ex) { Log.Exception(ex, "Cloud start"); }
        InitializeUserData();
        // The catalogue's song cards ask this profile from now on.
        SongOwnership.Current = Songs;
        HighScoreManager.Store = this;
        if (!_subscribed)
        {
            _subscribed = true;
            _onSignIn = OnSignInCloud;
            _onSignOut = OnSignOutCloud;
            EventDispatcher.Instance.RegisterListener(EventID.CloudSignIn, _onSignIn);
            EventDispatcher.Instance.RegisterListener(EventID.CloudSignOut, _onSignOut);
        }
        IsInitialized = true;
    }

    public void InitializeUserData()
    {
        LoadLocalUserData();
        if (_pushedAtStart) return;
        _pushedAtStart = true;
        PushUserDataToSever();
    }

    public void LoadLocalUserData()
    {
        var saveNew = false;
        lock (_lock)
        {
            Log.Info("Load Local user data");
            var result = Store.Load(NewProfile, MaxLife);
            LastLoad = result;
            _profile = result.Profile;
            _writeBlocked = result.Outcome == ProfileLoadOutcome.Unreadable;
            switch (result.Outcome)
            {
                case ProfileLoadOutcome.Missing:
                    saveNew = true;
                    break;
                case ProfileLoadOutcome.Damaged:
                    SetNotForCloud(true);
                    Report("damaged");
                    Tell(ProfileNoticeKind.KeptAside, Store.Files.PathOf(result.KeptAsideAs!));
                    break;
                case ProfileLoadOutcome.Unreadable:
                    Report("unreadable");
                    Tell(ProfileNoticeKind.Unreadable, Store.Files.PathOf(UserDataStore.Key));
                    break;
            }
        }
        if (saveNew) SaveQuietly();
    }

    private void Report(string what)
    {
        try { GameAnalyser.Instance.LogEvent("user_data_corrupted", what); }
        catch (Exception ex) { Log.Warn("user_data_corrupted: " + ex.Message); }
    }

    public UserDataModel NewProfile() => UserDataModel.New(MaxLife);

    /// <summary>
    /// Writes the whole profile. A save asked for while one runs (on this thread) is done right
    /// after it; one from another thread waits for the lock. A store that fails twice is thrown.
    /// False when nothing was written because saves are held back (the stored file could not be read).
    /// </summary>
    public bool SaveLocalUserData()
    {
        lock (_lock)
        {
            if (_saving)
            {
                _isUserDataChanged = true;
                _saveAgain = true;
                return true;
            }
            if (_writeBlocked)
            {
                _isUserDataChanged = true;
                Log.Warn("Save user data held back: the stored profile could not be read and is left as it is.");
                return false;
            }
            _saving = true;
            try
            {
                do
                {
                    _saveAgain = false;
                    Log.Info("Save user data");
                    var text = _profile.ToJson();
                    if (string.IsNullOrEmpty(text)) break;
                    Store.Save(text);
                    SaveCount++;
                    _saveFailing = false;
                } while (_saveAgain);
            }
            finally
            {
                _saving = false;
            }
        }
        return true;
    }

    private int _holdSaves;

    /// <summary>
    /// Runs changes with their saves held back, then writes the profile once, so they reach the disk
    /// together (a reward and the flag that it was taken). True when that write succeeded; inside
    /// another such call the outer one writes.
    /// </summary>
    public bool SaveTogether(Action changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        _holdSaves++;
        try { changes(); }
        finally { _holdSaves--; }
        if (_holdSaves > 0) return true;
        return TrySave();
    }

    /// <summary>
    /// The save of a change: a failure is logged, the profile stays in memory and the next change
    /// tries again; the first failure of a run of them is kept for the player to be told.
    /// </summary>
    private void SaveQuietly()
    {
        if (_holdSaves > 0)
        {
            _isUserDataChanged = true;
            return;
        }
        TrySave();
    }

    /// <summary>Saves now; false when the profile did not reach the disk (held back, or the store failed).</summary>
    private bool TrySave()
    {
        try { return SaveLocalUserData(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cant save user_data!!! " + ex.Message);
            if (_saveFailing) return false;
            _saveFailing = true;
            Tell(ProfileNoticeKind.SaveFailed, Store.Files.Folder);
            return false;
        }
    }

    private void Changed()
    {
        _isUserDataChanged = true;
        SaveQuietly();
    }

    private void SetNotForCloud(bool on)
    {
        var store = SettingsStore;
        if ((store.GetInt(NotForCloudKey, 0) != 0) == on) return;
        if (on) store.SetInt(NotForCloudKey, 1);
        else store.DeleteKey(NotForCloudKey);
        store.Save();
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        if (!paused && IsInitialized) SaveQuietly();
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        EventDispatcher.Instance.RemoveListener(EventID.CloudSignIn, _onSignIn!);
        EventDispatcher.Instance.RemoveListener(EventID.CloudSignOut, _onSignOut!);
        _subscribed = false;
    }

    // ---- cloud ----

    public CloudUser? CurrentUser => Cloud?.CurrentUser;

    public void PushUserDataToSever()
    {
        var cloud = Cloud;
        var json = CloudPushText();
        if (cloud is null || json is null) return;
        Log.Info("PushUserData");
        cloud.SaveUserData(json);
    }

    /// <summary>The profile's text to store as the signed-in user's record, or null when nothing may be pushed.</summary>
    public string? CloudPushText()
    {
        if (Cloud?.CurrentUser is null) return null;
        if (IsProfileFromFailedLoad)
        {
            Log.Warn("PushUserData skipped: the profile stands in for one that could not be read.");
            return null;
        }
        return _profile.ToJson();
    }

    /// <summary>Replaces the whole profile (account choice, first cloud record, sign-out), saves it and reloads the game.</summary>
    public void SyncData(UserDataModel userData)
    {
        ArgumentNullException.ThrowIfNull(userData);
        userData.Normalize();
        lock (_lock)
        {
            var same = ReferenceEquals(userData, _profile);
            if (_writeBlocked && !same && (!Store.Exists || Store.KeepAside() is not null)) _writeBlocked = false;
            StopCounting();
            _profile = userData;
            // The player chose this profile: it may go to the cloud from now on.
            if (!_writeBlocked) SetNotForCloud(false);
        }
        Changed();
        // The lives now in use refill from their own anchor, not on the replaced profile's countdown.
        if (LifeManager.HasInstance && LifeManager.Instance is { IsInitialized: true } lives) lives.SetUpCountDown();
        Log.Info("Reload game");
        if (ReloadGame is { } reload) reload();
        else GameManager.Instance.ReloadGame();
    }

    public void ResetUserDatabase() => SyncData(NewProfile());

    public void OnSignInCloud(object? _) => Log.Info("OnSignInCloud");

    /// <summary>
    /// A cloud sign-out leaves the device with a fresh profile only once the server acknowledged the
    /// profile's upload; a session that ended any other way (nobody was signed in, the upload failed,
    /// the server ended it) keeps the profile.
    /// </summary>
    public void OnSignOutCloud(object? outcome)
    {
        if (outcome is CloudSignedOut { ProfileUploaded: true }) ResetUserDatabase();
        else Log.Info("Cloud sign-out: the profile stays on the device.");
    }

    // ---- properties ----

    public bool IsUserDataChanged
    {
        get => _isUserDataChanged;
        set
        {
            _isUserDataChanged = value;
            if (value) SaveQuietly();
        }
    }

    public int MaxLife
    {
        get
        {
            if (GameManager.HasInstance && GameManager.Instance.IsInitialized && GameManager.Instance.GameConfig.MaxLife > 0)
                return GameManager.Instance.GameConfig.MaxLife;
            return UserDataModel.DefaultLife;
        }
    }

    public string Name
    {
        get => _profile.Name;
        set { if (!string.Equals(_profile.Name, value, StringComparison.Ordinal)) { _profile.Name = value ?? ""; Changed(); } }
    }

    public List<int> ListThemesBought
    {
        get => _profile.ListThemesBought;
        set { if (!ReferenceEquals(_profile.ListThemesBought, value)) { _profile.ListThemesBought = value ?? new(); Changed(); } }
    }

    public string AvatarURL
    {
        get => _profile.AvatarURL;
        set { if (!string.Equals(_profile.AvatarURL, value, StringComparison.Ordinal)) { _profile.AvatarURL = value ?? ""; Changed(); } }
    }

    /// <summary>The built-in avatar; an index out of range is replaced by a random one (and saved) when read.</summary>
    public int LocalAvatarID
    {
        get
        {
            var id = _profile.AvatarLocalID;
            if (id < 0 || id >= MaxLocalAvatarIndex)
            {
                id = Random.Next(0, MaxLocalAvatarIndex);
                _profile.AvatarLocalID = id;
                Changed();
            }
            return id;
        }
        set { if (_profile.AvatarLocalID != value) { _profile.AvatarLocalID = value; Changed(); } }
    }

    public int Diamond
    {
        get => _profile.Diamond;
        set
        {
            if (_profile.Diamond == value) return;
            _profile.Diamond = value;
            _isUserDataChanged = true;
            EventDispatcher.Instance.PostEvent(EventID.DiamondChanged);
            SaveQuietly();
        }
    }

    public int Life
    {
        get => _profile.Life;
        set
        {
            if (_profile.Life == value) return;
            _profile.Life = value;
            Changed();
            EventDispatcher.Instance.PostEvent(EventID.LifeChanged);
        }
    }

    public int Level
    {
        get => _profile.Level;
        set
        {
            if (_profile.Level == value) return;
            _profile.Level = value;
            _isUserDataChanged = true;
            EventDispatcher.Instance.PostEvent(EventID.LevelChanged);
            SaveQuietly();
        }
    }

    public int Exp
    {
        get => _profile.CurrentEXP;
        set { if (_profile.CurrentEXP != value) { _profile.CurrentEXP = value; Changed(); } }
    }

    public int Coin
    {
        get => _profile.Coin;
        set
        {
            if (_profile.Coin == value) return;
            _profile.Coin = value;
            _isUserDataChanged = true;
            EventDispatcher.Instance.PostEvent(EventID.CoinChanged);
            SaveQuietly();
        }
    }

    public int WinCount
    {
        get => _profile.CountWin;
        set { if (_profile.CountWin != value) { _profile.CountWin = value; Changed(); } }
    }

    public int LoseCount
    {
        get => _profile.CountLose;
        set { if (_profile.CountLose != value) { _profile.CountLose = value; Changed(); } }
    }

    public string LastLifeCountdownUnixTimeStamp
    {
        get => _profile.LastLifeCountdownUnixTimeStamp;
        set
        {
            if (string.Equals(_profile.LastLifeCountdownUnixTimeStamp, value, StringComparison.Ordinal)) return;
            _profile.LastLifeCountdownUnixTimeStamp = value ?? "";
            Changed();
        }
    }

    public string LastTimeWheelFortune
    {
        get => _profile.LastTimeWheelFortune;
        set { if (!string.Equals(_profile.LastTimeWheelFortune, value, StringComparison.Ordinal)) { _profile.LastTimeWheelFortune = value ?? ""; Changed(); } }
    }

    public string AchievementPropertiesValue
    {
        get => _profile.AchievementPropertiesValue;
        set { if (!string.Equals(_profile.AchievementPropertiesValue, value, StringComparison.Ordinal)) { _profile.AchievementPropertiesValue = value ?? ""; Changed(); } }
    }

    public string NewAchievementUserValue
    {
        get => _profile.NewAchievementUserValue;
        set { if (!string.Equals(_profile.NewAchievementUserValue, value, StringComparison.Ordinal)) { _profile.NewAchievementUserValue = value ?? ""; Changed(); } }
    }

    /// <summary>Can only be switched on: any assignment that differs stores true.</summary>
    public bool IsRemoveAds
    {
        get => _profile.IsRemoveAds;
        set { if (_profile.IsRemoveAds != value) { _profile.IsRemoveAds = true; Changed(); } }
    }

    public bool IsRated
    {
        get => _profile.IsRated;
        set { if (_profile.IsRated != value) { _profile.IsRated = value; Changed(); } }
    }

    public int CountShowRate
    {
        get => _profile.CountShowRate;
        set { if (_profile.CountShowRate != value) { _profile.CountShowRate = value; Changed(); } }
    }

    /// <summary>Stored and saved on every assignment.</summary>
    public Dictionary<string, int> HighScoreMiniGame
    {
        get => _profile.HighScoreMiniGame;
        set { _profile.HighScoreMiniGame = value ?? new(); Changed(); }
    }

    // ---- counted adds ----

    public void AddCoin(int value) => CountedAdd(BalanceKind.Coin, value);

    public void AddDiamond(int value) => CountedAdd(BalanceKind.Diamond, value);

    public void AddLife(int value) => CountedAdd(BalanceKind.Life, value);

    /// <summary>Spends coins when there are enough; false (and nothing spent) otherwise.</summary>
    public bool TrySpendCoin(int amount) => TrySpend(BalanceKind.Coin, amount);

    public bool TrySpendDiamond(int amount) => TrySpend(BalanceKind.Diamond, amount);

    public bool TrySpendLife(int amount) => TrySpend(BalanceKind.Life, amount);

    /// <summary>
    /// Buys a board theme: the price leaves the committed balance (coins, or diamonds) and the theme joins
    /// the bought list in one change, saved once. False (nothing changed) when the balance is short.
    /// </summary>
    public bool BuyTheme(int themeId, int price, bool diamonds)
    {
        if (price < 0) return false;
        if (_profile.ListThemesBought.Contains(themeId)) return true;
        var balance = diamonds ? _profile.Diamond : _profile.Coin;
        if (balance < price) return false;
        var counter = diamonds ? _diamondCounter : _coinCounter;
        var shownFrom = counter.IsRunning ? counter.Shown : balance;
        if (diamonds) _profile.Diamond = balance - price;
        else _profile.Coin = balance - price;
        _profile.ListThemesBought.Add(themeId);
        Changed();
        EventDispatcher.Instance.PostEvent(diamonds ? EventID.DiamondChanged : EventID.CoinChanged);
        if (shownFrom != balance - price)
        {
            counter.Routine?.Stop();
            counter.Shown = shownFrom;
            counter.IsRunning = true;
            var kind = diamonds ? BalanceKind.Diamond : BalanceKind.Coin;
            counter.Routine = StartCoroutine(IECount(kind, counter, shownFrom, balance - price, diamonds ? DiamondCountSteps : CoinCountSteps), "IEAdd" + kind);
        }
        return true;
    }

    /// <summary>What the resource bar shows for coins: the counted number while a count runs, else the balance.</summary>
    public int ShownCoin => _coinCounter.IsRunning ? _coinCounter.Shown : Coin;

    public int ShownDiamond => _diamondCounter.IsRunning ? _diamondCounter.Shown : Diamond;

    public bool IsCounting => _coinCounter.IsRunning || _diamondCounter.IsRunning;

    private enum BalanceKind { Coin, Diamond, Life }

    private int Balance(BalanceKind kind) => kind switch
    {
        BalanceKind.Coin => Coin,
        BalanceKind.Diamond => Diamond,
        _ => Life,
    };

    private bool TrySpend(BalanceKind kind, int amount)
    {
        if (amount < 0 || Balance(kind) < amount) return false;
        CountedAdd(kind, -amount);
        return true;
    }

    /// <summary>
    /// The new balance is committed (event and save) at once; the resource bar then counts from
    /// what it showed to the new balance. A balance never goes below 0.
    /// </summary>
    private void CountedAdd(BalanceKind kind, int value)
    {
        if (value == 0) return;
        if (value > 0) PlaySound(kind);
        var start = Balance(kind);
        var target = (long)start + value;
        if (target < 0)
        {
            Log.Warn($"{kind}: {start} {value} would go below 0; it stops at 0.");
            target = 0;
        }
        var next = (int)Math.Min(target, int.MaxValue);
        var counter = kind switch
        {
            BalanceKind.Coin => _coinCounter,
            BalanceKind.Diamond => _diamondCounter,
            _ => null,
        };
        var shownFrom = counter is { IsRunning: true } ? counter.Shown : start;
        switch (kind)
        {
            case BalanceKind.Coin: Coin = next; break;
            case BalanceKind.Diamond: Diamond = next; break;
            default: Life = next; break;
        }
        if (counter is null || shownFrom == next) return;
        counter.Routine?.Stop();
        counter.Shown = shownFrom;
        counter.IsRunning = true;
        var steps = kind == BalanceKind.Coin ? CoinCountSteps : DiamondCountSteps;
        counter.Routine = StartCoroutine(IECount(kind, counter, shownFrom, next, steps), "IEAdd" + kind);
    }

    private IEnumerator IECount(BalanceKind kind, BalanceCounter counter, int start, int target, int steps)
    {
        var step = Math.Max(1L, Math.Abs((long)target - start) / steps);
        if (target < start) step = -step;
        long counted = start;
        while (step > 0 ? counted < target : counted > target)
        {
            counted += step;
            counter.Shown = (int)Math.Clamp(counted, int.MinValue, int.MaxValue);
            Show(kind, counter.Shown);
            yield return new WaitForSeconds(CountStepSeconds);
        }
        counter.Shown = target;
        counter.IsRunning = false;
        counter.Routine = null;
        Show(kind, target);
    }

    private void Show(BalanceKind kind, int value)
    {
        var display = BalanceDisplay;
        if (display is null) return;
        if (kind == BalanceKind.Coin) display.ShowCoin(value);
        else display.ShowDiamond(value);
    }

    private void StopCounting()
    {
        foreach (var c in new[] { _coinCounter, _diamondCounter })
        {
            c.Routine?.Stop();
            c.Routine = null;
            c.IsRunning = false;
        }
    }

    private static void PlaySound(BalanceKind kind)
    {
        if (!SoundManager.IsInitialize) return;
        SoundManager.Instance.PlaySound(kind switch
        {
            BalanceKind.Coin => SoundManager.Coin,
            BalanceKind.Diamond => SoundManager.Diamond,
            _ => SoundManager.Life,
        });
    }

    private sealed class BalanceCounter
    {
        public bool IsRunning;
        public int Shown;
        public Routine? Routine;
    }

    // ---- store purchases ----

    /// <summary>Whether a store transaction was already paid into this profile.</summary>
    public bool IsPurchaseDelivered(string transaction) => _profile.DeliveredPurchases.Contains(transaction);

    /// <summary>
    /// Pays a store transaction once: the goods and the transaction's id go into the same save. False
    /// (and nothing kept) when that save did not reach the disk, so the receipt stays open and is paid
    /// at the next start. A transaction already paid pays nothing and is true.
    /// </summary>
    public bool DeliverPurchase(string transaction, int diamonds, int coins, bool removeAds)
    {
        ArgumentException.ThrowIfNullOrEmpty(transaction);
        if (IsPurchaseDelivered(transaction)) return true;
        var (diamond0, coin0, removeAds0) = (_profile.Diamond, _profile.Coin, _profile.IsRemoveAds);
        var saved = SaveTogether(() =>
        {
            _profile.DeliveredPurchases.Add(transaction);
            if (diamonds > 0) AddDiamond(diamonds);
            if (coins > 0) AddCoin(coins);
            if (removeAds) IsRemoveAds = true;
            _isUserDataChanged = true;
        });
        if (saved) return true;
        // Not on the disk: undone, so what the player sees is what the next start will pay.
        _profile.DeliveredPurchases.Remove(transaction);
        _profile.IsRemoveAds = removeAds0;
        StopCounting();
        if (_profile.Diamond != diamond0) { _profile.Diamond = diamond0; EventDispatcher.Instance.PostEvent(EventID.DiamondChanged); }
        if (_profile.Coin != coin0) { _profile.Coin = coin0; EventDispatcher.Instance.PostEvent(EventID.CoinChanged); }
        Show(BalanceKind.Coin, coin0);
        Show(BalanceKind.Diamond, diamond0);
        return false;
    }

    // ---- levels ----

    public ConfigUserLevelItem GetLevelRow(int level) =>
        LevelTable is { } table ? table(level <= 0 ? 1 : level) : GameManager.Instance.GetConfigUserByLevel(level);

    private static int Needed(ConfigUserLevelItem row) => Math.Max(1, row.ExpNeedtoNextLevel);

    /// <summary>Adds experience; returns the levels reached, in rising order.</summary>
    public List<int> AddExpForUser(int expAdd)
    {
        var reached = new List<int>();
        if (expAdd <= 0)
        {
            EventDispatcher.Instance.PostEvent(EventID.ExpChanged);
            return reached;
        }
        var row = GetLevelRow(Level);
        _profile.CurrentEXP = (int)Math.Min(int.MaxValue, (long)_profile.CurrentEXP + expAdd);
        while (_profile.CurrentEXP >= Needed(row))
        {
            _profile.CurrentEXP -= Needed(row);
            Level = Level + 1;
            row = GetLevelRow(Level);
            reached.Add(Level);
        }
        Changed();
        EventDispatcher.Instance.PostEvent(EventID.ExpChanged);
        return reached;
    }

    /// <summary>
    /// The entry after a run: replaces the game manager's <c>ListLevelUp</c> with the levels this gain
    /// reached. True when the level-up popup should open (levels reached, not the advert edition).
    /// </summary>
    public bool ExpAdd(int expAdd)
    {
        var list = GameManager.Instance.ListLevelUp;
        list.Clear();
        list.AddRange(AddExpForUser(expAdd));
        return list.Count > 0 && !GameManager.RemoteConfigData.IsVersionSongAds;
    }

    /// <summary>The experience needed to rise from the current level: the same row the level-up rule uses.</summary>
    public int ExpToNextLevel => Needed(GetLevelRow(Level));

    /// <summary>The experience bar's fill, 0 to 1.</summary>
    public float LevelProgress => Math.Clamp(Exp / (float)ExpToNextLevel, 0f, 1f);

    /// <summary>The experience text "x/y".</summary>
    public string LevelProgressText => Exp + "/" + ExpToNextLevel;

    /// <summary>The row of the next level: what reaching it pays and which songs it shows.</summary>
    public ConfigUserLevelItem NextLevelRow => GetLevelRow(Level + 1);

    // ---- songs: the catalogue's rules over this profile ----

    private SongOwnership? _songs;

    /// <summary>Owning, buying and unlocking songs over this profile.</summary>
    public SongOwnership Songs => _songs ??= new SongOwnership(this, static () => GameManager.RemoteConfigData.IsVersionSongAds);

    public bool IsOwnSong(SongDataModel song) => Songs.IsOwnSong(song);

    /// <summary>Buys a song with diamonds or coins; false (and nothing changes) for another price or too little currency.</summary>
    public bool BoughtSong(SongDataModel song) => Songs.BoughtSong(song);

    /// <summary>The advert unlock: nothing for a level song or one already owned.</summary>
    public void UnlockSong(SongDataModel song) => Songs.UnlockSong(song);

    public bool IsFavoriteSong(SongDataModel song) => Songs.IsFavoriteSong(song);

    /// <summary>Toggles the favourite; true when the song is now a favourite.</summary>
    public bool AddSongFavorite(SongDataModel song) => Songs.AddSongFavorite(song);

    IReadOnlyList<int> IProfileSongs.ListSongBoughtID => _profile.ListSongBoughtID;

    IReadOnlyList<int> IProfileSongs.ListSongFavoriteID => _profile.ListSongFavoriteID;

    void IProfileSongs.AddBoughtSong(int songID)
    {
        if (_profile.ListSongBoughtID.Contains(songID)) return;
        _profile.ListSongBoughtID.Add(songID);
        Changed();
    }

    void IProfileSongs.SetFavoriteSong(int songID, bool favorite)
    {
        var list = _profile.ListSongFavoriteID;
        list.RemoveAll(id => id == songID);
        if (favorite) list.Add(songID);
        Changed();
    }

    void IProfileSongs.LogUnlockSong() => Achievements?.LogAchievement(ProfileAchievements.UnlockSong, 1, true);

    IReadOnlyList<ISongHighScore> IHighScoreStore.ListHighScore => _profile.ListHighScore;

    IDictionary<string, int> IHighScoreStore.HighScoreMiniGame => _profile.HighScoreMiniGame;

    void IHighScoreStore.Save() => Changed();

    /// <summary>Stores the best result of the song being played (the entry of the current song, or the entry's own name).</summary>
    public void UpdateSongScore(SongItemModel song)
    {
        ArgumentNullException.ThrowIfNull(song);
        var key = GameSession.Current.CurrentSong?.Name ?? song.ItemName;
        var list = _profile.ListHighScore;
        var index = list.FindIndex(e => e.ItemName == key);
        if (index >= 0) list[index] = song;
        else list.Add(song);
        Changed();
    }

    // ---- avatars ----

    /// <summary>The social picture when signed in and loaded, else the built-in avatar.</summary>
    public string GetUserAvatar()
    {
        if (Cloud is { CurrentUser: not null, SocialPicture: { Length: > 0 } picture }) return picture;
        return GetLocalAvatar(LocalAvatarID);
    }

    /// <summary>The built-in avatar picture; an id out of range is 0, a missing picture falls back to number 1.</summary>
    public string GetLocalAvatar(int id)
    {
        if (id < 0 || id >= MaxLocalAvatarIndex) id = 0;
        var path = GameDataFilePath.LocalAvatar + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return ResourceExists(path) ? path : GameDataFilePath.LocalAvatar + "1";
    }
}
