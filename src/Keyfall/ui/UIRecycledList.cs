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

    private readonly List<Row> _rows = new(24);
    private readonly List<List<UIRect>> _free = new();
    private float[] _tops = new float[64];
    private int _count;
    private float _lastOffset = float.NaN;
    private float _lastView = float.NaN;
    private bool _dirty = true;
    private UIScrollView? _scroll;

    /// <summary>Space above the first row and below the last.</summary>
    public float PaddingTop;
    public float PaddingBottom = UIStyle.Margin;

    /// <summary>Height of entry i.</summary>
    public Func<int, float> RowHeight = static _ => UIStyle.RowHeight;

    /// <summary>Kind (layout) of entry i: a small number from 0.</summary>
    public Func<int, int> RowKind = static _ => 0;

    /// <summary>Makes an empty row of a kind under the content; it is stretched across the list and given its height.</summary>
    public Func<int, Transform, UIRect>? MakeRow;

    /// <summary>Fills a row with entry i.</summary>
    public Action<UIRect, int>? BindRow;

    public UIScrollView Scroll => _scroll ??= GetComponent<UIScrollView>() ?? throw new InvalidOperationException("A recycled list sits on a scroll area.");

    public int Count => _count;

    /// <summary>Rows built now (in view and beyond the ends).</summary>
    public int BuiltRows => _rows.Count;

    /// <summary>Row objects made so far, in use or waiting.</summary>
    public int MadeRows { get; private set; }

    /// <summary>Content offset of the top of entry i.</summary>
    public float TopOf(int index) => PaddingTop + (index <= 0 ? 0f : _tops[Math.Min(index, _count)]);

    public float HeightOf(int index) => _tops[index + 1] - _tops[index];

    /// <summary>The entry a built row shows, or −1.</summary>
    public int IndexOf(UIRect row)
    {
        for (var i = 0; i < _rows.Count; i++)
            if (_rows[i].Rect == row) return _rows[i].Index;
        return -1;
    }

    /// <summary>The built row of entry i, or null when it is out of view.</summary>
    public UIRect? RowOf(int index)
    {
        for (var i = 0; i < _rows.Count; i++)
            if (_rows[i].Index == index) return _rows[i].Rect;
        return null;
    }

    /// <summary>The entries are new (or changed): heights read again, every row in view bound again; the offset stays within the ends.</summary>
    public void Reload(int newCount)
    {
        _count = Math.Max(0, newCount);
        if (_tops.Length < _count + 1) Array.Resize(ref _tops, Math.Max(_count + 1, _tops.Length * 2));
        _tops[0] = 0f;
        for (var i = 0; i < _count; i++) _tops[i + 1] = _tops[i] + MathF.Max(0f, RowHeight(i));
        Scroll.ContentHeight = PaddingTop + _tops[_count] + PaddingBottom;
        // Every row goes back: what an index shows may have changed.
        for (var i = _rows.Count - 1; i >= 0; i--) Release(i);
        if (Scroll.Offset > Scroll.MaxOffset) Scroll.ScrollTo(Scroll.MaxOffset);
        _dirty = true;
        Refresh();
    }

    /// <summary>Binds the rows in view again without re-reading the entries (a card's state changed).</summary>
    public void Rebind()
    {
        for (var i = 0; i < _rows.Count; i++) BindRow?.Invoke(_rows[i].Rect, _rows[i].Index);
    }

    /// <summary>Jumps so that entry i is at the top (or as near as the ends allow).</summary>
    public void ScrollToIndex(int index)
    {
        if (_count == 0) return;
        index = Math.Clamp(index, 0, _count - 1);
        Scroll.ScrollTo(TopOf(index));
        Refresh();
    }

    protected internal override void LateUpdate()
    {
        var s = Scroll;
        if (_dirty || s.Offset != _lastOffset || s.ViewportHeight != _lastView) Refresh();
    }

    /// <summary>Builds the rows that came into view and hands back those that left it.</summary>
    public void Refresh()
    {
        var s = Scroll;
        _dirty = false;
        _lastOffset = s.Offset;
        _lastView = s.ViewportHeight;
        if (MakeRow is null) return;
        var from = _lastOffset - Margin - PaddingTop;
        var to = _lastOffset + _lastView + Margin - PaddingTop;
        var first = FirstEndingAfter(from);
        var last = first;
        while (last < _count && _tops[last] < to) last++;
        // [first, last) is wanted.
        for (var i = _rows.Count - 1; i >= 0; i--)
            if (_rows[i].Index < first || _rows[i].Index >= last) Release(i);
        for (var index = first; index < last; index++)
        {
            if (RowOf(index) is not null) continue;
            var kind = RowKind(index);
            var rect = Take(kind);
            var top = TopOf(index);
            rect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(0, HeightOf(index)));
            rect.GameObject.SetActive(true);
            _rows.Add(new Row(index, kind, rect));
            BindRow?.Invoke(rect, index);
        }
    }

    private int FirstEndingAfter(float y)
    {
        // The first entry whose bottom lies below y.
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_tops[mid + 1] <= y) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private UIRect Take(int kind)
    {
        while (_free.Count <= kind) _free.Add(new List<UIRect>(8));
        var free = _free[kind];
        for (var i = free.Count - 1; i >= 0; i--)
        {
            var r = free[i];
            free.RemoveAt(i);
            if (!r._isDestroyed && !r.GameObject.IsDestroyed) return r;
        }
        MadeRows++;
        var made = MakeRow!(kind, Scroll.Content.Transform);
        if (made.Transform.Parent != Scroll.Content.Transform) made.Transform.SetParent(Scroll.Content.Transform, false);
        return made;
    }

    private void Release(int at)
    {
        var row = _rows[at];
        _rows.RemoveAt(at);
        if (row.Rect._isDestroyed) return;
        row.Rect.GameObject.SetActive(false);
        while (_free.Count <= row.Kind) _free.Add(new List<UIRect>(8));
        _free[row.Kind].Add(row.Rect);
    }
}
