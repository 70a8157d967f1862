/*
 * Builds chart JSON from short score strings and runs it through the song code, so a test states
 * only the notes it cares about. Chart puts its scores in one chapter, Chapters makes one chapter
 * per array, and Decode asserts success before handing back the song. DecodeRaw feeds KFTrackData
 * directly, and the Play overloads look up what a view note sounds in either result.
 */
using System.Text.Json;
using Keyfall.Songs;

namespace Keyfall.Tests.Songs;

/// <summary>Builds small chart files and decodes them.</summary>
internal static class ChartFixtures
{
    public static string Chart(params string[] scores) => Chart(1f, null, scores);

    public static string Chart(float baseBeats, string[]? instruments, params string[] scores)
    {
        var chapter = new Dictionary<string, object>
        {
            ["id"] = 1,
            ["baseBeats"] = baseBeats,
            ["bpm"] = 100,
            ["scores"] = scores,
        };
        // A null list leaves the key out of the JSON instead of writing a null.
        if (instruments is not null) chapter["instruments"] = instruments;
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["baseBpm"] = 100, ["musics"] = new[] { chapter } });
    }

    public static string Chapters(params string[][] chapterScores)
    {
        var chapters = chapterScores.Select(s => new Dictionary<string, object> { ["baseBeats"] = 1f, ["scores"] = s }).ToArray();
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["musics"] = chapters });
    }

    public static SongData Decode(string json)
    {
        var result = new SongLoader(_ => null).Decode("test", json);
        Assert.True(result.Success, result.Error);
        return result.Song!;
    }

    /// <summary>Decodes normalised scores straight through the decoder, without the loader's clean-up.</summary>
    public static (KFConvertData data, int end) DecodeRaw(int coff, params string[] normalisedScores)
    {
        // Scores must already be normalised, "c1:L" rather than "c1[L]". Each gets its own
        // instrument, which keeps the two lists equally long.
        var track = new KFTrackData { Coff = coff };
        foreach (var s in normalisedScores)
        {
            track.Scores.Add(s);
            track.Instruments.Add(InstrumentType.Piano);
        }
        var data = new KFConvertData(0.5f);
        int end = track.ConvertTrackToNote(data, 0, 1);
        return (data, end);
    }

    /// <summary>
    /// A view without an entry gives an empty list, so callers can assert on it directly.
    /// </summary>
    public static List<NoteData> Play(SongData song, NoteData view) =>
        song.DictNote.TryGetValue(view, out var list) ? list : new List<NoteData>();

    public static List<NoteData> Play(KFConvertData data, NoteData view) =>
        data.DicNotePlay.TryGetValue(view, out var list) ? list : new List<NoteData>();
}
