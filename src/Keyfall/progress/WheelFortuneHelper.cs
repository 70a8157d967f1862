using System.Globalization;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Progress;

public enum WheelFortuneItemType
{
    Coin = 0,
    Diamond = 1,
    Life = 2,
}

/// <summary>One sector of the wheel and its prize.</summary>
public sealed record WheelSector(WheelFortuneItemType Type, int Value);

/// <summary>A spin drawn and paid: the sector it stops on, how many whole turns, and where the wheel ends.</summary>
public sealed record WheelSpin(int Target, int Turns, WheelSector Prize, bool Free, int SpinsLeft);

/// <summary>
/// The wheel of fortune's rules: so many spins a day (the first free, the others for an advert), eight
/// equally likely sectors, and the prize paid as the spin is counted. The wheel only shows it turning.
/// </summary>
public sealed class WheelFortuneHelper : SingletonMono<WheelFortuneHelper>
{
    public const int MinTurns = 4;
    public const int MaxTurns = 6;

    /// <summary>The sectors, clockwise from the pointer: every spin wins, one in four wins big.</summary>
    public static readonly IReadOnlyList<WheelSector> Sectors =
    [
        new(WheelFortuneItemType.Coin, 50),
        new(WheelFortuneItemType.Life, 1),
        new(WheelFortuneItemType.Coin, 100),
        new(WheelFortuneItemType.Diamond, 1),
        new(WheelFortuneItemType.Coin, 50),
        new(WheelFortuneItemType.Life, 2),
        new(WheelFortuneItemType.Coin, 200),
        new(WheelFortuneItemType.Diamond, 3),
    ];

    private DailyAllowance? _spins;

    public ProfileManager? Profile { get; set; }
    public SettingsStore? Settings { get; set; }
    public IWallClock? Clock { get; set; }

    /// <summary>Spins per day; the game configuration's when none is set.</summary>
    public Func<int>? MaxDailySpins { get; set; }

    /// <summary>Draws the sector and the turns; tests and the tools seed it.</summary>
    public Random Random { get; set; } = new();

    private ProfileManager P => Profile ?? ProfileManager.Instance;

    private DailyAllowance Spins => _spins ??= new DailyAllowance(PlayerPrefDefine.DailyFreeWheelFortune,
        () => MaxDailySpins?.Invoke() ?? (GameManager.HasInstance && GameManager.Instance.IsInitialized ? GameManager.Instance.GameConfig.MaxDailyWheelFortune : 0),
        () => Settings ?? PlayerPrefs.Store, () => Clock ?? WallClock.Current);

    public int MaxDailyWheelFortune => Spins.Max;

    /// <summary>Spins left today (worked out once per launch).</summary>
    public int AvailableAdsSpin => Spins.Left;

    /// <summary>No spin taken today: the next one is free.</summary>
    public bool IsFreeSpin => Spins.Max > 0 && Spins.IsFirstToday;

    /// <summary>Angle of sector <paramref name="i"/> on the wheel (the wheel turned so it stands under the pointer).</summary>
    public static float SectorAngle(int i) => -360f / Sectors.Count * i;

    /// <summary>
    /// Counts a spin and pays its prize at once (the stored count first, then the prize and the spin's
    /// time in one save). Null when no spin is left today.
    /// </summary>
    public WheelSpin? Spin()
    {
        var free = IsFreeSpin;
        if (!Spins.TryTake())
        {
            Log.Info("Wheel: no spin left today");
            return null;
        }
        var (target, turns) = Draw(Random);
        var prize = Sectors[target];
        var profile = P;
        var utc = (Clock ?? WallClock.Current).UtcNow;
        profile.SaveTogether(() =>
        {
            switch (prize.Type)
            {
                case WheelFortuneItemType.Life: profile.AddLife(prize.Value); break;
                case WheelFortuneItemType.Diamond: profile.AddDiamond(prize.Value); break;
                default: profile.AddCoin(prize.Value); break;
            }
            // The home widget counts down from the last spin.
            profile.LastTimeWheelFortune = utc.ToString("O", CultureInfo.InvariantCulture);
        });
        Log.Info($"Wheel: sector {target} ({prize.Value} {prize.Type}), {(free ? "free" : "advert")} spin");
        return new WheelSpin(target, turns, prize, free, Spins.Left);
    }

    /// <summary>A spin's draw: each sector equally likely, then 4 to 6 whole turns.</summary>
    public static (int Target, int Turns) Draw(Random random) =>
        (random.Next(0, Sectors.Count), random.Next(MinTurns, MaxTurns + 1));

    /// <summary>How often each sector comes up in <paramref name="spins"/> draws (nothing paid or counted): the odds check.</summary>
    public static int[] Draws(int spins, Random random)
    {
        var counts = new int[Sectors.Count];
        for (var i = 0; i < spins; i++) counts[Draw(random).Target]++;
        return counts;
    }
}
