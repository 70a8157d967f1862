/*
 * Checks how chart text becomes a song, and what happens when it cannot. Decoding cases build
 * charts with the ChartFixtures helpers and compare note numbers, play lists and tiles. Loading
 * cases give SongLoader a reader delegate in place of real files, so a dictionary decides which
 * paths exist. TryLoad reports a failure with a reason, while Load falls back to chart 100001 and,
 * failing that, to an empty song.
 */
using Keyfall.Engine;
using Keyfall.Songs;
using static Keyfall.Tests.Songs.ChartFixtures;

namespace Keyfall.Tests.Songs;

public class SongLoaderTests
{
    /// <summary>
    /// Decodes to notes 60 and 62, which is how the cases below recognise that the fallback was
    /// used.
    /// </summary>
    private static readonly string _fallback = Chart("c1[L],d1[L]");

    /// <summary>
    /// The reader gives null for a path not in the dictionary, which stands for a missing file.
    /// Paths are noted in asked before the lookup, so misses are recorded too.
    /// </summary>
    private static SongLoader LoaderWith(Dictionary<string, string> charts, List<string>? asked = null) =>
        new(path =>
        {
            asked?.Add(path);
            return charts.TryGetValue(path, out var text) ? text : null;
        });

    [Fact]
    public void RestEndingListSurvivesWithEmptyPlayListButMakesNoTile()
    {
        var song = Decode(Chart("c:L,d:L,S"));
        var rest = song.ListView.Last();
        Assert.Equal(NoteData.RestId, rest.NodeID);
        Assert.Empty(Play(song, rest));

        // The reader returns null because ParseSongToTile gets its notes directly and no chart
        // needs loading. Of the three view notes, the closing rest has an empty play list, which
        // leaves two tiles.
        var tiles = new LevelLoader(new SongLoader(_ => null), () => false, () => null).ParseSongToTile(song.ListView, song.DictNote, null);
        Assert.Equal(2, tiles.Count);
    }

    [Fact]
    public void MidListRestSurvivesOnlyWithAttachedNotes()
    {
        var alone = Decode(Chart("c:L,U,d:L"));
        Assert.DoesNotContain(alone.ListView, n => n.NodeID == NoteData.RestId);

        // The second score's e starts together with the rest, so it is attached to it as note 52.
        // That keeps the rest in the view list and gives it a tile of its own.
        var accompanied = Decode(Chart("c:L,U,d:L", "U,e:L"));
        var rest = Assert.Single(accompanied.ListView, n => n.NodeID == NoteData.RestId);
        Assert.Equal(new[] { 52 }, Play(accompanied, rest).Select(n => n.NodeID));
        var tiles = new LevelLoader(new SongLoader(_ => null), () => false, () => null).ParseSongToTile(accompanied.ListView, accompanied.DictNote, null);
        Assert.Contains(tiles, t => t.Notes.Select(n => n.NodeID).SequenceEqual(new[] { 52 }));
    }

    [Theory]
    [InlineData("c:q")]          // end of list
    [InlineData("d:L,c:q,e:L")]  // middle of list
    public void ZeroDurationNoteIsAlwaysRemoved(string score)
    {
        // The second score sounds alongside, which would save a rest but must not save a note of
        // zero duration.
        var song = Decode(Chart(score, "c1:L,c1:L,c1:L"));
        Assert.DoesNotContain(song.ListView, n => n.Duration == 0f);
    }

    [Fact]
    public void ChapterWithoutInstrumentsPlaysEveryScoreAsPiano()
    {
        var song = Decode(Chart("e-1[J]", "e-1[L]", "#d2[L]"));
        var ids = Play(song, song.ListView[0]).Select(n => n.NodeID);
        // Every score's first note lands in the play list of the first view note, in score order:
        // e-1 is 40 twice and #d2 is 75.
        Assert.Equal(new[] { 40, 40, 75 }, ids);
    }

    [Fact]
    public void InstrumentNamesPickTables()
    {
        var song = Decode(Chart(1f, new[] { "PIANO", "Bass", "bass2", "kazoo" }, "e-1[J]", "e-1[L]", "b-2[L]", "e-1[L]"));
        // Case does not matter in the names, and the unknown kazoo reads as piano. Bass puts e-1
        // at 1040 instead of 40, and bass2 puts b-2 at 2035.
        Assert.Equal(new[] { 40, 1040, 2035, 40 }, Play(song, song.ListView[0]).Select(n => n.NodeID));
    }

    [Fact]
    public void ShortInstrumentListIsPaddedWithPiano()
    {
        using var log = new LogCapture();
        // One name for three scores: the first plays as bass, the other two as piano, and the
        // mismatch is logged.
        var song = Decode(Chart(1f, new[] { "bass" }, "e-1[J]", "e-1[L]", "e-1[L]"));
        Assert.Equal(new[] { 1040, 40, 40 }, Play(song, song.ListView[0]).Select(n => n.NodeID));
        Assert.Contains(log.Lines, l => l.Contains("instruments for 3 scores"));
    }

    [Fact]
    public void ChartPathIsSongsIdBytes()
    {
        var asked = new List<string>();
        var loader = LoaderWith(new() { ["Songs/42.bytes"] = _fallback }, asked);
        Assert.True(loader.TryLoad("42").Success);
        Assert.Equal(new[] { "Songs/42.bytes" }, asked);
    }

    [Fact]
    public void LoadFallsBackForUnknownId()
    {
        var loader = LoaderWith(new() { ["Songs/100001.bytes"] = _fallback });
        // No chart is stored for -1, so Load must turn to 100001.
        var song = loader.Load("-1");
        Assert.Equal(new[] { 60, 62 }, song.ListView.Select(n => n.NodeID));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"musics\":[{\"scores\":[\"<c1[L]>\"]}]}")]
    [InlineData("{\"musics\":[null]}")]
    [InlineData("null")]
    public void LoadFallsBackForUnreadableChart(string text)
    {
        var loader = LoaderWith(new() { ["Songs/7.bytes"] = text, ["Songs/100001.bytes"] = _fallback });
        Assert.Equal(new[] { 60, 62 }, loader.Load("7").ListView.Select(n => n.NodeID));
    }

    [Fact]
    public void LoadGivesEmptySongWhenFallbackIsMissingToo()
    {
        using var log = new LogCapture();
        // Neither chart 5 nor the fallback exists, and Load still returns a song rather than
        // throwing or giving null.
        var song = LoaderWith(new()).Load("5");
        Assert.Empty(song.ListView);
        Assert.Contains(log.Lines, l => l.Contains("fallback chart"));
    }

    [Fact]
    public void TryLoadReportsMissingChartInsteadOfFallingBack()
    {
        var loader = LoaderWith(new() { ["Songs/100001.bytes"] = _fallback });
        var result = loader.TryLoad("300");
        Assert.False(result.Success);
        Assert.Null(result.Song);
        Assert.NotNull(result.Error);
    }

    [Theory]
    [InlineData("{ not json", "bad JSON")]
    [InlineData("[1,2]", "bad JSON")]
    [InlineData("{\"musics\":[{\"id\":1.5,\"scores\":[\"c[L]\"]}]}", "bad JSON")]
    [InlineData("{\"musics\":[{\"scores\":[\"<c1[L],e1[L]>\"]}]}", "group without its sign")]
    [InlineData("{\"musics\":[{\"scores\":[\"c[L]\",null]}]}", "is null")]
    [InlineData("{\"musics\":[null]}", "is null")]
    public void UnreadableChartIsReported(string text, string reason)
    {
        // The reader answers any path with the same text, so the failure can only come from
        // decoding. The reason must name the kind of fault.
        var result = new SongLoader(_ => text).TryLoad("9");
        Assert.False(result.Success);
        Assert.Contains(reason, result.Error);
    }

    [Fact]
    public void MissingArraysReadAsEmpty()
    {
        Assert.Empty(Decode("{}").ListView);
        Assert.Empty(Decode("{\"musics\":[{\"baseBeats\":1}]}").ListView);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("1/../../x")]
    [InlineData("12a")]
    [InlineData("")]
    [InlineData("-")]
    public void OnlyNumericIdsNameAFile(string id)
    {
        var asked = new List<string>();
        var result = LoaderWith(new(), asked).TryLoad(id);
        Assert.False(result.Success);
        // An id that is not a plain number must be refused before the reader is called, so no path
        // is ever built from it.
        Assert.Empty(asked);
    }

    [Fact]
    public void ReaderFailureIsUnreadable()
    {
        var loader = new SongLoader(_ => throw new IOException("disk gone"));
        // The reader's exception must not escape. Load meets it for the fallback as well, hence
        // the empty song.
        Assert.False(loader.TryLoad("1").Success);
        Assert.Empty(loader.Load("1").ListView);
    }

    [Fact]
    public void ChartAskingForTooManyNotesIsUnreadable()
    {
        // Each element repeats 100 names 9 times: about 900 notes per element.
        var element = string.Join("^", Enumerable.Repeat("c", 100)) + "[I]";
        // Integer division drops at most 899 notes and the two extra elements add 1800, so the
        // chart asks for more than MaxNotes whatever its value.
        var score = string.Join(",", Enumerable.Repeat(element, SongLoader.MaxNotes / 900 + 2));
        var result = new SongLoader(_ => null).Decode("big", Chart(score));
        Assert.False(result.Success);
        Assert.Contains("notes", result.Error);
    }

    [Fact]
    public void OverlongChartTextIsUnreadable()
    {
        // The padding alone is as long as the limit and the rest is valid JSON, so only the length
        // can make this fail.
        var text = "{\"musics\":[],\"pad\":\"" + new string('x', SongLoader.MaxChartLength) + "\"}";
        Assert.False(new SongLoader(_ => null).Decode("big", text).Success);
    }

    [Fact]
    public void SongCarriesDecoderOutput()
    {
        var song = Decode(Chart("5<c1[L],e1[L]>,g1[L]"));
        // The duet group gives two view notes and g1 the third. Only the group gets a duet entry,
        // at 0.
        Assert.Equal(3, song.ListView.Count);
        Assert.NotNull(song.GetDuetNote(0));
        Assert.Null(song.GetDuetNote(1));
        Assert.Empty(song.ListPlayBack);
    }
}
