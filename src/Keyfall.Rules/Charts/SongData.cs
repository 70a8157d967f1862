using Keyfall.Rules;

namespace Keyfall.Rules.Charts;

/// <summary>A loaded song: view notes, their play lists and the duet cache.</summary>
public sealed class SongData
{
    public List<NoteData> ListView = new();
    public List<NoteData> ListPlayBack = new();
    public Dictionary<NoteData, List<NoteData>> DictNote = new(ReferenceEqualityComparer.Instance);
    public Dictionary<int, KFDuetNote> DictDuetNote = new();
    public uint BaseBPM;
    public float MaxBPM;

    /// <summary>
    /// The duet cache entry for a tile whose first note carries <paramref name="indexId"/>;
    /// ask it once per hit (<see cref="KFDuetNote.GetSuitableSoundPlay()"/>).
    /// </summary>
    public KFDuetNote? GetDuetNote(int indexId) =>
        DictDuetNote.TryGetValue(indexId, out var entry) ? entry : null;
}
