using System.Runtime.CompilerServices;
using Keyfall.Engine;

namespace Keyfall.Songs;

/// <summary>What the song rules need from the player's profile.</summary>
public interface IProfileSongs
{
    int Level { get; }
    int Coin { get; }
    int Diamond { get; }

    /// <summary>The bought (or advert-unlocked) songs, in the order they were added.</summary>
    IReadOnlyList<int> ListSongBoughtID { get; }

    /// <summary>The favourite songs, in the order they were added.</summary>
    IReadOnlyList<int> ListSongFavoriteID { get; }

    void AddBoughtSong(int songID);

    /// <summary>Adds or removes a favourite and saves the profile.</summary>
    void SetFavoriteSong(int songID, bool favorite);

    /// <summary>Counted add; a negative value spends.</summary>
    void AddCoin(int value);

    /// <summary>Counted add; a negative value spends.</summary>
    void AddDiamond(int value);

    /// <summary>One step of the song-unlocking achievement.</summary>
    void LogUnlockSong();
}

/// <summary>A profile kept in memory: for tests, and for the game until a saved profile exists.</summary>
public sealed class InMemoryProfileSongs : IProfileSongs
{
    private readonly List<int> _bought = new();
    private readonly List<int> _favorites = new();

    public InMemoryProfileSongs(int level = 1, int coin = 0, int diamond = 0)
    {
        Level = level;
        Coin = coin;
        Diamond = diamond;
    }

    public int Level { get; set; }
    public int Coin { get; set; }
    public int Diamond { get; set; }
    public int UnlockSongCount { get; private set; }
    public int SaveCount { get; private set; }

    public IReadOnlyList<int> ListSongBoughtID => _bought;
    public IReadOnlyList<int> ListSongFavoriteID => _favorites;

    public void AddBoughtSong(int songID)
    {
        if (!_bought.Contains(songID)) _bought.Add(songID);
    }

    public void SetFavoriteSong(int songID, bool favorite)
    {
        _favorites.Remove(songID);
        if (favorite) _favorites.Add(songID);
        SaveCount++;
    }

    public void AddCoin(int value) => Coin += value;
    public void AddDiamond(int value) => Diamond += value;
    public void LogUnlockSong() => UnlockSongCount++;
}

/// <summary>What stands between the player and a song: nothing, a level, a price, or an advert.</summary>
public enum SongLock
{
    None,
    Level,
    Coin,
    Diamond,
    Advert,
    /// <summary>Not owned and no way to get it here (a price of no known kind).</summary>
    Other,
}

/// <summary>Owning, buying and unlocking catalogue songs, over the player's profile.</summary>
public sealed class SongOwnership
{
    private readonly IProfileSongs _profile;
    private readonly Func<bool> _advertEdition;

    private static readonly GameLocal<StrongBox<SongOwnership>> _current = new(static () => new StrongBox<SongOwnership>(new(new InMemoryProfileSongs())));

    /// <summary>The rules the game uses; the profile service replaces the in-memory profile.</summary>
    public static SongOwnership Current
    {
        get => _current.Value.Value!;
        set => _current.Value.Value = value;
    }

    /// <param name="advertEdition">Whether the catalogue runs as its advert edition (the remote setting, handed in by the profile); not by default.</param>
    public SongOwnership(IProfileSongs profile, Func<bool>? advertEdition = null)
    {
        _profile = profile ?? throw new ArgumentNullException(nameof(profile));
        _advertEdition = advertEdition ?? (static () => false);
    }

    public IProfileSongs Profile => _profile;

    public bool IsOwnSong(SongDataModel song)
    {
        ArgumentNullException.ThrowIfNull(song);
        if (song.IsLevelSong(_advertEdition())) return _profile.Level >= song.Price.Value;
        return _profile.ListSongBoughtID.Contains(song.ID);
    }

    /// <summary>What the song still takes before it can be played (the song cards' lock).</summary>
    public SongLock LockOf(SongDataModel song)
    {
        ArgumentNullException.ThrowIfNull(song);
        if (IsOwnSong(song)) return SongLock.None;
        var advertEdition = _advertEdition();
        if (song.IsLevelSong(advertEdition)) return SongLock.Level;
        if (song.IsAdsSong(advertEdition)) return SongLock.Advert;
        return song.Price?.Type switch
        {
            PriceType.Coin => SongLock.Coin,
            PriceType.Diamond => SongLock.Diamond,
            _ => SongLock.Other,
        };
    }

    /// <summary>
    /// Buys a coin or diamond song. A song already owned costs nothing and answers true; a
    /// negative price, another price type or too little currency answers false and changes nothing.
    /// </summary>
    public bool BoughtSong(SongDataModel song)
    {
        ArgumentNullException.ThrowIfNull(song);
        var price = song.Price;
        if (price is null || (price.Type != PriceType.Diamond && price.Type != PriceType.Coin)) return false;
        if (IsOwnSong(song)) return true;
        if (price.Value < 0) return false;
        if (price.Type == PriceType.Diamond)
        {
            if (_profile.Diamond < price.Value) return false;
            _profile.AddBoughtSong(song.ID);
            _profile.AddDiamond(-price.Value);
        }
        else
        {
            if (_profile.Coin < price.Value) return false;
            _profile.AddBoughtSong(song.ID);
            _profile.AddCoin(-price.Value);
        }
        _profile.LogUnlockSong();
        return true;
    }

    /// <summary>Unlocks a song after a rewarded advert; level songs and owned songs are left alone.</summary>
    public void UnlockSong(SongDataModel song)
    {
        ArgumentNullException.ThrowIfNull(song);
        if (song.IsLevelSong(_advertEdition()) || IsOwnSong(song)) return;
        _profile.AddBoughtSong(song.ID);
        _profile.LogUnlockSong();
    }

    public bool IsFavoriteSong(SongDataModel song)
    {
        ArgumentNullException.ThrowIfNull(song);
        return _profile.ListSongFavoriteID.Contains(song.ID);
    }

    /// <summary>Toggles the favourite; true when the song became one.</summary>
    public bool AddSongFavorite(SongDataModel song)
    {
        ArgumentNullException.ThrowIfNull(song);
        bool favorite = !IsFavoriteSong(song);
        _profile.SetFavoriteSong(song.ID, favorite);
        return favorite;
    }
}
