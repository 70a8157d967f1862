/*
 * Carries one downloaded song entry to StoreDataModel, which checks its id, price and file name
 * and either drops it or converts it to a SongDataModel.
 */
namespace Keyfall.Songs;

/// <summary>One song of the song-servers file: an audio song served by the content network.</summary>
public class SongServersConfig
{
    public SongServersConfig() { }

    /// <summary>
    /// Leaves IsInApk false and Tags empty; a caller that needs them sets them afterwards.
    /// </summary>
    public SongServersConfig(int id, string songName, string songNameDownload, string author, ItemPrice itemPrice,
        int backgroundID, int textColor, SongAlbum album)
    {
        ID = id;
        SongName = songName;
        SongNameDownload = songNameDownload;
        Author = author;
        Price = itemPrice;
        BackgroundID = backgroundID;
        TextColor = textColor;
        Album = album;
    }

    public int ID { get; set; }
    public string SongName { get; set; } = "";
    public string SongNameDownload { get; set; } = "";
    public string Author { get; set; } = "";
    /// <summary>
    /// The default, type None with value 0, passes the catalogue check; a null price gets the entry
    /// dropped.
    /// </summary>
    public ItemPrice Price { get; set; } = new();
    public int BackgroundID { get; set; }
    public int TextColor { get; set; }
    public bool IsInApk { get; set; }
    public SongAlbum Album { get; set; }
    public SongTag[] Tags { get; set; } = Array.Empty<SongTag>();
}
