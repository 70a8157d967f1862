/*
 * Checks how chart text becomes timed notes. SongLoader.FixString turns the stored bracket form
 * into a colon form, each chapter's scores are decoded, the first score makes the view notes, and
 * sounds from later scores are attached to them. Decode runs a whole song and DecodeRaw one
 * chapter, both from ChartFixtures, while Play lists the notes attached to a view note. Other
 * tests skip the text and drive KFConvertData, KFTrackData or FixString directly. The class has no
 * fields, so no test depends on another's data.
 */
using Keyfall.Engine;
using Keyfall.Songs;
using static Keyfall.Tests.Songs.ChartFixtures;

namespace Keyfall.Tests.Songs;

/// <summary>
/// With a length factor of 1, the expected numbers follow from a few values. A position is worth
/// 0.5 s, the length letters I, J, K, L and M stand for 8, 4, 2, 1 and 0.5 positions, and a plain
/// piano c is 48 with 12 more per octave. So c1:K is note 60 lasting 1 s, and the note after it
/// starts two positions later.
/// </summary>
public class ChartDecoderTests
{
    [Fact]
    public void WholeChapterExample()
    {
        var song = Decode(Chart("c1[L],e1[M],g1[K];c2[J]", "c[K],g-1[K];c-1[J]"));

        var views = song.ListView;
        Assert.Equal(4, views.Count);
        // The first score's notes start at positions 0, 1, 1.5 and 3.5. The index is the whole
        // part of the position, which is why e1 and g1 share index 1.
        AssertNote(views[0], 0f, 60, 0.5f, 0, endLine: true);
        AssertNote(views[1], 0.5f, 64, 0.25f, 1, endLine: false);
        AssertNote(views[2], 0.75f, 67, 1.0f, 1, endLine: true);
        AssertNote(views[3], 1.75f, 72, 2.0f, 3, endLine: true);

        Assert.Equal(new[] { 60, 48 }, Play(song, views[0]).Select(n => n.NodeID));
        Assert.Equal(new[] { 64 }, Play(song, views[1]).Select(n => n.NodeID));
        // g-1 starts at position 2, or 1 s, where no view note starts. It goes to the latest one
        // before it, g1 at 0.75 s, and keeps its own time.
        Assert.Equal(new[] { 67, 43 }, Play(song, views[2]).Select(n => n.NodeID));
        Assert.Equal(1.0f, Play(song, views[2])[1].TimeAppear);
        // The first score reaches segment 1 at 3.5, and the second score starts it at that value
        // rounded up, position 4. Hence c-1 sounds at 2 s under a view note that starts at 1.75 s.
        Assert.Equal(new[] { 72, 36 }, Play(song, views[3]).Select(n => n.NodeID));
        Assert.Equal(2.0f, Play(song, views[3])[1].TimeAppear);

        var builder = new LevelLoader(new SongLoader(_ => null), () => false, () => null);
        var tiles = builder.ParseSongToTile(song.ListView, song.DictNote, null);
        // 0.25 s is also the shortest view duration here, that of e1, and e1 is the one tile that
        // comes out Normal.
        Assert.Equal(0.25f, builder.SecondPerTile);
        Assert.Equal(new[] { TileType.LongNote, TileType.Normal, TileType.LongNote, TileType.LongNote }, tiles.Select(t => t.Type));
    }

    [Fact]
    public void ChapterReturnsRoundedUpEndAndRecordsSegmentStart()
    {
        var (data, end) = DecodeRaw(1, "c1:L,e1:M,g1:K;c2:J", "c:K,g-1:K;c-1:J");
        // The first score ends at 3.5 + 4 = 7.5, which is returned as 8.
        Assert.Equal(8, end);
        var c36 = data.DicNotePlay.Values.SelectMany(l => l).Single(n => n.NodeID == 36);
        Assert.Equal(2.0f, c36.TimeAppear); // segment 1 restarted at position 4
    }

    [Fact]
    public void NextChapterStartsWhereTheLastEndedRoundedUp()
    {
        // First chapter ends at 10.5, so the next starts at 11.
        var song = Decode(Chapters(new[] { "c:J,c:J,c:K,c:M" }, new[] { "d:L" }));
        var d = song.ListView.Single(n => n.NodeID == 50);
        Assert.Equal(5.5f, d.TimeAppear);
        // The index goes on counting from the chapter's start position instead of restarting at 0.
        Assert.Equal(11, d.IndexId);
    }

    [Fact]
    public void DuetGroupInFirstScore()
    {
        // Inside the group the comma becomes $, so the commas that remain separate whole elements
        // only.
        var normalised = SongLoader.FixString("5<c1[L],e1[L]>,g1[L]");
        Assert.Equal("5=c1:L$e1:L,g1:L", normalised);
        var (data, _) = DecodeRaw(1, normalised!);

        // The group makes two view notes and g1 the third. It advances one position although its
        // parts last two together, so g1 starts at 0.5 s.
        Assert.Equal(3, data.TrackView.Count);
        var d0 = data.TrackView[0];
        var d1 = data.TrackView[1];
        foreach (var d in new[] { d0, d1 })
        {
            AssertNote(d, 0f, NoteData.DuetId, 0.5f, 0, endLine: true);
            Assert.Equal(1, d.DuetNode);
        }
        AssertNote(data.TrackView[2], 0.5f, 67, 0.5f, 1, endLine: true);

        // The first list holds both parts one after the other, c1 at 0 and e1 at 0.5 s. The second
        // holds the second view note itself, hence Same and not a comparison of fields.
        var entry = data.DicDuetNote[0];
        Assert.Equal(new[] { (60, 0f), (64, 0.5f) }, entry.Note1!.Select(n => (n.NodeID, n.TimeAppear)));
        Assert.Same(d1, Assert.Single(entry.Note2!));
    }

    [Fact]
    public void DuetViewNoteLastsAtLeastOneUnitAndAdvancesByIt()
    {
        var (data, _) = DecodeRaw(1, "5=c1:N$e1:N,g1:L");
        Assert.All(data.TrackView.Take(2), d => Assert.Equal(0.5f, d.Duration));
        // The sound note of a very short part is stretched to one unit as well.
        Assert.Equal(0.5f, data.DicDuetNote[0].Note1![0].Duration);
        Assert.Equal(0.5f, data.TrackView[2].TimeAppear);
    }

    [Fact]
    public void DuetGroupOutsideFirstScoreMakesNothingAndAdvancesOne()
    {
        // The group's d and e must not show up in the play list. Its K would last two positions,
        // yet f follows after one.
        var (data, _) = DecodeRaw(1, "c:J", "5=d:K$e:K,f:L");
        var play = Play(data, data.TrackView[0]);
        Assert.Equal(new[] { 48, 53 }, play.Select(n => n.NodeID));
        Assert.Equal(0.5f, play[1].TimeAppear); // position 1
    }

    [Fact]
    public void ChordGroupOutsideFirstScoreAttachesAndAdvancesOne()
    {
        // Sign 6 differs from sign 5 here: d and e both attach to the view note. The advance is
        // the same single position, whatever the K says.
        var (data, _) = DecodeRaw(1, "c:J", "6=d:K$e:K,f:L");
        var play = Play(data, data.TrackView[0]);
        Assert.Equal(new[] { 48, 50, 52, 53 }, play.Select(n => n.NodeID));
        Assert.Equal(0.5f, play[3].TimeAppear);
    }

    [Fact]
    public void ChordGroupInFirstScoreMakesOneViewNoteFromItsFirstPart()
    {
        var (data, _) = DecodeRaw(1, "6=e:K$c:L,g:L");
        var view = data.TrackView[0];
        // The view note takes its id and its length from e:K, the first part, even though c is
        // lower. c:L is only heard.
        AssertNote(view, 0f, 52, 1.0f, 0, endLine: true);
        Assert.Equal(new[] { 52, 48 }, Play(data, view).Select(n => n.NodeID));
        Assert.Equal(1.0f, data.TrackView[1].TimeAppear); // advanced by the first part's height
    }

    [Fact]
    public void ChordOfThreeNamesMakesOneViewNoteThatSoundsAll()
    {
        var (data, _) = DecodeRaw(1, "c.e.g:L");
        var view = Assert.Single(data.TrackView);
        // The first name gives the view note its id; the other two names exist only in its play
        // list.
        Assert.Equal(48, view.NodeID);
        Assert.Equal(new[] { 48, 52, 55 }, Play(data, view).Select(n => n.NodeID));
        Assert.All(Play(data, view), n => Assert.Equal(0f, n.TimeAppear));
    }

    /// <summary>
    /// TS and ST hold the same letters but give 7 and 6, so the order of letters counts. UTS
    /// contains TS and gets its 7.
    /// </summary>
    [Theory]
    [InlineData("TS", 7f)]
    [InlineData("ST", 6f)]
    [InlineData("UTS", 7f)]
    [InlineData("SU", 5f)]
    [InlineData("W", 0.25f)]
    public void RestCodesTakeFirstMatchInTableOrder(string code, float units)
    {
        var (data, _) = DecodeRaw(1, code);
        var view = Assert.Single(data.TrackView);
        Assert.Equal(NoteData.RestId, view.NodeID);
        Assert.Equal(units * 0.5f, view.Duration);
        // A rest takes up time as a view note but leaves nothing to play.
        Assert.Empty(Play(data, view));
    }

    /// <summary>
    /// Letters add up only where the combination itself matches: JKL is 4 + 2 + 1 and KLM is 2 + 1
    /// + 0.5. NM matches on M alone, and x matches nothing, which gives height 0 and not a null
    /// result.
    /// </summary>
    [Theory]
    [InlineData("c:LJ", 4f)] // "JL" does not occur; J comes before L
    [InlineData("c:JL", 5f)]
    [InlineData("c:JKL", 7f)]
    [InlineData("c:KLM", 3.5f)]
    [InlineData("c:NM", 0.5f)]
    [InlineData("c:I", 8f)]
    [InlineData("c:x", 0f)]
    public void LengthCodesTakeFirstMatchInTableOrder(string text, float units)
    {
        var info = new KFTrackData().GetNoteInfo(InstrumentType.Piano, text, 1);
        Assert.NotNull(info);
        Assert.Equal(units, info!.GetHeight());
    }

    [Fact]
    public void ChapterLengthFactorDoublesLengths()
    {
        var song = Decode(Chart(0.25f, null, "c:L,d:L"));
        // L now lasts two positions, so the start of the second note moves to 1 s along with the
        // doubled duration.
        Assert.Equal(new[] { (0f, 1f), (1f, 1f) }, song.ListView.Select(n => (n.TimeAppear, n.Duration)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void RepeatPlaysPiecesLengthPlusOneTimesWhateverTheFactor(int coff)
    {
        var info = new KFTrackData().GetNoteInfo(InstrumentType.Piano, "c^d:K", coff)!;
        var ids = info.Ids.Select(s => Assert.Single(s)).ToArray();
        // K is 2, so the pair plays 2 + 1 = 3 times and one rest closes it, seven slots in all.
        // The factor changes the height below but not the number of slots.
        Assert.Equal(new[] { 48, 50, 48, 50, 48, 50, NoteData.RestId }, ids);
        Assert.True(info.IsContinuous);
        Assert.Equal(2f * coff, info.GetHeight());
    }

    /// <summary>
    /// J is 4, and times the factor 2 that makes 8 slots. Three names leave five of them to rests;
    /// nine names exceed the 8 and are all kept, with no rest added.
    /// </summary>
    [Theory]
    [InlineData("c@d@e:J", new[] { 48, 50, 52, 200, 200, 200, 200, 200 })]
    [InlineData("c@d@e@f@g@a@b@c1@d1:J", new[] { 48, 50, 52, 53, 55, 57, 59, 60, 62 })]
    public void FillFillsLengthTimesFactorSlots(string text, int[] expected)
    {
        var info = new KFTrackData().GetNoteInfo(InstrumentType.Piano, text, 2)!;
        Assert.Equal(expected, info.Ids.Select(s => Assert.Single(s)));
    }

    [Theory]
    [InlineData("c~e~g:L")]
    [InlineData("c%e%g:L")]
    public void RunPlaysPiecesThenRest(string text)
    {
        var info = new KFTrackData().GetNoteInfo(InstrumentType.Piano, text, 1)!;
        // The rest is a slot of its own, so three names give four slots.
        Assert.Equal(new[] { 48, 52, 55, NoteData.RestId }, info.Ids.Select(s => Assert.Single(s)));
    }

    [Fact]
    public void ContinuousNoteSpreadsSlotsOverItsLength()
    {
        var (data, _) = DecodeRaw(1, "c~e~g:J");
        var view = Assert.Single(data.TrackView);
        Assert.Equal(2f, view.Duration); // covers the whole length
        // The view note's 2 s are shared evenly by the slots, rest included. The index of these
        // notes rises by 480 per slot, unlike a view note's index, which is a whole position.
        var play = Play(data, view);
        // Four slots of one unit each; the final rest is silent.
        Assert.Equal(new[] { (48, 0f, 0.5f, 0), (52, 0.5f, 0.5f, 480), (55, 1f, 0.5f, 960) },
            play.Select(n => (n.NodeID, n.TimeAppear, n.Duration, n.IndexId)));
    }

    [Theory]
    [InlineData("3=c:L$d:L")]
    [InlineData("zz")]
    [InlineData("c:L:M")]
    [InlineData("c:")]
    public void ElementThatMakesNothingAdvancesOne(string element)
    {
        var (data, _) = DecodeRaw(1, element + ",d:L");
        // Single also proves that the group with sign 3 leaves no d of its own behind.
        var d = data.TrackView.Single(n => n.NodeID == 50);
        Assert.Equal(0.5f, d.TimeAppear);
    }

    [Fact]
    public void ZeroHeightNoteAdvancesOne()
    {
        var (data, _) = DecodeRaw(1, "c:q,d:L");
        // q matches no length but c is a valid name, so a view note with zero duration is made.
        // Advancing by its height would put d at the same time.
        Assert.Equal(0f, data.TrackView[0].Duration);
        Assert.Equal(0.5f, data.TrackView[1].TimeAppear);
    }

    [Fact]
    public void LaterScoreIsRealignedAtEachSegment()
    {
        // The second score runs long in segment 0 and still starts segment 1 at position 2.
        var (data, _) = DecodeRaw(1, "c:K;d:K", "e:J,f:J;g:L");
        // e and f alone would carry the second score to position 8, which is 4 s.
        var g = data.DicNotePlay.Values.SelectMany(l => l).Single(n => n.NodeID == 55);
        Assert.Equal(1f, g.TimeAppear);
    }

    [Fact]
    public void SegmentMissingFromFirstScoreContinuesWhereTheScoreStands()
    {
        // The first score has no segment 1, so the second enters it at position 1, right after
        // e:L. The third stands at 2 after a:K and is moved back to that 1.
        var (data, _) = DecodeRaw(1, "c:K", "e:L;g:L", "a:K;b:M");
        var notes = data.DicNotePlay.Values.SelectMany(l => l).ToList();
        Assert.Equal(0.5f, notes.Single(n => n.NodeID == 55).TimeAppear);
        // The third score's segment 1 starts where the second score recorded it.
        Assert.Equal(0.5f, notes.Single(n => n.NodeID == 59).TimeAppear);
    }

    [Fact]
    public void NoteBeforeEveryViewNoteIsDroppedWithError()
    {
        using var log = new LogCapture();
        // Without Warn set to Log.Warn, the capture would have no message to count.
        var data = new KFConvertData(0.5f) { Warn = Log.Warn };
        // At this call there are no view notes at all; at the second there is one, but it starts
        // at 2, after the note at 1. Neither call may leave a play list behind.
        data.AddSubForViewNote(new NoteData(1f, 60, 0.5f, 2, 1f));
        data.TrackView.Add(new NoteData(2f, 62, 0.5f, 4, 1f));
        data.AddSubForViewNote(new NoteData(1f, 64, 0.5f, 2, 1f));
        Assert.Empty(data.DicNotePlay);
        Assert.Equal(2, log.Count(l => l == "DDDDD:Super error"));
    }

    [Fact]
    public void AttachingPicksFirstEqualElseLatestEarlier()
    {
        var data = new KFConvertData(0.5f);
        var a = new NoteData(0f, 60, 1f, 0, 1f);
        // b1 and b2 have equal fields and differ only as objects, so the asserts can tell which of
        // the two was chosen.
        var b1 = new NoteData(1f, 202, 1f, 2, 1f);
        var b2 = new NoteData(1f, 202, 1f, 2, 1f);
        var c = new NoteData(3f, 64, 1f, 6, 1f);
        data.TrackView.AddRange(new[] { a, b1, b2, c });
        data.AddSubForViewNote(new NoteData(1f, 1, 0, 0, 1));   // equal: first of the pair
        data.AddSubForViewNote(new NoteData(2f, 2, 0, 0, 1));   // between: the latest before it
        data.AddSubForViewNote(new NoteData(0.5f, 3, 0, 0, 1));
        data.AddSubForViewNote(new NoteData(9f, 4, 0, 0, 1));   // after all: the last
        Assert.Equal(new[] { 1 }, Play(data, b1).Select(n => n.NodeID));
        Assert.Equal(new[] { 2 }, Play(data, b2).Select(n => n.NodeID));
        Assert.Equal(new[] { 3 }, Play(data, a).Select(n => n.NodeID));
        Assert.Equal(new[] { 4 }, Play(data, c).Select(n => n.NodeID));
    }

    [Fact]
    public void AttachingStillWorksOnAnUnorderedList()
    {
        var data = new KFConvertData(0.5f);
        var late = new NoteData(5f, 60, 1f, 10, 1f);
        var early = new NoteData(1f, 62, 1f, 2, 1f);
        // The times fall from 5 to 1. For the note at 2, a search that stopped at the first later
        // view note would give up before reaching early.
        data.TrackView.AddRange(new[] { late, early });
        data.AddSubForViewNote(new NoteData(5f, 1, 0, 0, 1));
        data.AddSubForViewNote(new NoteData(2f, 2, 0, 0, 1));
        Assert.Equal(new[] { 1 }, Play(data, late).Select(n => n.NodeID));
        Assert.Equal(new[] { 2 }, Play(data, early).Select(n => n.NodeID));
    }

    [Fact]
    public void RestIsNeverAddedButCreatesTheList()
    {
        var data = new KFConvertData(0.5f);
        var key = new NoteData(0f, 60, 1f, 0, 1f);
        data.AddNote(key, new NoteData(0f, NoteData.RestId, 1f, 0, 1f));
        // The dictionary's indexer throws on a missing key, so this line also proves that the list
        // was created.
        Assert.Empty(data.DicNotePlay[key]);
    }

    [Fact]
    public void NotesAreKeyedByIdentity()
    {
        var data = new KFConvertData(0.5f);
        var a = new NoteData(0f, 60, 1f, 0, 1f);
        var twin = new NoteData(0f, 60, 1f, 0, 1f);
        data.AddNote(a, a);
        // Were keys compared by their fields, twin would land on a's entry and the two asserts
        // could not both hold.
        data.AddEmptyKey(twin);
        Assert.Single(data.DicNotePlay[a]);
        Assert.Empty(data.DicNotePlay[twin]);
    }

    /// <summary>
    /// Bass ids are the piano id plus 1000 and Bass2 ids plus 2000, each with its own lowest and
    /// highest note. Bass e-1 is 36 + 4 = 40, so 1040, while #d-1 just below it gives 201, the
    /// answer for any name here that is unreadable or out of range.
    /// </summary>
    [Theory]
    [InlineData(InstrumentType.Piano, "c-3", 12)]
    [InlineData(InstrumentType.Piano, "c", 48)]
    [InlineData(InstrumentType.Piano, "c1", 60)]
    [InlineData(InstrumentType.Piano, "#f1", 66)]
    [InlineData(InstrumentType.Piano, "b4", 107)]
    [InlineData(InstrumentType.Piano, "c5", 108)]
    [InlineData(InstrumentType.Piano, "C1", 60)]
    [InlineData(InstrumentType.Guitar, "a", 57)]
    [InlineData(InstrumentType.Drum, "a", 57)]
    [InlineData(InstrumentType.Piano, "#c5", 201)]
    [InlineData(InstrumentType.Piano, "d5", 201)]
    [InlineData(InstrumentType.Piano, "#e", 201)]
    [InlineData(InstrumentType.Piano, "#b1", 201)]
    [InlineData(InstrumentType.Piano, "bb", 201)]
    [InlineData(InstrumentType.Piano, "c0", 201)]
    [InlineData(InstrumentType.Piano, "c-4", 201)]
    [InlineData(InstrumentType.Piano, "c11", 201)]
    [InlineData(InstrumentType.Piano, "#", 201)]
    [InlineData(InstrumentType.Piano, "h", 201)]
    [InlineData(InstrumentType.Bass, "e-1", 1040)]
    [InlineData(InstrumentType.Bass, "#d2", 1075)]
    [InlineData(InstrumentType.Bass, "#d-1", 201)]
    [InlineData(InstrumentType.Bass, "e2", 201)]
    [InlineData(InstrumentType.Bass2, "b-2", 2035)]
    [InlineData(InstrumentType.Bass2, "#d2", 2075)]
    [InlineData(InstrumentType.Bass2, "#a-2", 201)]
    public void NoteNames(InstrumentType instrument, string name, int id)
    {
        Assert.Equal(id, KFTrackData.ConvertStringToNoteId(instrument, name));
    }

    [Fact]
    public void EveryPianoNameHasItsId()
    {
        string[] names = { "c", "#c", "d", "#d", "e", "f", "#f", "g", "#g", "a", "#a", "b" };
        string[] octaves = { "-3", "-2", "-1", "", "1", "2", "3", "4" };
        int expected = 12;
        foreach (var octave in octaves)
            foreach (var name in names)
                Assert.Equal(expected++, KFTrackData.ConvertStringToNoteId(InstrumentType.Piano, name + octave));
        // Eight octaves of twelve names fill 12 to 107 without a gap. The next id, 108, belongs to
        // c5, the one name of its octave that NoteNames accepts.
        Assert.Equal(108, expected);
    }

    [Fact]
    public void ConvertToNoteMakesOneSlotPerName()
    {
        var ids = new List<List<int>>();
        new KFTrackData().ConvertToNote(ids, "c..e.zz", InstrumentType.Bass);
        // The empty piece between the two dots makes no slot, while the unknown zz still gets one,
        // holding 201.
        Assert.Equal(new[] { 1048, 1052, 201 }, ids.Select(s => Assert.Single(s)));
    }

    /// <summary>
    /// A group needs a &lt; with a &gt; somewhere after it. The last two rows have none, so their
    /// text comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("c1[L],e1[M]", "c1:L,e1:M")]
    [InlineData("(c1[L]),(d1[K])", "c1:L,d1:K")]
    [InlineData("5<c1[L],e1[L]>,g1[L]", "5=c1:L$e1:L,g1:L")]
    [InlineData("6<c[K],e[K]>;6<c[K],e[K]>", "6=c:K$e:K;6=c:K$e:K")]
    [InlineData("a>b<c", "a>b<c")]
    [InlineData("5<c:L", "5<c:L")]
    public void FixStringNormalises(string stored, string normalised)
    {
        Assert.Equal(normalised, SongLoader.FixString(stored));
    }

    /// <summary>
    /// Once its parentheses are dropped, the second text also has nothing in front of the &lt;. The
    /// result is null, so callers must handle it.
    /// </summary>
    [Theory]
    [InlineData("<c1[L]>")]
    [InlineData("()<c1[L],e1[L]>")]
    public void FixStringRejectsGroupWithoutSign(string stored)
    {
        Assert.Null(SongLoader.FixString(stored));
    }

    [Fact]
    public void FixStringGivesUpAfter101Replacements()
    {
        // Distinct groups need one replacement each.
        var many = string.Join(",", Enumerable.Range(0, 102).Select(i => $"5<c[L],x{i}>"));
        using var log = new LogCapture();
        // The 102nd group is one too many, and the input then comes back whole, with even its
        // square brackets untouched. With 101 groups the text is still normalised.
        Assert.Equal(many, SongLoader.FixString(many));
        Assert.Contains("error Fix String", log.Lines);

        var enough = string.Join(",", Enumerable.Range(0, 101).Select(i => $"5<c[L],x{i}>"));
        Assert.DoesNotContain('<', SongLoader.FixString(enough)!);
    }

    private static void AssertNote(NoteData note, float time, int id, float duration, int index, bool endLine)
    {
        // One tuple shows all the fields together when the test fails. Floats are compared
        // exactly, which works because the expected times and durations are multiples of 0.25.
        Assert.Equal((time, id, duration, index, endLine), (note.TimeAppear, note.NodeID, note.Duration, note.IndexId, note.IsEndLine));
    }
}
