/*
 * Keeps one running integer per counter key in a static dictionary; a key has no entry until its
 * first AddValue, and reads as 0 until then.
 */
namespace Keyfall.Gameplay;

public enum KeyCounter
{
    Score = 0,
    Star = 1,
    Crown = 2,
    Gift = 3,
}

/// <summary>Running totals of the current run; the next run clears them.</summary>
public static class CounterGame
{
    public static readonly Dictionary<KeyCounter, int> DicData = new(10);

    /// <summary>
    /// Returns the new total, not the amount added: on a cleared key, adding 3 and then 2 returns
    /// 3, then 5.
    /// </summary>
    public static int AddValue(KeyCounter key, int value)
    {
        DicData.TryGetValue(key, out var total);
        total += value;
        DicData[key] = total;
        return total;
    }

    public static int GetValue(KeyCounter key) => DicData.TryGetValue(key, out var total) ? total : 0;

    public static void Clear() => DicData.Clear();
}
