/*
 * Pins the JSON shape of the song catalogue and the event file by reading literal text through
 * System.Text.Json and comparing the resulting fields. Renaming a property or renumbering an enum
 * breaks these checks, since the literals hold the names and numbers that stored data uses. The
 * catalogue entry is also written back, to check the other direction.
 */
using System.Text.Json;
using Keyfall.Songs;

namespace Keyfall.Tests.Songs;

public class SongDataModelTests
{
    [Fact]
    public void CatalogueEntryReadsFromItsJsonNames()
    {
        const string json = """
            {"ID":200080,"Name":"Ode to Joy","SongNameDownload":"","Author":"Beethoven",
             "TilePerSecond":[2,2.2,2.4,2.6,2.8,3,3.2],"Price":{"Type":1,"Value":1},
             "BackgroundID":3,"TextColor":5,"IsMP3":false,"IsInAPK":true,"Album":7,"Tags":[2,50]}
            """;
        var song = JsonSerializer.Deserialize<SongDataModel>(json)!;
        Assert.Equal((200080, "Ode to Joy", "Beethoven", 3, 5, false, true), (song.ID, song.Name, song.Author, song.BackgroundID, song.TextColor, song.IsMP3, song.IsInAPK));
        Assert.Equal(2.2f, song.TilePerSecond[1]);
        Assert.Equal((PriceType.Level, 1), (song.Price.Type, song.Price.Value));
        Assert.Equal(SongAlbum.Classical, song.Album);
        Assert.Equal(new[] { SongTag.Instrumentals, SongTag.NewRelease }, song.Tags);

        // Enums must go out as numbers, as they came in: Price.Type as 1 and Album as 7, not as
        // member names.
        var written = JsonSerializer.Serialize(song);
        Assert.Contains("\"Price\":{\"Type\":1,\"Value\":1}", written);
        Assert.Contains("\"Album\":7", written);
    }

    [Fact]
    public void NewSongHasSevenZeroSpeedsAndNoTags()
    {
        var song = new SongDataModel();
        // A new entry must have seven speeds, the same count as the JSON sample above.
        Assert.Equal(new float[7], song.TilePerSecond);
        Assert.Empty(song.Tags);
    }

    [Fact]
    public void EventFileReadsFromItsJsonNames()
    {
        const string json = """{"SongName":"x","DurationNote":0.4,"eventList":[{"StartTime":1,"EndTime":2,"IsDuet":true,"IsBig":true,"NoteCount":3}]}""";
        var music = JsonSerializer.Deserialize<SongMusicDataModel>(json)!;
        var e = Assert.Single(music.EventList!)!;
        Assert.Equal((0.4f, 1f, 2f, true, true, 3), (music.DurationNote, e.StartTime, e.EndTime, e.IsDuet, e.IsBig, e.NoteCount));
    }
}
