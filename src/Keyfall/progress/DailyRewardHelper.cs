using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Progress;

/// <summary>How one day of the gift cycle shows.</summary>
public enum DailyRewardType
{
    Claimed = 0,
    Claimable = 1,
    Unclaimable = 2,
}

/// <summary>One row of the gift table: what a day of the cycle gives.</summary>
public sealed record DailyRewardRow(int Diamond, int Coin, int Life);

/// <summary>
/// The day the gift popup shows: <see cref="IndexAndDay"/> is the text stored when it is taken
/// (date + "_" + streak position), <see cref="Index"/> that position.
/// </summary>
public sealed record DailyGiftDay(string IndexAndDay, int Index, bool IsTakeToday);

/// <summary>
/// The daily gift: a streak down the gift table, one gift per local calendar day, back to the first
/// row when a day is missed, the last row for every day past the end. The gift is paid when it is
/// claimed, so closing the popup afterwards loses nothing.
/// </summary>
public sealed class DailyRewardHelper : SingletonMono<DailyRewardHelper>
{
    public const string TablePath = "Database/dailyreward";
    public const string Today = "Today";
    public const string Yesterday = "Yesterday";
    public const string Tomorrow = "Tomorow";

    private List<DailyRewardRow>? _rows;

    public ProfileManager? Profile { get; set; }
    public SettingsStore? Settings { get; set; }
    public IWallClock? Clock { get; set; }

    /// <summary>The gift table's text; the packaged resource when none is set.</summary>
    public Func<string?> LoadTable { get; set; } = static () => Resources.LoadText(TablePath);

    private ProfileManager P => Profile ?? ProfileManager.Instance;
    private SettingsStore S => Settings ?? PlayerPrefs.Store;
    private IWallClock C => Clock ?? WallClock.Current;

    /// <summary>Whether today's gift has been taken (the home menu's flag).</summary>
    public bool IsTakenailyReward { get; private set; }

    /// <summary>The gift table, read on first use. Rows that are not three whole numbers are left out.</summary>
    public IReadOnlyList<DailyRewardRow> Rows => _rows ??= ReadRows(LoadTable());

    /// <summary>Forgets the table read (a test changing it).</summary>
    public void ReloadTable() => _rows = null;

    public static List<DailyRewardRow> ReadRows(string? text)
    {
        var rows = new List<DailyRewardRow>();
        if (text is null)
        {
            Log.Error("Daily gift: the table " + TablePath + " is missing; no gift can be given");
            return rows;
        }
        var line = 1;
        foreach (var entry in CSVParser.Parse(text))
        {
            line++;
            if (entry.GetValueOrDefault("Diamond") is not int diamond || entry.GetValueOrDefault("Coin") is not int coin || entry.GetValueOrDefault("Life") is not int life)
            {
                Log.Warn($"Daily gift: row {line} is not three whole numbers (Diamond, Coin, Life); left out");
                continue;
            }
            if (diamond < 0 || coin < 0 || life < 0)
            {
                Log.Warn($"Daily gift: row {line} has a negative reward; it gives 0 there");
                (diamond, coin, life) = (Math.Max(0, diamond), Math.Max(0, coin), Math.Max(0, life));
            }
            rows.Add(new DailyRewardRow(diamond, coin, life));
        }
        if (rows.Count == 0) Log.Error("Daily gift: the table " + TablePath + " has no rows; no gift can be given");
        return rows;
    }

    // ---- the day ----

    public bool IsTodayTakenailyReward()
    {
        var text = S.GetString(PlayerPrefDefine.DailyReward, "");
        if (string.IsNullOrEmpty(text)) return false;
        if (!DayStamp.TryParse(text, out var date, out _)) return false;
        return DayStamp.DaysSince(date, C.Now) <= 0;
    }

    /// <summary>Whether the popup already opened by itself today (an unreadable day counts as today).</summary>
    public bool IsTodayShowDailyRewardAuto()
    {
        var text = S.GetString(PlayerPrefDefine.DailyRewardIsShow, "");
        if (string.IsNullOrEmpty(text)) return false;
        if (!DayStamp.TryParse(text, out var date)) return true;
        return DayStamp.DaysSince(date, C.Now) <= 0;
    }

    /// <summary>Works out today's position in the streak from the last gift taken.</summary>
    public DailyGiftDay WorkOutDay()
    {
        var now = C.Now;
        var text = S.GetString(PlayerPrefDefine.DailyReward, "");
        if (string.IsNullOrEmpty(text)) return new DailyGiftDay(DayStamp.Format(now, 0), 0, false);
        if (!DayStamp.TryParse(text, out var date, out var index) || index < 0)
        {
            Log.Warn("Daily gift: the stored day \"" + text + "\" cannot be read; the streak starts over");
            return new DailyGiftDay(DayStamp.Format(now, 0), 0, false);
        }
        var days = DayStamp.DaysSince(date, now);
        if (days == 1) return new DailyGiftDay(DayStamp.Format(now, index + 1), index + 1, false);
        if (days >= 2) return new DailyGiftDay(DayStamp.Format(now, 0), 0, false);
        if (days < 0) Log.Warn("Daily gift: the stored day " + text + " lies ahead of the clock; no gift until then");
        return new DailyGiftDay(text, index, true);
    }

    /// <summary>Notes that the popup is opening now and works out its day.</summary>
    public DailyGiftDay ShowDailyReward()
    {
        S.SetString(PlayerPrefDefine.DailyRewardIsShow, DayStamp.Format(C.Now));
        var day = WorkOutDay();
        IsTakenailyReward = day.IsTakeToday;
        return day;
    }

    /// <summary>The home menu's check at its start.</summary>
    public bool RefreshIsTakenailyReward() => IsTakenailyReward = IsTodayTakenailyReward();

    /// <summary>Today's row of the table for a day: its index, or the last row past the end; -1 without rows.</summary>
    public int RowOf(DailyGiftDay day) => Rows.Count == 0 ? -1 : Math.Min(day.Index, Rows.Count - 1);

    public DailyRewardType StateOf(int row, DailyGiftDay day)
    {
        var today = RowOf(day);
        if (row == today) return day.IsTakeToday ? DailyRewardType.Claimed : DailyRewardType.Claimable;
        return row < today ? DailyRewardType.Claimed : DailyRewardType.Unclaimable;
    }

    public string LabelOf(int row, DailyGiftDay day)
    {
        if (row == RowOf(day)) return Today;
        if (row == day.Index - 1) return Yesterday;
        if (row == day.Index + 1) return Tomorrow;
        return "";
    }

    /// <summary>
    /// Takes today's gift: the day is stored, then the row is paid (one save). Null when today's gift
    /// was taken already or the table has no rows. The day is worked out again at the claim, so a
    /// popup left open over midnight pays the new day once.
    /// </summary>
    public DailyRewardRow? Claim()
    {
        var day = WorkOutDay();
        var row = RowOf(day);
        if (day.IsTakeToday || row < 0) return null;
        var gift = Rows[row];
        S.SetString(PlayerPrefDefine.DailyReward, day.IndexAndDay);
        S.Save();
        var profile = P;
        profile.SaveTogether(() =>
        {
            profile.AddDiamond(gift.Diamond);
            profile.AddCoin(gift.Coin);
            profile.AddLife(gift.Life);
        });
        IsTakenailyReward = true;
        Log.Info($"Daily gift: day {day.Index + 1} taken ({gift.Coin} coins, {gift.Diamond} diamonds, {gift.Life} lives)");
        return gift;
    }
}
