/*
 * Looks up best results in the store that is currently set, and writes back mini-game bests only.
 * Song lookups go through Find, which scans the store's list by name, while mini-game lookups use
 * its dictionary keyed by game ID. With no store set, lookups and totals give 0 and
 * SaveNewHighScore returns false, so the store has to be set before a score can be kept.
 */
using System.Runtime.CompilerServices;
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Gameplay;

public enum ScoreType
{
    Score = 0,
    Star = 1,
    Crown = 2,
}

/// <summary>A song's best result as the profile keeps it.</summary>
public interface ISongHighScore
{
    string ItemName { get; }
    int HighestScore { get; }
    int HighestStar { get; }
    int HighestCrown { get; }
}

/// <summary>Where best results live (the player profile).</summary>
public interface IHighScoreStore
{
    IReadOnlyList<ISongHighScore> ListHighScore { get; }
    IDictionary<string, int> HighScoreMiniGame { get; }
    /// <summary>Called after a best changed, so the store can save itself.</summary>
    void Save();
}

/// <summary>Answers the menus' questions about best results.</summary>
public static class HighScoreManager
{
    /// <summary>
    /// The box is a mutable holder, so the setter swaps its content and leaves the GameLocal's own
    /// value in place.
    /// </summary>
    private static readonly GameLocal<StrongBox<IHighScoreStore?>> _store = new(static () => new StrongBox<IHighScoreStore?>());

    /// <summary>The profile's results; none set reads as no results at all.</summary>
    public static IHighScoreStore? Store
    {
        get => _store.Value.Value;
        set => _store.Value.Value = value;
    }

    /// <summary>
    /// Matches the exact, case-sensitive name and skips null entries; if a name occurs twice, the
    /// first entry wins.
    /// </summary>
    private static ISongHighScore? Find(string? songName)
    {
        var list = Store?.ListHighScore;
        if (list is null || songName is null) return null;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is { } entry && entry.ItemName == songName) return entry;
        return null;
    }

    public static int GetHighScore(string songName, ScoreType type) => Find(songName) is { } e ? GetScore(e, type) : 0;

    public static int GetScore(ISongHighScore entry, ScoreType type) => type switch
    {
        ScoreType.Score => entry.HighestScore,
        ScoreType.Star => entry.HighestStar,
        ScoreType.Crown => entry.HighestCrown,
        _ => 0,
    };

    /// <summary>
    /// Adds up the whole list without Find, so a name listed twice counts twice here.
    /// </summary>
    public static int GetTotalStar()
    {
        var total = 0;
        var list = Store?.ListHighScore;
        if (list is null) return 0;
        for (var i = 0; i < list.Count; i++) total += list[i]?.HighestStar ?? 0;
        return total;
    }

    public static int GetTotalCrown()
    {
        var total = 0;
        var list = Store?.ListHighScore;
        if (list is null) return 0;
        for (var i = 0; i < list.Count; i++) total += list[i]?.HighestCrown ?? 0;
        return total;
    }

    public static int GetStarOfSong(SongDataModel? song) => song is not null && Find(song.Name) is { } e ? e.HighestStar : 0;

    /// <summary>
    /// Stars and crowns add together: 3 stars and 2 crowns give 5.
    /// </summary>
    public static int GetTotalStarOfSong(SongDataModel? song) =>
        song is not null && Find(song.Name) is { } e ? e.HighestStar + e.HighestCrown : 0;

    public static int GetHighScoreMiniGame(string gameID)
    {
        var map = Store?.HighScoreMiniGame;
        return map is not null && map.TryGetValue(gameID, out var best) ? best : 0;
    }

    /// <summary>
    /// Only a strictly higher score is written: against a best of 50, 50 returns false and 51 is
    /// stored, then saved. An unknown ID reads as 0, so a first score must be above 0.
    /// </summary>
    public static bool SaveNewHighScore(string gameID, int score)
    {
        var store = Store;
        if (store is null) return false;
        if (score <= GetHighScoreMiniGame(gameID)) return false;
        store.HighScoreMiniGame[gameID] = score;
        store.Save();
        return true;
    }
}
