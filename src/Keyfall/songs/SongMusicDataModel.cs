using System.Text.Json.Serialization;

namespace Keyfall.Songs;

/// <summary>The tile events of an audio song, stored as JSON beside its audio file.</summary>
public sealed class SongMusicDataModel
{
    public string? SongName { get; set; }
    /// <summary>Seconds of audio that one tile height stands for.</summary>
    public float DurationNote { get; set; }
    [JsonPropertyName("eventList")]
    public List<EventNoteData?>? EventList { get; set; }
}

/// <summary>One tile event of an audio song.</summary>
public sealed class EventNoteData
{
    public float StartTime { get; set; }
    public float EndTime { get; set; }
    public bool IsDuet { get; set; }
    public bool IsBig { get; set; }
    public int NoteCount { get; set; }

    public EventNoteData()
    {
    }

    public EventNoteData(float startTime, float endTime, bool isDuet, bool isBig, int noteCount)
    {
        StartTime = startTime;
        EndTime = endTime;
        IsDuet = isDuet;
        IsBig = isBig;
        NoteCount = noteCount;
    }
}
