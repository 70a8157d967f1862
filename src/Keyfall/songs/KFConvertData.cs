using System.Buffers;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Keyfall.Engine;

namespace Keyfall.Songs;

/// <summary>Accumulates the decoded notes of a whole song, chapter after chapter.</summary>
public sealed class KFConvertData
{
    /// <summary>View notes in the order they were made, which is time order.</summary>
    public List<NoteData> trackView;
    public Dictionary<NoteData, List<NoteData>> dicNotePlay;
    public Dictionary<int, KFDuetNote> dicDuetNote;
    public float timePerTiles;

    /// <summary>
    /// Most notes the decoder may make for this song. A chart that asks for more is cut off
    /// and marked <see cref="IsOverLimit"/>, so a hostile file cannot exhaust memory.
    /// </summary>
    public int MaxNotes { get; set; } = int.MaxValue;

    /// <summary>Notes made so far (view notes and attached notes).</summary>
    public int NoteCount { get; private set; }

    public bool IsOverLimit { get; private set; }

    // trackView is public; the search below only trusts the part checked to be in order.
    private int m_checkedCount;
    private bool m_unsorted;
    private bool m_hasNaN;
    // Where the last search ended: the notes of a score arrive in time order, so the next owner is near.
    private int m_searchHint;

    // The decoder's index of the play lists by place in trackView. It covers the first m_indexed
    // view notes while dicNotePlay holds m_indexedLists lists; a change made from outside shows in
    // those counts and the index is built again.
    private List<NoteData>?[] m_playOf = [];
    private int m_indexed;
    private int m_indexedLists;

    // While the decoder runs, what goes into the play lists is only noted down (view place, note;
    // no note where a rest only makes the list). The lists are made once the notes are known, each
    // at its final size, in the order the decoder first asked for them.
    private int[] m_pendingView = [];
    private NoteData?[] m_pendingNote = [];
    private int m_pendingCount;
    private (int Location, int Index, int View)[] m_pendingDuets = [];
    private int m_pendingDuetCount;

    public KFConvertData(float timePerTiles)
    {
        this.timePerTiles = timePerTiles;
        trackView = new List<NoteData>();
        dicNotePlay = new Dictionary<NoteData, List<NoteData>>(ReferenceEqualityComparer.Instance);
        dicDuetNote = new Dictionary<int, KFDuetNote>();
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
        if (!dicNotePlay.TryGetValue(keyNode, out var list))
        {
            list = new List<NoteData>(2);
            dicNotePlay.Add(keyNode, list);
        }
        if (add.nodeID != NoteData.REST_ID) list.Add(add);
    }

    /// <summary>
    /// Attaches a note to the view note that is sounding when it starts: the first view note
    /// starting at the same time, else the latest one starting before it.
    /// </summary>
    public void AddSubForViewNote(NoteData noteAdd)
    {
        EndDecode();
        int owner = FindOwner(noteAdd.timeAppear);
        if (owner < 0)
        {
            Log.Warn("DDDDD:Super error");
            return;
        }
        AddNote(trackView[owner], noteAdd);
    }

    public void AddNoteDuetCache(int location, int index, List<NoteData> note)
    {
        EndDecode();
        SetDuetCache(location, index, note);
    }

    public void AddEmptyKey(NoteData keyNode)
    {
        EndDecode();
        if (!dicNotePlay.ContainsKey(keyNode)) dicNotePlay.Add(keyNode, new List<NoteData>());
    }

    /// <summary>
    /// Room for about <paramref name="views"/> view notes, so a long song is not copied as it grows
    /// (the map of play lists is sized exactly when they are made).
    /// </summary>
    internal void EnsureViewCapacity(int views)
    {
        if (views <= 0) return;
        trackView.EnsureCapacity(views);
        GrowIndex(views);
    }

    /// <summary>Called before the decoder writes: brings the index in step with what outside code changed.</summary>
    internal void BeginDecode()
    {
        if (m_indexed == trackView.Count && m_indexedLists == dicNotePlay.Count) return;
        EndDecode();
        GrowIndex(trackView.Count);
        Array.Clear(m_playOf);
        for (int i = 0; i < trackView.Count; i++)
            m_playOf[i] = dicNotePlay.TryGetValue(trackView[i], out var list) ? list : null;
        m_indexed = trackView.Count;
        m_indexedLists = dicNotePlay.Count;
    }

    /// <summary>Appends a view note; returns its place.</summary>
    internal int AddView(NoteData view)
    {
        int at = trackView.Count;
        trackView.Add(view);
        GrowIndex(at + 1);
        m_playOf[at] = null;
        m_indexed = at + 1;
        return at;
    }

    /// <summary><see cref="AddNote"/> for the view note at <paramref name="view"/>.</summary>
    internal void AddNoteAt(int view, NoteData add)
    {
        if (m_pendingCount == m_pendingView.Length) GrowPending();
        m_pendingView[m_pendingCount] = view;
        m_pendingNote[m_pendingCount] = add.nodeID == NoteData.REST_ID ? null : add;
        m_pendingCount++;
    }

    /// <summary><see cref="AddSubForViewNote"/> for the decoder.</summary>
    internal void Attach(NoteData noteAdd)
    {
        int owner = FindOwner(noteAdd.timeAppear);
        if (owner < 0)
        {
            Log.Warn("DDDDD:Super error");
            return;
        }
        AddNoteAt(owner, noteAdd);
    }

    /// <summary><see cref="AddNoteDuetCache"/> with the play list of the view note at <paramref name="view"/>.</summary>
    internal void AddDuetCacheAt(int location, int index, int view)
    {
        if (m_pendingDuetCount == m_pendingDuets.Length) m_pendingDuets = Regrow(m_pendingDuets, m_pendingDuetCount, clear: false);
        m_pendingDuets[m_pendingDuetCount++] = (location, index, view);
    }

    /// <summary>Makes the play lists and duet cache entries the decoder asked for.</summary>
    internal void EndDecode()
    {
        if (m_pendingCount == 0 && m_pendingDuetCount == 0) return;
        var views = m_pendingView.AsSpan(0, m_pendingCount);
        var notes = m_pendingNote.AsSpan(0, m_pendingCount);
        var pool = ArrayPool<int>.Shared;
        // For each view note asked for: 1 + the notes it gets; 0 once its list is sized.
        int[] counts = pool.Rent(m_indexed);
        Array.Clear(counts, 0, m_indexed);
        int newLists = 0;
        for (int i = 0; i < views.Length; i++)
        {
            int v = views[i];
            if (counts[v] == 0)
            {
                counts[v] = 1;
                if (m_playOf[v] is null) newLists++;
            }
            if (notes[i] is not null) counts[v]++;
        }
        dicNotePlay.EnsureCapacity(dicNotePlay.Count + newLists);
        for (int i = 0; i < views.Length; i++)
        {
            int v = views[i];
            var list = m_playOf[v];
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
        m_pendingCount = 0;
        foreach (var (location, index, view) in m_pendingDuets.AsSpan(0, m_pendingDuetCount)) SetDuetCache(location, index, m_playOf[view]!);
        m_pendingDuetCount = 0;
    }

    /// <summary>The play list of the view note at <paramref name="view"/>; null when it has none.</summary>
    internal List<NoteData>? PlayListAt(int view)
    {
        EndDecode();
        if (view < m_indexed) return m_playOf[view];
        return dicNotePlay.TryGetValue(trackView[view], out var list) ? list : null;
    }

    /// <summary>
    /// Hands the decoder's buffers back once the song is decoded (or given up: what was not made
    /// by <see cref="EndDecode"/> then is dropped); they are taken again if needed.
    /// </summary>
    internal void ReleaseIndex()
    {
        m_pendingNote.AsSpan(0, m_pendingCount).Clear();
        m_pendingCount = 0;
        m_pendingDuetCount = 0;
        if (m_playOf.Length > 0) ArrayPool<List<NoteData>?>.Shared.Return(m_playOf, clearArray: true);
        if (m_pendingView.Length > 0) ArrayPool<int>.Shared.Return(m_pendingView);
        if (m_pendingNote.Length > 0) ArrayPool<NoteData?>.Shared.Return(m_pendingNote, clearArray: true);
        if (m_pendingDuets.Length > 0) ArrayPool<(int, int, int)>.Shared.Return(m_pendingDuets);
        m_pendingDuets = [];
        m_playOf = [];
        m_pendingView = [];
        m_pendingNote = [];
        m_indexed = 0;
        m_indexedLists = -1;
    }

    private void SetDuetCache(int location, int index, List<NoteData> note)
    {
        if (!dicDuetNote.TryGetValue(location, out var entry))
        {
            entry = new KFDuetNote(location);
            dicDuetNote.Add(location, entry);
        }
        if (index == 0) entry.AddNote1(note);
        else entry.AddNote2(note);
    }

    private List<NoteData> CreatePlayList(int view, int capacity)
    {
        // The view note may already have a list that outside code gave it.
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(dicNotePlay, trackView[view], out bool exists);
        if (!exists)
        {
            slot = new List<NoteData>(capacity);
            m_indexedLists++;
        }
        m_playOf[view] = slot;
        return slot!;
    }

    private void GrowPending()
    {
        m_pendingView = Regrow(m_pendingView, m_pendingCount, clear: false);
        m_pendingNote = Regrow(m_pendingNote, m_pendingCount, clear: true);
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
        if (count <= m_playOf.Length) return;
        var pool = ArrayPool<List<NoteData>?>.Shared;
        var grown = pool.Rent(Math.Max(count, 2 * m_playOf.Length));
        Array.Copy(m_playOf, grown, m_indexed);
        Array.Clear(grown, m_indexed, grown.Length - m_indexed);
        if (m_playOf.Length > 0) pool.Return(m_playOf, clearArray: true);
        m_playOf = grown;
    }

    /// <summary>
    /// The place of the view note sounding at <paramref name="time"/> (see <see cref="AddSubForViewNote"/>), or -1.
    /// </summary>
    private int FindOwner(float time)
    {
        var view = CollectionsMarshal.AsSpan(trackView);
        int count = view.Length;
        if (count == 0) return -1;
        while (m_checkedCount < count)
        {
            float t = view[m_checkedCount].timeAppear;
            if (m_checkedCount > 0 && t < view[m_checkedCount - 1].timeAppear) m_unsorted = true;
            if (float.IsNaN(t)) m_hasNaN = true;
            m_checkedCount++;
        }
        if (m_unsorted) return FindOwnerByWalk(view, time);

        // First view note starting at or after the note. Without NaN the order is total and a
        // search from the last place finds the same note as a search of the whole list.
        int lo = m_hasNaN ? LowerBound(view, time, 0, count) : LowerBoundFrom(view, time, Math.Min(m_searchHint, count));
        m_searchHint = lo;
        if (lo < count && view[lo].timeAppear == time) return lo;
        return lo - 1;
    }

    private static int LowerBound(ReadOnlySpan<NoteData> view, float time, int lo, int hi)
    {
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (view[mid].timeAppear < time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // Gallops from the hint towards the answer, then searches the last step.
    private static int LowerBoundFrom(ReadOnlySpan<NoteData> view, float time, int hint)
    {
        int count = view.Length;
        if (hint < count && view[hint].timeAppear < time)
        {
            int lo = hint + 1;
            for (int step = 1; ; step <<= 1)
            {
                int probe = hint + step;
                if (probe >= count) return LowerBound(view, time, lo, count);
                if (view[probe].timeAppear >= time) return LowerBound(view, time, lo, probe);
                lo = probe + 1;
            }
        }
        int hi = hint;
        for (int step = 1; ; step <<= 1)
        {
            int probe = hint - step;
            if (probe < 0) return LowerBound(view, time, 0, hi);
            if (view[probe].timeAppear < time) return LowerBound(view, time, probe + 1, hi);
            hi = probe;
        }
    }

    // The plain walk, for a list somebody put out of order.
    private static int FindOwnerByWalk(ReadOnlySpan<NoteData> view, float time)
    {
        int last = view.Length - 1;
        for (int i = 0; i < last; i++)
        {
            float start = view[i].timeAppear;
            if (start == time) return i;
            if (start < time && view[i + 1].timeAppear > time) return i;
        }
        return view[last].timeAppear <= time ? last : -1;
    }
}

/// <summary>One duet cache entry: the two play lists the tiles of a duet take in turn.</summary>
public sealed class KFDuetNote
{
    private static readonly Stopwatch s_clock = Stopwatch.StartNew();

    /// <summary>Real seconds since start-up; the engine layer may point this at its own clock.</summary>
    public static Func<float> RealTimeSinceStartup { get; set; } = () => (float)s_clock.Elapsed.TotalSeconds;

    /// <summary>Seconds without a request after which the alternation starts again with <see cref="note1"/>.</summary>
    public const float RESET_SECONDS = 3.0f;

    public int location;
    public List<NoteData>? note1;
    public List<NoteData>? note2;
    private int index;
    public float lastTimeCheck;

    public KFDuetNote(int location)
    {
        this.location = location;
    }

    public KFDuetNote(int location, List<NoteData> note1)
    {
        this.location = location;
        this.note1 = note1;
    }

    public void AddNote1(List<NoteData> note) => note1 = note;

    public void AddNote2(List<NoteData> note) => note2 = note;

    /// <summary>The play list for the next hit of a duet tile. Each call is one request.</summary>
    public List<NoteData>? GetSuiableSoundPlay() => GetSuiableSoundPlay(RealTimeSinceStartup());

    public List<NoteData>? GetSuiableSoundPlay(float now)
    {
        if (now - lastTimeCheck > RESET_SECONDS) index = 0;
        lastTimeCheck = now;
        var result = (index & 1) == 0 ? note1 : note2;
        index++;
        return result;
    }
}
