using System.Buffers;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Keyfall.Rules;

namespace Keyfall.Rules.Charts;

/// <summary>Accumulates the decoded notes of a whole song, chapter after chapter.</summary>
public sealed class KFConvertData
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

    /// <summary>Where the decoder's warnings go (none when null).</summary>
    public Action<string>? Warn { get; set; }

    /// <summary>Notes made so far (view notes and attached notes).</summary>
    public int NoteCount { get; private set; }

    public bool IsOverLimit { get; private set; }

    // trackView is public; the search below only trusts the part checked to be in order.
    private int _checkedCount;
    private bool _unsorted;
    private bool _hasNaN;
    // Where the last search ended: the notes of a score arrive in time order, so the next owner is near.
    private int _searchHint;

    // The decoder's index of the play lists by place in trackView. It covers the first m_indexed
    // view notes while dicNotePlay holds m_indexedLists lists; a change made from outside shows in
    // those counts and the index is built again.
    private List<NoteData>?[] _playOf = [];
    private int _indexed;
    private int _indexedLists;

    // While the decoder runs, what goes into the play lists is only noted down (view place, note;
    // no note where a rest only makes the list). The lists are made once the notes are known, each
    // at its final size, in the order the decoder first asked for them.
    private int[] _pendingView = [];
    private NoteData?[] _pendingNote = [];
    private int _pendingCount;
    private (int Location, int Index, int View)[] _pendingDuets = [];
    private int _pendingDuetCount;

    public KFConvertData(float timePerTiles)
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
        EndDecode();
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
        EndDecode();
        int owner = FindOwner(noteAdd.TimeAppear);
        if (owner < 0)
        {
            Warn?.Invoke("DDDDD:Super error");
            return;
        }
        AddNote(TrackView[owner], noteAdd);
    }

    public void AddNoteDuetCache(int location, int index, List<NoteData> note)
    {
        EndDecode();
        SetDuetCache(location, index, note);
    }

    public void AddEmptyKey(NoteData keyNode)
    {
        EndDecode();
        if (!DicNotePlay.ContainsKey(keyNode)) DicNotePlay.Add(keyNode, new List<NoteData>());
    }

    /// <summary>
    /// Room for about <paramref name="views"/> view notes, so a long song is not copied as it grows
    /// (the map of play lists is sized exactly when they are made).
    /// </summary>
    internal void EnsureViewCapacity(int views)
    {
        if (views <= 0) return;
        TrackView.EnsureCapacity(views);
        GrowIndex(views);
    }

    /// <summary>Called before the decoder writes: brings the index in step with what outside code changed.</summary>
    internal void BeginDecode()
    {
        if (_indexed == TrackView.Count && _indexedLists == DicNotePlay.Count) return;
        EndDecode();
        GrowIndex(TrackView.Count);
        Array.Clear(_playOf);
        for (int i = 0; i < TrackView.Count; i++)
            _playOf[i] = DicNotePlay.TryGetValue(TrackView[i], out var list) ? list : null;
        _indexed = TrackView.Count;
        _indexedLists = DicNotePlay.Count;
    }

    /// <summary>Appends a view note; returns its place.</summary>
    internal int AddView(NoteData view)
    {
        int at = TrackView.Count;
        TrackView.Add(view);
        GrowIndex(at + 1);
        _playOf[at] = null;
        _indexed = at + 1;
        return at;
    }

    /// <summary><see cref="AddNote"/> for the view note at <paramref name="view"/>.</summary>
    internal void AddNoteAt(int view, NoteData add)
    {
        if (_pendingCount == _pendingView.Length) GrowPending();
        _pendingView[_pendingCount] = view;
        _pendingNote[_pendingCount] = add.NodeID == NoteData.RestId ? null : add;
        _pendingCount++;
    }

    /// <summary><see cref="AddSubForViewNote"/> for the decoder.</summary>
    internal void Attach(NoteData noteAdd)
    {
        int owner = FindOwner(noteAdd.TimeAppear);
        if (owner < 0)
        {
            Warn?.Invoke("DDDDD:Super error");
            return;
        }
        AddNoteAt(owner, noteAdd);
    }

    /// <summary><see cref="AddNoteDuetCache"/> with the play list of the view note at <paramref name="view"/>.</summary>
    internal void AddDuetCacheAt(int location, int index, int view)
    {
        if (_pendingDuetCount == _pendingDuets.Length) _pendingDuets = Regrow(_pendingDuets, _pendingDuetCount, clear: false);
        _pendingDuets[_pendingDuetCount++] = (location, index, view);
    }

    /// <summary>Makes the play lists and duet cache entries the decoder asked for.</summary>
    internal void EndDecode()
    {
        if (_pendingCount == 0 && _pendingDuetCount == 0) return;
        var views = _pendingView.AsSpan(0, _pendingCount);
        var notes = _pendingNote.AsSpan(0, _pendingCount);
        var pool = ArrayPool<int>.Shared;
        // For each view note asked for: 1 + the notes it gets; 0 once its list is sized.
        int[] counts = pool.Rent(_indexed);
        Array.Clear(counts, 0, _indexed);
        int newLists = 0;
        for (int i = 0; i < views.Length; i++)
        {
            int v = views[i];
            if (counts[v] == 0)
            {
                counts[v] = 1;
                if (_playOf[v] is null) newLists++;
            }
            if (notes[i] is not null) counts[v]++;
        }
        DicNotePlay.EnsureCapacity(DicNotePlay.Count + newLists);
        for (int i = 0; i < views.Length; i++)
        {
            int v = views[i];
            var list = _playOf[v];
            if (counts[v] > 0)
            {
                if (list is null) list = CreatePlayList(v, counts[v] - 1);
                else list.EnsureCapacity(list.Count + counts[v] - 1);
                counts[v] = 0;
            }
            if (notes[i] is { } note) list!.Add(note);
        }
        pool.Return(counts);
        notes.Clear();
        _pendingCount = 0;
        foreach (var (location, index, view) in _pendingDuets.AsSpan(0, _pendingDuetCount)) SetDuetCache(location, index, _playOf[view]!);
        _pendingDuetCount = 0;
    }

    /// <summary>The play list of the view note at <paramref name="view"/>; null when it has none.</summary>
    internal List<NoteData>? PlayListAt(int view)
    {
        EndDecode();
        if (view < _indexed) return _playOf[view];
        return DicNotePlay.TryGetValue(TrackView[view], out var list) ? list : null;
    }

    /// <summary>
    /// Hands the decoder's buffers back once the song is decoded (or given up: what was not made
    /// by <see cref="EndDecode"/> then is dropped); they are taken again if needed.
    /// </summary>
    internal void ReleaseIndex()
    {
        _pendingNote.AsSpan(0, _pendingCount).Clear();
        _pendingCount = 0;
        _pendingDuetCount = 0;
        if (_playOf.Length > 0) ArrayPool<List<NoteData>?>.Shared.Return(_playOf, clearArray: true);
        if (_pendingView.Length > 0) ArrayPool<int>.Shared.Return(_pendingView);
        if (_pendingNote.Length > 0) ArrayPool<NoteData?>.Shared.Return(_pendingNote, clearArray: true);
        if (_pendingDuets.Length > 0) ArrayPool<(int, int, int)>.Shared.Return(_pendingDuets);
        _pendingDuets = [];
        _playOf = [];
        _pendingView = [];
        _pendingNote = [];
        _indexed = 0;
        _indexedLists = -1;
    }

    private void SetDuetCache(int location, int index, List<NoteData> note)
    {
        if (!DicDuetNote.TryGetValue(location, out var entry))
        {
            entry = new KFDuetNote(location);
            DicDuetNote.Add(location, entry);
        }
        if (index == 0) entry.AddNote1(note);
        else entry.AddNote2(note);
    }

    private List<NoteData> CreatePlayList(int view, int capacity)
    {
        // The view note may already have a list that outside code gave it.
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(DicNotePlay, TrackView[view], out bool exists);
        if (!exists)
        {
            slot = new List<NoteData>(capacity);
            _indexedLists++;
        }
        _playOf[view] = slot;
        return slot!;
    }

    private void GrowPending()
    {
        _pendingView = Regrow(_pendingView, _pendingCount, clear: false);
        _pendingNote = Regrow(_pendingNote, _pendingCount, clear: true);
    }

    // A pooled buffer twice as large holding the first `used` items; the old one goes back.
    private static T[] Regrow<T>(T[] old, int used, bool clear)
    {
        var pool = ArrayPool<T>.Shared;
        var grown = pool.Rent(Math.Max(256, 2 * old.Length));
        old.AsSpan(0, used).CopyTo(grown);
        if (old.Length > 0) pool.Return(old, clearArray: clear);
        return grown;
    }

    private void GrowIndex(int count)
    {
        if (count <= _playOf.Length) return;
        var pool = ArrayPool<List<NoteData>?>.Shared;
        var grown = pool.Rent(Math.Max(count, 2 * _playOf.Length));
        Array.Copy(_playOf, grown, _indexed);
        Array.Clear(grown, _indexed, grown.Length - _indexed);
        if (_playOf.Length > 0) pool.Return(_playOf, clearArray: true);
        _playOf = grown;
    }

    /// <summary>
    /// The place of the view note sounding at <paramref name="time"/> (see <see cref="AddSubForViewNote"/>), or -1.
    /// </summary>
    private int FindOwner(float time)
    {
        var view = CollectionsMarshal.AsSpan(TrackView);
        int count = view.Length;
        if (count == 0) return -1;
        while (_checkedCount < count)
        {
            float t = view[_checkedCount].TimeAppear;
            if (_checkedCount > 0 && t < view[_checkedCount - 1].TimeAppear) _unsorted = true;
            if (float.IsNaN(t)) _hasNaN = true;
            _checkedCount++;
        }
        if (_unsorted) return FindOwnerByWalk(view, time);

        // First view note starting at or after the note. Without NaN the order is total and a
        // search from the last place finds the same note as a search of the whole list.
        int lo = _hasNaN ? LowerBound(view, time, 0, count) : LowerBoundFrom(view, time, Math.Min(_searchHint, count));
        _searchHint = lo;
        if (lo < count && view[lo].TimeAppear == time) return lo;
        return lo - 1;
    }

    private static int LowerBound(ReadOnlySpan<NoteData> view, float time, int lo, int hi)
    {
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (view[mid].TimeAppear < time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // Gallops from the hint towards the answer, then searches the last step.
    private static int LowerBoundFrom(ReadOnlySpan<NoteData> view, float time, int hint)
    {
        int count = view.Length;
        if (hint < count && view[hint].TimeAppear < time)
        {
            int lo = hint + 1;
            for (int step = 1; ; step <<= 1)
            {
                int probe = hint + step;
                if (probe >= count) return LowerBound(view, time, lo, count);
                if (view[probe].TimeAppear >= time) return LowerBound(view, time, lo, probe);
                lo = probe + 1;
            }
        }
        int hi = hint;
        for (int step = 1; ; step <<= 1)
        {
            int probe = hint - step;
            if (probe < 0) return LowerBound(view, time, 0, hi);
            if (view[probe].TimeAppear < time) return LowerBound(view, time, probe + 1, hi);
            hi = probe;
        }
    }

    // The plain walk, for a list somebody put out of order.
    private static int FindOwnerByWalk(ReadOnlySpan<NoteData> view, float time)
    {
        int last = view.Length - 1;
        for (int i = 0; i < last; i++)
        {
            float start = view[i].TimeAppear;
            if (start == time) return i;
            if (start < time && view[i + 1].TimeAppear > time) return i;
        }
        return view[last].TimeAppear <= time ? last : -1;
    }
}

/// <summary>One duet cache entry: the two play lists the tiles of a duet take in turn.</summary>
public sealed class KFDuetNote
{
    private static readonly long _started = Stopwatch.GetTimestamp();

    /// <summary>Real seconds since start-up.</summary>
    public static float RealTimeSinceStartup() => (float)Stopwatch.GetElapsedTime(_started).TotalSeconds;

    /// <summary>Seconds without a request after which the alternation starts again with <see cref="Note1"/>.</summary>
    public const float ResetSeconds = 3.0f;

    public int Location;
    public List<NoteData>? Note1;
    public List<NoteData>? Note2;
    private int _index;
    public float LastTimeCheck;

    public KFDuetNote(int location)
    {
        this.Location = location;
    }

    public KFDuetNote(int location, List<NoteData> note1)
    {
        this.Location = location;
        this.Note1 = note1;
    }

    public void AddNote1(List<NoteData> note) => Note1 = note;

    public void AddNote2(List<NoteData> note) => Note2 = note;

    /// <summary>The play list for the next hit of a duet tile. Each call is one request.</summary>
    public List<NoteData>? GetSuitableSoundPlay() => GetSuitableSoundPlay(RealTimeSinceStartup());

    public List<NoteData>? GetSuitableSoundPlay(float now)
    {
        if (now - LastTimeCheck > ResetSeconds) _index = 0;
        LastTimeCheck = now;
        var result = (_index & 1) == 0 ? Note1 : Note2;
        _index++;
        return result;
    }
}
