using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Progress;

/// <summary>
/// So many uses per local day (wheel spins, free-diamond adverts), kept in a stored setting as the
/// day of the last use + "_" + the uses on that day. What is left is worked out once per launch and
/// then only lowered; a new day gives everything back at the next launch.
/// </summary>
public sealed class DailyAllowance
{
    private readonly string _key;
    private readonly Func<int> _max;
    private readonly Func<SettingsStore> _settings;
    private readonly Func<IWallClock> _clock;
    private int _left = -1;

    public DailyAllowance(string key, Func<int> max, Func<SettingsStore> settings, Func<IWallClock> clock)
    {
        _key = key;
        _max = max;
        _settings = settings;
        _clock = clock;
    }

    /// <summary>Uses per day; a limit below 0 is taken as 0.</summary>
    public int Max
    {
        get
        {
            var max = _max();
            if (max >= 0) return max;
            Log.Warn($"{_key}: a daily limit of {max} is taken as 0");
            return 0;
        }
    }

    /// <summary>Uses left today, worked out on first use after the launch.</summary>
    public int Left
    {
        get
        {
            if (_left < 0) _left = Math.Max(0, Max - TakenToday(store: true));
            return _left;
        }
    }

    /// <summary>Nothing used yet today.</summary>
    public bool IsFirstToday => Left == Max;

    /// <summary>The uses the stored setting shows for today (a new, empty setting is stored as none).</summary>
    private int TakenToday(bool store)
    {
        var settings = _settings();
        var now = _clock().Now;
        var text = settings.GetString(_key, "");
        if (string.IsNullOrEmpty(text))
        {
            if (store) settings.SetString(_key, DayStamp.Format(now, 0));
            return 0;
        }
        if (!DayStamp.TryParse(text, out var date, out var count))
        {
            Log.Warn($"{_key}: the stored \"{text}\" cannot be read; counted as nothing used today");
            return 0;
        }
        if (count < 0)
        {
            Log.Warn($"{_key}: a stored count of {count} is taken as 0");
            count = 0;
        }
        var days = DayStamp.DaysSince(date, now);
        // A day ahead of the clock counts as today: moving the clock back refills nothing.
        if (days < 0) Log.Warn($"{_key}: the stored day lies ahead of the clock; counted as today");
        return days <= 0 ? count : 0;
    }

    /// <summary>Uses one: stores today's count and lowers what is left. False when none is left.</summary>
    public bool TryTake()
    {
        if (Left <= 0) return false;
        var settings = _settings();
        var count = TakenToday(store: false) + 1;
        settings.SetString(_key, DayStamp.Format(_clock().Now, count));
        settings.Save();
        _left--;
        return true;
    }
}
