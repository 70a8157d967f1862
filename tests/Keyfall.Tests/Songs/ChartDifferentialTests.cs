/*
 * Feeds the same random or packaged charts to the reference decoder and to the game's, and
 * requires equal results. RandomChart and RandomScore write the text, CompareChart runs both sides
 * on a whole chart, and one test drives the chapter decoder directly with a limit on notes.
 * Correspondence then pairs the two object graphs, checking identity as well as field values. Each
 * case has its own seed, so a case number in a failure message is enough to replay it. The order
 * of the random draws is part of that: an added or moved draw changes the charts that follow.
 */
using System.Text;
using System.Text.Json;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;
using Keyfall.Tests.Songs.Reference;

namespace Keyfall.Tests.Songs;

/// <summary>
/// The game's decoder and tile builder against the reference copy of the earlier ones, on random
/// charts: the same notes, the same play lists (the same objects in the same places), the same duet
/// cache, the same tiles and the same log lines.
/// </summary>
public class ChartDifferentialTests
{
    /// <summary>
    /// Case i uses Seed + i, so a new value here replaces every random chart in the class.
    /// </summary>
    private const int Seed = 1103;

    /// <summary>
    /// The ranges must not overlap, or the same charts would run twice. A first case of 100,000 or
    /// more also tells the test to make long charts.
    /// </summary>
    public static TheoryData<int, int> Batches => new()
    {
        // (first case, case count): small charts of every shape, then fewer long ones.
        { 0, 1500 },
        { 1500, 1500 },
        { 100_000, 40 },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public void RandomChartsDecodeAndBuildAsTheReferenceDoes(int first, int count)
    {
        int readable = 0;
        for (int i = first; i < first + count; i++)
        {
            var rng = new Random(Seed + i);
            // The upper bound of Next is exclusive: long charts ask for 200 to 2999 elements,
            // short ones for 0 to 39, so empty scores occur too.
            int size = first >= 100_000 ? rng.Next(200, 3000) : rng.Next(0, 40);
            // One case in five is damaged after it is made, with edits drawn from the same
            // generator.
            string chart = i % 5 == 4 ? ChartMutation(rng, RandomChart(rng, size)) : RandomChart(rng, size);
            if (CompareChart(chart, $"case {i}")) readable++;
        }
        // A chart that both sides refuse counts as a match, so without this check the test could
        // pass having compared hardly any notes. A batch of 1500 needs more than 750 readable
        // charts.
        Assert.True(readable > count / 2, $"{readable} of {count} readable");
    }

    /// <summary>
    /// A packaged chart has to be readable: a refusal shared by both sides makes CompareChart
    /// return false, which fails here.
    /// </summary>
    [Theory]
    [InlineData("100001")]
    [InlineData("200080")]
    public void PackagedChartsDecodeAsTheReferenceDoes(string id) =>
        Assert.True(CompareChart(Resources.LoadText("Songs/" + id + ".bytes")!, id));

    /// <summary>Chapter by chapter through the decoder itself, with small note budgets that cut songs off mid-element.</summary>
    [Fact]
    public void TheDecoderMatchesChapterByChapterUnderNoteBudgets()
    {
        // Log.ConsoleEnabled outlives the test, so its value is kept and put back after the loop.
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        int cutOff = 0;
        for (int i = 0; i < 1500; i++)
        {
            // These seeds run from 7721 to 9220, clear of those used by the batches above.
            var rng = new Random(Seed * 7 + i);
            int chapters = rng.Next(1, 4);
            // One case in three on average has no limit; the rest stop after 0 to 119 notes, few
            // enough to end inside a chapter.
            int budget = rng.Next(3) == 0 ? int.MaxValue : rng.Next(0, 120);
            // Both collectors live for the whole case, so notes and the count against the budget
            // build up over its chapters.
            var expected = new ReferenceNotes(0.5f) { MaxNotes = budget };
            var actual = new KFConvertData(0.5f) { MaxNotes = budget, Warn = Log.Warn };
            int expectedStart = rng.Next(0, 3), actualStart = expectedStart;
            // A single capture serves both decoders. Their lines are told apart by the line count
            // taken just before each call.
            using var expectedLog = new LogCapture();
            for (int c = 0; c < chapters; c++)
            {
                int coff = rng.Next(2) + 1;
                var referenceTrack = new ReferenceTrack { Coff = coff };
                var track = new KFTrackData { Coff = coff };
                int scores = rng.Next(0, 4);
                for (int s = 0; s < scores; s++)
                {
                    // FixString returns null for a group without a sign. Both sides then get an
                    // empty score, so the score and instrument lists stay the same length.
                    var text = SongLoader.FixString(RandomScore(rng, rng.Next(0, 30))) ?? "";
                    var instrument = (InstrumentType)rng.Next(5);
                    referenceTrack.Scores.Add(text);
                    referenceTrack.Instruments.Add(instrument);
                    track.Scores.Add(text);
                    track.Instruments.Add(instrument);
                }
                int before = expectedLog.Lines.Count;
                // The returned position is the start of the next chapter, so each side carries its
                // own on. A difference would shift everything after it, hence the check after each
                // chapter.
                expectedStart = referenceTrack.ConvertTrackToNote(expected, expectedStart, 1);
                var referenceLines = expectedLog.Lines.Skip(before).ToList();
                before = expectedLog.Lines.Count;
                actualStart = track.ConvertTrackToNote(actual, actualStart, 1);
                // Skip is lazy, but it is read here before the other side logs again, so it yields
                // just the game's lines for this chapter.
                Assert.Equal(referenceLines, expectedLog.Lines.Skip(before));
                Assert.Equal(expectedStart, actualStart);
            }
            Assert.Equal(expected.IsOverLimit, actual.IsOverLimit);
            Assert.Equal(expected.NoteCount, actual.NoteCount);
            if (actual.IsOverLimit) cutOff++;
            // The comparison waits until all chapters are in, because the lists cover the whole
            // case. View notes are paired first, so the later steps must find those same pairs
            // again in the play lists.
            var map = new Correspondence($"case {i}");
            map.Notes(expected.TrackView, actual.TrackView);
            map.PlayLists(expected.DicNotePlay, actual.DicNotePlay);
            map.DuetCache(expected.DicDuetNote, actual.DicDuetNote);
        }
        Log.ConsoleEnabled = console;
        // If few cases hit their budget, the cut-off path would go almost untested while
        // everything still passed.
        Assert.True(cutOff > 100, $"{cutOff} cut off");
    }

    /// <summary>Decodes with both and compares everything; true when the chart was readable.</summary>
    private static bool CompareChart(string chart, string name)
    {
        // Saved here and restored in the finally block, so a failed assert does not leave the
        // console switched off for other tests.
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            List<string> referenceLines, lines;
            (SongData? Song, string? Error) expected;
            SongLoadResult actual;
            // The first capture is closed before the second opens, so each list holds the lines of
            // one decoder alone.
            using (var log = new LogCapture())
            {
                expected = ReferenceLoader.Decode("diff", chart);
                referenceLines = log.Lines.ToList();
            }
            using (var log = new LogCapture())
            {
                // The chart text is handed to Decode directly, so the loader's delegate has
                // nothing to supply and returns null.
                actual = new SongLoader(_ => null).Decode("diff", chart);
                lines = log.Lines.ToList();
            }
            Assert.True(referenceLines.SequenceEqual(lines), $"{name}: log lines differ\n{string.Join("\n", referenceLines)}\n---\n{string.Join("\n", lines)}");
            // Errors are compared before the null check, so a refused chart must be refused with
            // the same message.
            Assert.Equal(expected.Error, actual.Error);
            if (expected.Song is null)
            {
                Assert.Null(actual.Song);
                return false;
            }
            var song = actual.Song!;
            var map = new Correspondence(name);
            map.Notes(expected.Song.ListView, song.ListView);
            map.PlayLists(expected.Song.DictNote, song.DictNote);
            map.DuetCache(expected.Song.DictDuetNote, song.DictDuetNote);
            Assert.Empty(song.ListPlayBack);

            var referenceBuilder = new ReferenceTiles();
            // Both builders are kept for the two rounds below, so anything the first round leaves
            // in them takes part in the comparison of the second.
            var builder = new LevelLoader(new SongLoader(_ => null), () => false, () => null);
            foreach (var songName in new[] { (string?)null, "Fur Elise" })
            {
                using var log = new LogCapture();
                var expectedTiles = referenceBuilder.ParseSongToTile(expected.Song.ListView, expected.Song.DictNote, songName);
                var expectedLines = log.Lines.ToList();
                var tiles = builder.ParseSongToTile(song.ListView, song.DictNote, songName);
                // The capture is new in each round and the reference logs first, so skipping its
                // lines leaves those of the game's builder.
                Assert.Equal(expectedLines, log.Lines.Skip(expectedLines.Count));
                Assert.Equal(referenceBuilder.SecondPerTile, builder.SecondPerTile);
                // The same map is used again: a note in a tile must be the partner already found
                // in the song, not just one with equal values.
                map.Tiles(expectedTiles, tiles, song.DictNote);
            }
            return true;
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }
    }

    /// <summary>Pairs the reference's objects with the game's as they are met, and insists the pairing stays one to one.</summary>
    private sealed class Correspondence(string name)
    {
        /// <summary>
        /// Keys are compared by identity, so two notes with equal fields stay apart. The backward
        /// map catches what the forward one cannot: two reference notes answered by one game note.
        /// </summary>
        private readonly Dictionary<NoteData, NoteData> _notes = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<NoteData, NoteData> _notesBack = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<List<NoteData>, List<NoteData>> _lists = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<List<NoteData>, List<NoteData>> _listsBack = new(ReferenceEqualityComparer.Instance);

        public void Notes(IReadOnlyList<NoteData> expected, IReadOnlyList<NoteData> actual)
        {
            Assert.True(expected.Count == actual.Count, $"{name}: {expected.Count} notes expected, {actual.Count} made");
            for (int i = 0; i < expected.Count; i++) Note(expected[i], actual[i], i);
        }

        public void PlayLists(Dictionary<NoteData, List<NoteData>> expected, Dictionary<NoteData, List<NoteData>> actual)
        {
            // Zip stops at the shorter side, so without this check extra play lists would go
            // unnoticed.
            Assert.True(expected.Count == actual.Count, $"{name}: {expected.Count} play lists expected, {actual.Count} made");
            // Same keys in the same order, each with the corresponding list.
            foreach (var (e, a) in expected.Zip(actual))
            {
                // -1 stands for no position in the failure message, since these notes do not come
                // from the view list.
                Note(e.Key, a.Key, -1);
                List(e.Value, a.Value);
            }
        }

        public void DuetCache(Dictionary<int, KFDuetNote> expected, Dictionary<int, KFDuetNote> actual)
        {
            // Comparing the key sequences also settles their number and order, which lets the
            // values be zipped safely.
            Assert.Equal(expected.Keys, actual.Keys);
            foreach (var (e, a) in expected.Values.Zip(actual.Values))
            {
                Assert.Equal(e.Location, a.Location);
                OptionalList(e.Note1, a.Note1);
                OptionalList(e.Note2, a.Note2);
            }
        }

        public void Tiles(List<TileData> expected, List<TileData> actual, Dictionary<NoteData, List<NoteData>> playLists)
        {
            Assert.True(expected.Count == actual.Count, $"{name}: {expected.Count} tiles expected, {actual.Count} made");
            // The set looks lists up by identity, so a tile's own list with the same notes in it
            // does not count as shared.
            var shared = new HashSet<List<NoteData>>(playLists.Values, ReferenceEqualityComparer.Instance);
            for (int i = 0; i < expected.Count; i++)
            {
                var (e, a) = (expected[i], actual[i]);
                Assert.True((e.Type, e.SubType, e.StartTime, e.Duration, e.DuetNode, e.Score, e.SoundDelay) ==
                    (a.Type, a.SubType, a.StartTime, a.Duration, a.DuetNode, a.Score, a.SoundDelay), $"{name}: tile {i}");
                Assert.True(e.Notes.Count == a.Notes.Count, $"{name}: tile {i} has {a.Notes.Count} notes, {e.Notes.Count} expected");
                for (int k = 0; k < e.Notes.Count; k++) Note(e.Notes[k], a.Notes[k], -1);
                // A tile owns its copy: the run may replace or clear it without touching the song.
                Assert.DoesNotContain(a.Notes, shared);
            }
        }

        private void OptionalList(List<NoteData>? expected, List<NoteData>? actual)
        {
            // Null and an empty list are different results and must not stand in for each other.
            Assert.Equal(expected is null, actual is null);
            if (expected is not null) List(expected, actual!);
        }

        private void List(List<NoteData> expected, List<NoteData> actual)
        {
            if (_lists.TryGetValue(expected, out var known))
            {
                // The contents were compared when the pair was first met, so from then on identity
                // is enough.
                Assert.True(ReferenceEquals(known, actual), $"{name}: a play list stands in two places");
                return;
            }
            // This expected list is new, so its partner must be new as well. If the game shared
            // one list where the reference has two, it would show here.
            Assert.False(_listsBack.ContainsKey(actual), $"{name}: two play lists became one");
            _lists.Add(expected, actual);
            _listsBack.Add(actual, expected);
            Assert.True(expected.Count == actual.Count, $"{name}: play list of {actual.Count}, {expected.Count} expected");
            for (int k = 0; k < expected.Count; k++) Note(expected[k], actual[k], -1);
        }

        private void Note(NoteData expected, NoteData actual, int index)
        {
            if (_notes.TryGetValue(expected, out var known))
            {
                // Meeting a known note again must lead to the same partner. A copy with equal
                // fields fails, because play lists are keyed by the note object.
                Assert.True(ReferenceEquals(known, actual), $"{name}: note {expected} stands in two places");
                return;
            }
            Assert.False(_notesBack.ContainsKey(actual), $"{name}: two notes became one ({actual})");
            _notes.Add(expected, actual);
            _notesBack.Add(actual, expected);
            // Fields are compared once, at the first meeting, and the message prints both sides in
            // full.
            Assert.True(Fields(expected) == Fields(actual), $"{name}: note {index}: {Fields(actual)}, expected {Fields(expected)}");
        }

        /// <summary>
        /// Tuples compare member by member, with no tolerance for the floats. A new NoteData field
        /// goes unchecked until it is added here.
        /// </summary>
        private static (float, int, float, int, int, float, int, int, bool) Fields(NoteData n) =>
            (n.TimeAppear, n.NodeID, n.Duration, n.DurationInTick, n.TickAppear, n.Volume, n.DuetNode, n.IndexId, n.IsEndLine);
    }

    /// <summary>
    /// Valid names are mixed with ones the decoder answers with 201, such as #e, and with #d2, e-1
    /// and b-2, which are the last accepted notes of the bass instruments.
    /// </summary>
    private static readonly string[] _names = ["c", "d1", "e1", "f", "g-1", "a2", "b-3", "#c1", "#f", "c5", "#d2", "e-1", "b-2", "h1", "c9", "#e", "C1"];
    /// <summary>
    /// L stands twice, which doubles its chance. LJ, Q and the empty text cover letters out of
    /// order, an unknown letter and no length at all.
    /// </summary>
    private static readonly string[] _lengths = ["L", "L", "K", "M", "N", "J", "I", "KL", "LM", "JKL", "JJ", "LJ", "", "Q", "JL", "KM"];
    private static readonly string[] _rests = ["U", "T", "S", "R", "V", "W", "TS", "ST", "UV", "TUV", "X"];

    private static string Names(Random rng, char separator, int max)
    {
        int n = rng.Next(1, max + 1);
        var sb = new StringBuilder();
        for (int k = 0; k < n; k++)
        {
            if (k > 0) sb.Append(separator);
            sb.Append(_names[rng.Next(_names.Length)]);
        }
        return sb.ToString();
    }

    private static string NoteText(Random rng)
    {
        // Each separator gets its own kind of note. The third arm mixes them, for example
        // c&d1^e1.f, to compare how the decoders split nested pieces.
        string pitch = rng.Next(7) switch
        {
            0 => Names(rng, '.', 3),
            1 => Names(rng, '^', 3),
            2 => Names(rng, '&', 2) + "^" + Names(rng, '.', 2),
            3 => Names(rng, '@', 5),
            4 => Names(rng, '~', 4),
            5 => Names(rng, '%', 3),
            _ => _names[rng.Next(_names.Length)],
        };
        // This is the stored form with square brackets, so scores must pass through FixString
        // before the chapter decoder gets them.
        return pitch + "[" + _lengths[rng.Next(_lengths.Length)] + "]";
    }

    /// <summary>A score in the stored form: notes, rests, groups, odd texts, empty elements and segments.</summary>
    internal static string RandomScore(Random rng, int elements)
    {
        var sb = new StringBuilder();
        for (int e = 0; e < elements; e++)
        {
            // About one separator in seven starts a new segment. Of the others, one in 25 is a
            // double comma, which leaves an empty element between two notes.
            if (e > 0) sb.Append(rng.Next(7) == 0 ? ";" : rng.Next(25) == 0 ? ",," : ",");
            switch (rng.Next(14))
            {
                case 0: sb.Append(_rests[rng.Next(_rests.Length)]); break;
                case 1:
                case 2:
                    // Signs 5 and 6 come up twice as often as 3, a sign whose group makes no
                    // notes.
                    sb.Append("56356"[rng.Next(5)]).Append('<');
                    int parts = rng.Next(1, 4);
                    for (int p = 0; p < parts; p++)
                    {
                        if (p > 0) sb.Append(',');
                        sb.Append(rng.Next(6) == 0 ? _rests[rng.Next(_rests.Length)] : NoteText(rng));
                    }
                    sb.Append('>');
                    break;
                case 3: sb.Append('(').Append(NoteText(rng)).Append(')'); break;
                case 4:
                    // Colon, $ and = belong to the normalised form, so this text can imitate it.
                    // It has no comma, semicolon or bracket and therefore stays a single element.
                    const string odd = "cdefgab#-12.:^&@~%$=IJKLMNRSTUVW";
                    for (int k = rng.Next(1, 6); k > 0; k--) sb.Append(odd[rng.Next(odd.Length)]);
                    break;
                default: sb.Append(NoteText(rng)); break;
            }
        }
        return sb.ToString();
    }

    private static readonly string[] _instruments = ["piano", "Piano", "bass", "bass2", "guitar", "drum", "organ"];

    internal static string RandomChart(Random rng, int size)
    {
        var musics = new List<object?>();
        for (int c = rng.Next(0, 4); c > 0; c--)
        {
            int scoreCount = rng.Next(0, 4);
            // The first score gets the full size and the others at most that. ToArray makes the
            // draws happen now; left lazy, they would come later and in a different order.
            var scores = Enumerable.Range(0, scoreCount).Select(s => RandomScore(rng, s == 0 ? size : rng.Next(0, size + 1))).ToArray();
            var chapter = new Dictionary<string, object>
            {
                ["id"] = c,
                ["baseBeats"] = new[] { 1f, 0.25f, 0.5f, 2f }[rng.Next(4)],
                ["bpm"] = 120,
                ["scores"] = scores,
            };
            // Two chapters in three name their instruments, with one too few, the right number or
            // one too many. Max is needed because Range throws on a negative count, as with no
            // scores and -1.
            if (rng.Next(3) > 0)
                chapter["instruments"] = Enumerable.Range(0, Math.Max(0, scoreCount + rng.Next(-1, 2))).Select(_ => _instruments[rng.Next(_instruments.Length)]).ToArray();
            musics.Add(chapter);
        }
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["baseBpm"] = 100, ["musics"] = musics });
    }

    /// <summary>Small edits inside the score strings, so the JSON mostly stays readable.</summary>
    private static string ChartMutation(Random rng, string chart)
    {
        var sb = new StringBuilder(chart);
        // At least three characters must remain so that a position between the first and the last
        // can be drawn; the outer braces are therefore never touched.
        for (int e = rng.Next(1, 6); e > 0 && sb.Length > 2; e--)
        {
            int at = rng.Next(1, sb.Length - 1);
            if (sb[at] is '"' or '\\' || sb[at - 1] == '\\') continue;
            const string edit = "<>,;[]()5c1.:^@~";
            // The position can also lie outside a score, where losing a comma or a digit may break
            // the JSON. Both sides must then report the same error.
            if (rng.Next(2) == 0) sb.Insert(at, edit[rng.Next(edit.Length)]);
            else sb.Remove(at, 1);
        }
        return sb.ToString();
    }
}
