namespace Keyfall.Songs;

/// <summary>A loaded song: view notes, their play lists and the duet cache.</summary>
public sealed class SongData
{
    public List<NoteData> listView = new();
    public List<NoteData> listPlayBack = new();
    public Dictionary<NoteData, List<NoteData>> dictNote = new(ReferenceEqualityComparer.Instance);
    public Dictionary<int, KFDuetNote> dictDuetNote = new();
    public uint BaseBPM;
    public float MaxBPM;

    /// <summary>
    /// The duet cache entry for a tile whose first note carries <paramref name="indexId"/>;
    /// ask it once per hit (<see cref="KFDuetNote.GetSuiableSoundPlay()"/>).
    /// </summary>
    public KFDuetNote? GetDuetNote(int indexId) =>
        dictDuetNote.TryGetValue(indexId, out var entry) ? entry : null;
}
