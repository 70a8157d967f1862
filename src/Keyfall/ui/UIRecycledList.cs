using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>
/// A long list on a scroll area that builds only the rows in view (and a row or so beyond each end):
/// rows that scroll out are handed back and bound again to the rows that scroll in, so a thousand
/// entries cost what a screenful does. Rows may differ in height and in kind (a kind is a layout;
/// a row is only reused for entries of its own kind).
/// </summary>
public sealed class UIRecycledList : Component
{
    /// <summary>Canvas units built beyond each end of the viewport.</summary>
    public const float Margin = 320f;

    private readonly struct Row
    {
        public readonly int Index;
        public readonly int Kind;
        public readonly UIRect Rect;
        public Row(int index, int kind, UIRect rect) { Index = index; Kind = kind; Rect = rect; }
    }

    private readonly List<Row> m_rows = new(24);
    private readonly List<List<UIRect>> m_free = new();
    private float[] m_tops = new float[64];
    private int m_count;
    private float m_lastOffset = float.NaN;
    private float m_lastView = float.NaN;
    private bool m_dirty = true;
    private UIScrollView? m_scroll;

    /// <summary>Space above the first row and below the last.</summary>
    public float paddingTop;
    public float paddingBottom = UIStyle.Margin;

    /// <summary>Height of entry i.</summary>
    public Func<int, float> rowHeight = static _ => UIStyle.RowHeight;

    /// <summary>Kind (layout) of entry i: a small number from 0.</summary>
    public Func<int, int> rowKind = static _ => 0;

    /// <summary>Makes an empty row of a kind under the content; it is stretched across the list and given its height.</summary>
    public Func<int, Transform, UIRect>? makeRow;

    /// <summary>Fills a row with entry i.</summary>
    public Action<UIRect, int>? bindRow;

    public UIScrollView scroll => m_scroll ??= GetComponent<UIScrollView>() ?? throw new InvalidOperationException("A recycled list sits on a scroll area.");

    public int count => m_count;

    /// <summary>Rows built now (in view and beyond the ends).</summary>
    public int builtRows => m_rows.Count;

    /// <summary>Row objects made so far, in use or waiting.</summary>
    public int madeRows { get; private set; }

    /// <summary>Content offset of the top of entry i.</summary>
    public float TopOf(int index) => paddingTop + (index <= 0 ? 0f : m_tops[Math.Min(index, m_count)]);

    public float HeightOf(int index) => m_tops[index + 1] - m_tops[index];

    /// <summary>The entry a built row shows, or −1.</summary>
    public int IndexOf(UIRect row)
    {
        for (var i = 0; i < m_rows.Count; i++)
            if (m_rows[i].Rect == row) return m_rows[i].Index;
        return -1;
    }

    /// <summary>The built row of entry i, or null when it is out of view.</summary>
    public UIRect? RowOf(int index)
    {
        for (var i = 0; i < m_rows.Count; i++)
            if (m_rows[i].Index == index) return m_rows[i].Rect;
        return null;
    }

    /// <summary>The entries are new (or changed): heights read again, every row in view bound again; the offset stays within the ends.</summary>
    public void Reload(int newCount)
    {
        m_count = Math.Max(0, newCount);
        if (m_tops.Length < m_count + 1) Array.Resize(ref m_tops, Math.Max(m_count + 1, m_tops.Length * 2));
        m_tops[0] = 0f;
        for (var i = 0; i < m_count; i++) m_tops[i + 1] = m_tops[i] + MathF.Max(0f, rowHeight(i));
        scroll.contentHeight = paddingTop + m_tops[m_count] + paddingBottom;
        // Every row goes back: what an index shows may have changed.
        for (var i = m_rows.Count - 1; i >= 0; i--) Release(i);
        if (scroll.offset > scroll.maxOffset) scroll.ScrollTo(scroll.maxOffset);
        m_dirty = true;
        Refresh();
    }

    /// <summary>Binds the rows in view again without re-reading the entries (a card's state changed).</summary>
    public void Rebind()
    {
        for (var i = 0; i < m_rows.Count; i++) bindRow?.Invoke(m_rows[i].Rect, m_rows[i].Index);
    }

    /// <summary>Jumps so that entry i is at the top (or as near as the ends allow).</summary>
    public void ScrollToIndex(int index)
    {
        if (m_count == 0) return;
        index = Math.Clamp(index, 0, m_count - 1);
        scroll.ScrollTo(TopOf(index));
        Refresh();
    }

    protected internal override void LateUpdate()
    {
        var s = scroll;
        if (m_dirty || s.offset != m_lastOffset || s.viewportHeight != m_lastView) Refresh();
    }

    /// <summary>Builds the rows that came into view and hands back those that left it.</summary>
    public void Refresh()
    {
        var s = scroll;
        m_dirty = false;
        m_lastOffset = s.offset;
        m_lastView = s.viewportHeight;
        if (makeRow is null) return;
        var from = m_lastOffset - Margin - paddingTop;
        var to = m_lastOffset + m_lastView + Margin - paddingTop;
        var first = FirstEndingAfter(from);
        var last = first;
        while (last < m_count && m_tops[last] < to) last++;
        // [first, last) is wanted.
        for (var i = m_rows.Count - 1; i >= 0; i--)
            if (m_rows[i].Index < first || m_rows[i].Index >= last) Release(i);
        for (var index = first; index < last; index++)
        {
            if (RowOf(index) is not null) continue;
            var kind = rowKind(index);
            var rect = Take(kind);
            var top = TopOf(index);
            rect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(0, HeightOf(index)));
            rect.gameObject.SetActive(true);
            m_rows.Add(new Row(index, kind, rect));
            bindRow?.Invoke(rect, index);
        }
    }

    private int FirstEndingAfter(float y)
    {
        // The first entry whose bottom lies below y.
        int lo = 0, hi = m_count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (m_tops[mid + 1] <= y) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private UIRect Take(int kind)
    {
        while (m_free.Count <= kind) m_free.Add(new List<UIRect>(8));
        var free = m_free[kind];
        for (var i = free.Count - 1; i >= 0; i--)
        {
            var r = free[i];
            free.RemoveAt(i);
            if (!r.isDestroyed && !r.gameObject.isDestroyed) return r;
        }
        madeRows++;
        var made = makeRow!(kind, scroll.content.transform);
        if (made.transform.parent != scroll.content.transform) made.transform.SetParent(scroll.content.transform, false);
        return made;
    }

    private void Release(int at)
    {
        var row = m_rows[at];
        m_rows.RemoveAt(at);
        if (row.Rect.isDestroyed) return;
        row.Rect.gameObject.SetActive(false);
        while (m_free.Count <= row.Kind) m_free.Add(new List<UIRect>(8));
        m_free[row.Kind].Add(row.Rect);
    }
}
