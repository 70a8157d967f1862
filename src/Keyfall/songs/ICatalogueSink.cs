namespace Keyfall.Songs;

/// <summary>The catalogue as the configuration feeds it.</summary>
public interface ICatalogueSink
{
    /// <summary>Adds (or replaces by id) a server song.</summary>
    void AddSongServers(SongServersConfig song);

    /// <summary>Hands over the level songs, sorted by price value ascending.</summary>
    void UpdateListSongLevel(List<SongServersConfig> songs);

    /// <summary>Adds (or replaces by id) an album song.</summary>
    void AddSongAlbum(SongServersConfig song);
}
