/*
 * Checks which of its two note lists KFDuetNote plays on each hit, first on an entry built by hand
 * and then on one decoded from a chart. GetSuitableSoundPlay remembers earlier calls, so the order
 * and times of the calls are part of each test.
 */
using Keyfall.Songs;

namespace Keyfall.Tests.Songs;

public class DuetNoteTests
{
    [Fact]
    public void AlternatesAndRestartsAfterThreeQuietSeconds()
    {
        var first = new List<NoteData> { new(0f, 60, 0.5f, 0, 1f) };
        var second = new List<NoteData> { new(0f, 202, 0.5f, 0, 1f) };
        var entry = new KFDuetNote(0, first);
        entry.AddNote2(second);

        Assert.Same(first, entry.GetSuitableSoundPlay(10f));
        Assert.Same(second, entry.GetSuitableSoundPlay(10.5f));
        Assert.Same(first, entry.GetSuitableSoundPlay(13.4f));   // 2.9 s: no restart
        // Quiet time counts from the previous call: 16.5 - 13.4 = 3.1 s. Plain alternation would
        // have given the second list here.
        Assert.Same(first, entry.GetSuitableSoundPlay(16.5f));   // 3.1 s quiet: restart
        Assert.Same(second, entry.GetSuitableSoundPlay(16.6f));
    }

    [Fact]
    public void DecodedDuetGivesFirstListThenSecondEachStartingWithTheGroupIndex()
    {
        var song = ChartFixtures.Decode(ChartFixtures.Chart("c1[J],5<c1[L],e1[L]>,g1[L]", "c[J],d[L]"));
        // The group follows c1[J], which takes four index steps. The second score's d[L] starts
        // there too, so its 50 joins the first list.
        var entry = song.GetDuetNote(4)!;
        var firstHit = entry.GetSuitableSoundPlay(100f)!;
        var secondHit = entry.GetSuitableSoundPlay(100.1f)!;
        Assert.Equal(new[] { 60, 64, 50 }, firstHit.Select(n => n.NodeID));
        Assert.Equal(new[] { NoteData.DuetId }, secondHit.Select(n => n.NodeID));
        Assert.All(firstHit.Take(2).Concat(secondHit), n => Assert.Equal(4, n.IndexId));
    }
}
