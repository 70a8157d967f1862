/*
 * Feeds generated, damaged and oversized chart text to SongLoader and checks that it answers with
 * a result. The main test draws its cases from RandomChart, Mutate and Odd, decodes each one, and
 * passes the readable songs on to LevelLoader.ParseSongToTile. A second test compares the one-pass
 * group rewrite with the replacement loop on random strings. The rest pin down single extremes
 * such as deep nesting, huge numbers and very long scores.
 */
using System.Text;
using System.Text.Json;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;

namespace Keyfall.Tests.Songs;

/// <summary>
/// Random and damaged charts: the loader must answer every one (a song or "unreadable")
/// without throwing, in bounded time.
/// </summary>
public class ChartFuzzTests
{
    /// <summary>
    /// Fixed so that a failing case comes up again on the next run. One generator supplies every
    /// draw in a test, so adding or removing a draw changes all the cases after it.
    /// </summary>
    private const int Seed = 20240611;
    private const int Cases = 1200;
    private const string Alphabet = "cdefgabCDG#-1234567890[]()<>,;.:^&@~%$=IJKLMNRSTUVWxyz ";

    [Fact]
    public async Task RandomAndMutatedChartsNeverThrow()
    {
        var rng = new Random(Seed);
        var loader = new SongLoader(_ => null);
        var builder = new LevelLoader(loader, () => false, () => null);
        var seeds = new[] { Packaged("100001"), Packaged("200080"), ChartFixtures.Chart("5<c1[L],e1[L]>,6<c[K],e[K]>,c^d[K],c@d[J],c~e[L],S", "c[J];d[L]") };
        int readable = 0, unreadable = 0;
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false; // thousands of expected warnings
        try
        {
            // The loop is synchronous, so it needs a task of its own for the timeout below to be
            // able to fire.
            var run = Task.Run(() =>
            {
                for (int i = 0; i < Cases; i++)
                {
                    // The 1200 cases split into 400 of each kind. Odd receives i / 3, which runs
                    // from 0 to 399, so each of its eight shapes comes up 50 times.
                    string text = (i % 3) switch
                    {
                        0 => RandomChart(rng),
                        1 => Mutate(rng, seeds[rng.Next(seeds.Length)]),
                        _ => Odd(rng, i / 3),
                    };
                    var result = loader.Decode("fuzz", text);
                    if (!result.Success)
                    {
                        // A result is either a song or an error text; a failure carrying both, or
                        // neither, breaks the contract.
                        Assert.Null(result.Song);
                        Assert.False(string.IsNullOrEmpty(result.Error));
                        unreadable++;
                        continue;
                    }
                    readable++;
                    var song = result.Song!;
                    Assert.All(song.ListView, n => Assert.NotEqual(0f, n.Duration));
                    var tiles = builder.ParseSongToTile(song.ListView, song.DictNote, null);
                    Assert.All(tiles, t => Assert.NotEmpty(t.Notes));
                    // RandomChart can draw zero chapters, so a readable song may have no notes at
                    // all. The tile length must come out positive even then.
                    Assert.True(builder.SecondPerTile > 0f);
                }
            });
            // A hang fails the test with a timeout instead of stalling the run.
            await run.WaitAsync(TimeSpan.FromMinutes(2));
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }
        // Both outcomes must occur more than 120 times. Without this the test could pass with
        // nearly every case ending at the same early exit.
        Assert.True(readable > Cases / 10 && unreadable > Cases / 10, $"{readable} readable, {unreadable} unreadable");
    }

    [Fact]
    public void OnePassGroupRewriteMatchesTheReplacementLoop()
    {
        var rng = new Random(Seed);
        // Counts the strings the one-pass rewrite accepts. It returns false for a shape it does
        // not handle, and those strings are not compared.
        int onePass = 0;
        using var log = new LogCapture();
        for (int i = 0; i < 20_000; i++)
        {
            // Small alphabets make repeated, adjacent and unbalanced groups common.
            string alphabet = i % 2 == 0 ? "<>,5a" : "<>,;5a6b.c";
            // Lengths run from 0 to 23, or up to 1999 for every 50th string. Multiples of 50 are
            // even, so the long strings always use the first, smaller alphabet.
            var chars = new char[rng.Next(0, i % 50 == 0 ? 2000 : 24)];
            for (int k = 0; k < chars.Length; k++) chars[k] = alphabet[rng.Next(alphabet.Length)];
            var text = new string(chars);
            var expected = SongLoader.FixGroupsByReplacement(text, "original");
            if (SongLoader.FixGroupsInOnePass(text, "original", out var actual))
            {
                onePass++;
                Assert.Equal(expected, actual);
            }
        }
        // If the one-pass rewrite turned almost everything down, the comparison above would hardly
        // run and would prove little.
        Assert.True(onePass > 2000, $"{onePass} strings took the one-pass rewrite");
    }

    [Theory]
    [InlineData(20_000)]
    public void DeepNestingIsUnreadable(int depth)
    {
        // The brackets balance, so this is well-formed JSON. The point is that the loader returns
        // a failed result instead of throwing or exhausting the stack.
        var text = "{\"musics\":" + new string('[', depth) + new string(']', depth) + "}";
        Assert.False(new SongLoader(_ => null).Decode("deep", text).Success);
    }

    /// <summary>
    /// An extreme baseBeats still gives a readable chart, even 1e39, which is beyond the float
    /// range of about 3.4e38. A value of the wrong type or an oversized bpm rejects the whole
    /// chart. Among instruments, null is accepted but a number is not.
    /// </summary>
    [Theory]
    [InlineData("{\"musics\":[{\"baseBeats\":1e39,\"scores\":[\"c[L]\"]}]}", true)]
    [InlineData("{\"musics\":[{\"baseBeats\":-1e30,\"scores\":[\"c[L]\"]}]}", true)]
    [InlineData("{\"musics\":[{\"bpm\":99999999999,\"scores\":[\"c[L]\"]}]}", false)]
    [InlineData("{\"baseBpm\":\"fast\",\"musics\":[]}", false)]
    [InlineData("{\"musics\":[{\"scores\":[\"c[L]\"],\"instruments\":[null,7]}]}", false)]
    [InlineData("{\"musics\":[{\"scores\":[\"c[L]\"],\"instruments\":[null]}]}", true)]
    public void OddNumbersAndTypes(string text, bool readable)
    {
        Assert.Equal(readable, new SongLoader(_ => null).Decode("odd", text).Success);
    }

    [Fact]
    public void HugeRequestsAreBounded()
    {
        var loader = new SongLoader(_ => null);
        // Repeats and fills are capped by the length table (at most 9 repeats, 16 fill slots);
        // the note budget stops a chart that multiplies them.
        var repeat = string.Join("^", Enumerable.Repeat("c.d.e.f", 20_000)) + "[I]";
        // The score writes out 80,000 note letters before any repeat is applied.
        Assert.False(loader.Decode("r", ChartFixtures.Chart(repeat)).Success);
        var fill = "c@d[IJJ]";
        Assert.True(loader.Decode("f", ChartFixtures.Chart(fill)).Success);
        // Many far-apart chapters: positions grow but stay finite.
        var chapters = Enumerable.Repeat(new[] { "c[I],R,R,R" }, 2000).ToArray();
        var song = ChartFixtures.Decode(ChartFixtures.Chapters(chapters));
        // Each chapter holds a single c, node 48, so counting that node shows that no chapter was
        // lost.
        Assert.Equal(2000, song.ListView.Count(n => n.NodeID == 48));
    }

    /// <summary>
    /// Returns the raw text, not a decoded song, because Mutate edits characters.
    /// </summary>
    private static string Packaged(string id) => Resources.LoadText("Songs/" + id + ".bytes")!;

    /// <summary>
    /// Joins up to 39 elements. About one in four is pure noise from Alphabet and the others look
    /// like real notes, so that many scores get past the first checks. Opening and closing a group
    /// are separate draws, which often leaves the brackets unbalanced.
    /// </summary>
    private static string RandomScore(Random rng)
    {
        var sb = new StringBuilder();
        int elements = rng.Next(0, 40);
        for (int e = 0; e < elements; e++)
        {
            if (e > 0) sb.Append(rng.Next(6) == 0 ? ';' : ',');
            if (rng.Next(4) == 0)
            {
                int len = rng.Next(1, 12);
                for (int k = 0; k < len; k++) sb.Append(Alphabet[rng.Next(Alphabet.Length)]);
                continue;
            }
            if (rng.Next(5) == 0) sb.Append(rng.Next(2) == 0 ? "5<" : "6<");
            int parts = rng.Next(1, 4);
            for (int p = 0; p < parts; p++)
            {
                // Slices one of the five joiners out of the string; each gap draws again, so one
                // element can mix them.
                if (p > 0) sb.Append(",.^@~".AsSpan(rng.Next(5), 1));
                sb.Append("cdefgab"[rng.Next(7)]);
                if (rng.Next(3) == 0) sb.Append(new[] { "-3", "-1", "1", "2", "4", "5", "9" }[rng.Next(7)]);
            }
            // The empty entry produces "[]", a note whose length is blank.
            sb.Append('[').Append(new[] { "L", "K", "J", "M", "N", "I", "KL", "JKL", "Q", "" }[rng.Next(10)]).Append(']');
            if (sb.Length > 0 && rng.Next(5) == 0) sb.Append('>');
        }
        return sb.ToString();
    }

    private static string RandomChart(Random rng)
    {
        int chapters = rng.Next(0, 4);
        var musics = new List<object>();
        for (int c = 0; c < chapters; c++)
        {
            int scoreCount = rng.Next(0, 4);
            // ToArray makes the draws here. Left lazy, they would happen only during
            // serialisation, after the instrument draws, and the sequence of cases would change.
            var scores = Enumerable.Range(0, scoreCount).Select(_ => RandomScore(rng)).ToArray();
            // baseBeats is 0, 0.25 or 0.5, so zero is covered too.
            var chapter = new Dictionary<string, object> { ["baseBeats"] = rng.Next(3) * 0.25f, ["scores"] = scores };
            // The number of names is drawn without regard to the number of scores, so the list can
            // be missing, empty, too short or too long.
            if (rng.Next(2) == 0)
                chapter["instruments"] = Enumerable.Range(0, rng.Next(0, 4)).Select(_ => new[] { "piano", "bass", "bass2", "guitar", "drum" }[rng.Next(5)]).ToArray();
            musics.Add(chapter);
        }
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["musics"] = musics });
    }

    /// <summary>
    /// Applies one to seven edits to a copy of the text. Truncation at position 0 empties it, and
    /// the loop then stops because there is no position left to draw.
    /// </summary>
    private static string Mutate(Random rng, string text)
    {
        var chars = new StringBuilder(text);
        int edits = rng.Next(1, 8);
        for (int e = 0; e < edits && chars.Length > 0; e++)
        {
            int at = rng.Next(chars.Length);
            switch (rng.Next(5))
            {
                case 0: chars.Remove(at, 1); break;
                case 1: chars.Insert(at, Alphabet[rng.Next(Alphabet.Length)]); break;
                case 2: chars[at] = Alphabet[rng.Next(Alphabet.Length)]; break;
                case 3: chars.Length = at; break; // truncation
                default:
                    // Doubles a run of up to 59 characters in place, cut to what remains after the
                    // position. Since at is below the length, the run has at least one character.
                    int len = Math.Min(rng.Next(1, 60), chars.Length - at);
                    chars.Insert(at, chars.ToString(at, len));
                    break;
            }
        }
        return chars.ToString();
    }

    /// <summary>
    /// The number n picks the shape, and rng sets only its size. In order the shapes are unclosed
    /// arrays, huge exponents, an id of many digits, unequal runs of group brackets, groups that
    /// never close, stray round and square brackets, control and lone surrogate characters, and a
    /// long "^" chain.
    /// </summary>
    private static string Odd(Random rng, int n) => (n % 8) switch
    {
        0 => "{\"musics\":" + new string('[', rng.Next(60, 300)) + "]}",
        1 => "{\"musics\":[{\"baseBeats\":" + rng.Next() + "e" + rng.Next(30, 400) + ",\"scores\":[\"c[L]\"]}]}",
        2 => "{\"musics\":[{\"id\":" + new string('9', rng.Next(10, 400)) + ",\"scores\":[\"c[L]\"]}]}",
        3 => "{\"musics\":[{\"scores\":[\"" + new string('<', rng.Next(1, 500)) + "c[L]" + new string('>', rng.Next(1, 500)) + "\"]}]}",
        4 => "{\"musics\":[{\"scores\":[\"" + string.Concat(Enumerable.Repeat("5<c[L],", rng.Next(1, 200))) + "\"]}]}",
        5 => "{\"musics\":[{\"scores\":[\"" + new string('(', rng.Next(1, 2000)) + "c[L]" + new string(']', rng.Next(1, 2000)) + "\"]}]}",
        6 => "{\"musics\":[{\"scores\":[\"\\u0000\\ud800c[L]\\uFFFF\"]}]}",
        _ => "{\"musics\":[{\"scores\":[\"" + string.Concat(Enumerable.Repeat("c^", rng.Next(1, 3000))) + "[I]\"]}]}",
    };
}
