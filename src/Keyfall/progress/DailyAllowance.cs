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
    private readonly string m_key;
    private readonly Func<int> m_max;
    private readonly Func<SettingsStore> m_settings;
    private readonly Func<IWallClock> m_clock;
    private int m_left = -1;

    public DailyAllowance(string key, Func<int> max, Func<SettingsStore> settings, Func<IWallClock> clock)
    {
        m_key = key;
        m_max = max;
        m_settings = settings;
        m_clock = clock;
    }

    /// <summary>Uses per day; a limit below 0 is taken as 0.</summary>
    public int Max
    {
        get
        {
            var max = m_max();
            if (max >= 0) return max;
            Log.Warn($"{m_key}: a daily limit of {max} is taken as 0");
            return 0;
        }
    }

    /// <summary>Uses left today, worked out on first use after the launch.</summary>
    public int Left
    {
        get
        {
            if (m_left < 0) m_left = Math.Max(0, Max - TakenToday(store: true));
            return m_left;
        }
    }

    /// <summary>Nothing used yet today.</summary>
    public bool IsFirstToday => Left == Max;

    /// <summary>The uses the stored setting shows for today (a new, empty setting is stored as none).</summary>
    private int TakenToday(bool store)
    {
        var settings = m_settings();
        var now = m_clock().Now;
        var text = settings.GetString(m_key, "");
        if (string.IsNullOrEmpty(text))
        {
            if (store) settings.SetString(m_key, DayStamp.Format(now, 0));
            return 0;
        }
        if (!DayStamp.TryParse(text, out var date, out var count))
        {
            Log.Warn($"{m_key}: the stored \"{text}\" cannot be read; counted as nothing used today");
            return 0;
        }
        if (count < 0)
        {
            Log.Warn($"{m_key}: a stored count of {count} is taken as 0");
            count = 0;
        }
        var days = DayStamp.DaysSince(date, now);
        // A day ahead of the clock counts as today: moving the clock back refills nothing.
        if (days < 0) Log.Warn($"{m_key}: the stored day lies ahead of the clock; counted as today");
        return days <= 0 ? count : 0;
    }

    /// <summary>Uses one: stores today's count and lowers what is left. False when none is left.</summary>
    public bool TryTake()
    {
        if (Left <= 0) return false;
        var settings = m_settings();
        var count = TakenToday(store: false) + 1;
        settings.SetString(m_key, DayStamp.Format(m_clock().Now, count));
        settings.Save();
        m_left--;
        return true;
    }
}
