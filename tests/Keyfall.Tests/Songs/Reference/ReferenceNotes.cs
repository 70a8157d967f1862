// The chart decoder and tile builder as they stood before the linear rewrite, kept verbatim
// (renamed) as the reference the differential tests compare the game's decoder against.
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Tests.Songs.Reference;

/// <summary>Accumulates the decoded notes of a whole song, chapter after chapter.</summary>
internal sealed class ReferenceNotes
{
    /// <summary>View notes in the order they were made, which is time order.</summary>
    public List<NoteData> TrackView;
    public Dictionary<NoteData, List<NoteData>> DicNotePlay;
    public Dictionary<int, KFDuetNote> DicDuetNote;
    public float TimePerTiles;

    /// <summary>
    /// Most notes the decoder may make for this song. A chart that asks for more is cut off
    /// and marked <see cref="IsOverLimit"/>, so a hostile file cannot exhaust memory.
    /// </summary>
    public int MaxNotes { get; set; } = int.MaxValue;

    /// <summary>Notes made so far (view notes and attached notes).</summary>
    public int NoteCount { get; private set; }

    public bool IsOverLimit { get; private set; }

    // trackView is public; the binary search below only trusts the part checked to be in order.
    private int _checkedCount;
    private bool _unsorted;

    public ReferenceNotes(float timePerTiles)
    {
        this.TimePerTiles = timePerTiles;
        TrackView = new List<NoteData>();
        DicNotePlay = new Dictionary<NoteData, List<NoteData>>(ReferenceEqualityComparer.Instance);
        DicDuetNote = new Dictionary<int, KFDuetNote>();
    }

    /// <summary>Reserves room for <paramref name="count"/> new notes; false (and over limit) when there is none.</summary>
    internal bool Reserve(int count)
    {
        if (IsOverLimit) return false;
        if (count > MaxNotes - NoteCount)
        {
            IsOverLimit = true;
            return false;
        }
        NoteCount += count;
        return true;
    }

    internal int RemainingNotes => IsOverLimit ? 0 : MaxNotes - NoteCount;

    /// <summary>Appends to the play list of <paramref name="keyNode"/>, creating it; rests are never added.</summary>
    public void AddNote(NoteData keyNode, NoteData add)
    {
        if (!DicNotePlay.TryGetValue(keyNode, out var list))
        {
            list = new List<NoteData>(2);
            DicNotePlay.Add(keyNode, list);
        }
        if (add.NodeID != NoteData.RestId) list.Add(add);
    }

    /// <summary>
    /// Attaches a note to the view note that is sounding when it starts: the first view note
    /// starting at the same time, else the latest one starting before it.
    /// </summary>
    public void AddSubForViewNote(NoteData noteAdd)
    {
        var owner = FindOwner(noteAdd.TimeAppear);
        if (owner is null)
        {
            Log.Warn("DDDDD:Super error");
            return;
        }
        AddNote(owner, noteAdd);
    }

    public void AddNoteDuetCache(int location, int index, List<NoteData> note)
    {
        if (!DicDuetNote.TryGetValue(location, out var entry))
        {
            entry = new KFDuetNote(location);
            DicDuetNote.Add(location, entry);
        }
        if (index == 0) entry.AddNote1(note);
        else entry.AddNote2(note);
    }

    public void AddEmptyKey(NoteData keyNode)
    {
        if (!DicNotePlay.ContainsKey(keyNode)) DicNotePlay.Add(keyNode, new List<NoteData>());
    }

    private NoteData? FindOwner(float time)
    {
        var view = TrackView;
        int count = view.Count;
        if (count == 0) return null;
        while (_checkedCount < count)
        {
            if (_checkedCount > 0 && view[_checkedCount].TimeAppear < view[_checkedCount - 1].TimeAppear) _unsorted = true;
            _checkedCount++;
        }
        return _unsorted ? FindOwnerByWalk(time) : FindOwnerSorted(time);
    }

    private NoteData? FindOwnerSorted(float time)
    {
        var view = TrackView;
        // First view note starting at or after the note.
        int lo = 0, hi = view.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (view[mid].TimeAppear < time) lo = mid + 1;
            else hi = mid;
        }
        if (lo < view.Count && view[lo].TimeAppear == time) return view[lo];
        return lo > 0 ? view[lo - 1] : null;
    }

    // The plain walk, for a list somebody put out of order.
    private NoteData? FindOwnerByWalk(float time)
    {
        var view = TrackView;
        int last = view.Count - 1;
        for (int i = 0; i < last; i++)
        {
            float start = view[i].TimeAppear;
            if (start == time) return view[i];
            if (start < time && view[i + 1].TimeAppear > time) return view[i];
        }
        return view[last].TimeAppear <= time ? view[last] : null;
    }
}
