using System.Runtime.InteropServices;
using System.Text;
using Keyfall.Engine;
using Raylib_cs;

namespace Keyfall.Desktop;

/// <summary>
/// A text laid out into lines once, kept as UTF-8 in native memory (one terminated string per line)
/// with each line's width. Widths are kept per pixel of font size: a glyph's advance and the
/// spacing both grow with the size, so a text being scaled (a press, a punch) keeps its lines.
/// </summary>
internal sealed unsafe class TextLayout : IDisposable
{
    // The text as UTF-8 (measured in place, a terminator slipped in where a piece ends), and the
    // lines cut from it, each followed by a terminator, as they are drawn.
    private byte* _src;
    private byte* _out;
    private int _capacity;
    private int _outLength;
    private int[] _starts = new int[4];
    private float[] _widths = new float[4];
    private int[] _bounds = new int[32];
    private Font _font;
    private float _limit;

    // Measured at one size; the wrap limit is the same share of it at every size.
    private const float MeasureSize = 48f;
    private const float MeasureSpacing = MeasureSize * 0.01f;

    public string? Text { get; private set; }
    public int Number { get; private set; } = -1;
    public FontWeight Weight { get; private set; }
    public uint FontTexture { get; private set; }
    public float FontSize { get; private set; }
    public float MaxWidth { get; private set; }
    public int Lines { get; private set; }
    public long LastUsed { get; set; }

    /// <summary>The widest line, per pixel of size.</summary>
    public float WidestPerPixel { get; private set; }

    public sbyte* Line(int i) => (sbyte*)(_out + _starts[i]);

    public float WidthPerPixel(int i) => _widths[i];

    public bool Matches(string text, int number, FontWeight weight, Font font, float fontSize, float maxWidth) =>
        (number >= 0 ? number == Number : Number < 0 && (ReferenceEquals(text, Text) || text == Text))
            && weight == Weight && font.Texture.Id == FontTexture && fontSize == FontSize && maxWidth == MaxWidth;

    /// <summary>
    /// Splits at newlines and, when a width is given, wraps at spaces, breaking a word wider than a
    /// line (a path, say) as <see cref="Fonts.Wrap"/> does; the width and the font size are in the
    /// text's own units. Allocates only when the text outgrows the buffers.
    /// </summary>
    public void Build(string text, int number, FontWeight weight, Font font, float fontSize, float maxWidth)
    {
        Text = number >= 0 ? null : text;
        Number = number;
        Weight = weight;
        FontTexture = font.Texture.Id;
        FontSize = fontSize;
        MaxWidth = maxWidth;
        _font = font;
        var need = number >= 0 ? 16 : Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > _capacity)
        {
            NativeMemory.Free(_src);
            NativeMemory.Free(_out);
            _capacity = Math.Max(need, 64);
            _src = (byte*)NativeMemory.Alloc((nuint)_capacity);
            // Every line adds at most its terminator, and there are no more lines than bytes.
            _out = (byte*)NativeMemory.Alloc((nuint)(_capacity * 2));
        }
        int length;
        if (number >= 0) number.TryFormat(new Span<byte>(_src, _capacity - 1), out length, default, System.Globalization.CultureInfo.InvariantCulture);
        else length = Encoding.UTF8.GetBytes(text, new Span<byte>(_src, _capacity - 1));
        _src[length] = 0;

        _limit = fontSize > 0 && maxWidth > 0 ? maxWidth / fontSize * MeasureSize : 0f;
        Lines = 0;
        _outLength = 0;
        WidestPerPixel = 0;
        var start = 0;
        while (true)
        {
            var end = start;
            while (end < length && _src[end] != (byte)'\n') end++;
            if (_limit <= 0 || Measure(start, end) <= _limit) AddLine(start, end);
            else WrapParagraph(start, end);
            if (end >= length) break;
            start = end + 1;
        }
    }

    private void WrapParagraph(int start, int end)
    {
        // The line so far is [lineStart, lineEnd); a word joins it while the two still fit.
        int lineStart = start, lineEnd = start;
        var ws = start;
        while (true)
        {
            var we = ws;
            while (we < end && _src[we] != (byte)' ') we++;
            var candidateStart = lineEnd == lineStart ? ws : lineStart;
            if (Measure(candidateStart, we) <= _limit)
            {
                lineStart = candidateStart;
                lineEnd = we;
            }
            else
            {
                if (lineEnd > lineStart) AddLine(lineStart, lineEnd);
                lineStart = ws;
                lineEnd = we;
                while (CodePoints(lineStart, lineEnd) > 1 && Measure(lineStart, lineEnd) > _limit)
                {
                    var cut = Fit(lineStart, lineEnd);
                    AddLine(lineStart, cut);
                    lineStart = cut;
                }
            }
            if (we >= end) break;
            ws = we + 1;
        }
        AddLine(lineStart, lineEnd);
    }

    /// <summary>The end of the longest start of [a, b) that fits, after a separator when one is in its second half.</summary>
    private int Fit(int a, int b)
    {
        var count = 0;
        for (var p = a; p < b; p = Next(p, b))
        {
            if (count == _bounds.Length) Array.Resize(ref _bounds, count * 2);
            _bounds[count++] = Next(p, b);
        }
        var n = 1;
        while (n < count && Measure(a, _bounds[n]) <= _limit) n++;
        for (var i = n; i > n / 2; i--)
        {
            var last = _src[_bounds[i - 1] - 1];
            if (last is (byte)'/' or (byte)'\\' or (byte)'-' or (byte)'_' or (byte)'.') return _bounds[i - 1];
        }
        return _bounds[n - 1];
    }

    // The next code point's start (UTF-8 continuation bytes are 10xxxxxx).
    private int Next(int p, int end)
    {
        p++;
        while (p < end && (_src[p] & 0xC0) == 0x80) p++;
        return p;
    }

    private int CodePoints(int a, int b)
    {
        var n = 0;
        for (var p = a; p < b; p = Next(p, b)) n++;
        return n;
    }

    private float Measure(int a, int b)
    {
        if (b <= a) return 0f;
        var saved = _src[b];
        _src[b] = 0;
        var w = Raylib.MeasureTextEx(_font, (sbyte*)(_src + a), MeasureSize, MeasureSpacing).X;
        _src[b] = saved;
        return w;
    }

    private void AddLine(int a, int b)
    {
        if (Lines == _starts.Length)
        {
            Array.Resize(ref _starts, Lines * 2);
            Array.Resize(ref _widths, Lines * 2);
        }
        var width = Measure(a, b) / MeasureSize;
        _starts[Lines] = _outLength;
        _widths[Lines] = width;
        new ReadOnlySpan<byte>(_src + a, b - a).CopyTo(new Span<byte>(_out + _outLength, b - a));
        _outLength += b - a;
        _out[_outLength++] = 0;
        WidestPerPixel = MathF.Max(WidestPerPixel, width);
        Lines++;
    }

    public void Dispose()
    {
        NativeMemory.Free(_src);
        NativeMemory.Free(_out);
        _src = null;
        _out = null;
        _capacity = 0;
    }
}

/// <summary>The layouts of the texts being drawn, one per text object, dropped a while after it stops being drawn.</summary>
internal sealed class TextLayouts : IDisposable
{
    private const int KeepFrames = 240;
    private readonly Dictionary<TextRenderer, TextLayout> _layouts = new(256, ReferenceEqualityComparer.Instance);
    private readonly Stack<TextLayout> _spare = new();
    private long _frame;

    /// <summary>Laid out again only when the text, its font, size or wrap width changed.</summary>
    public TextLayout Get(TextRenderer t, Font font)
    {
        if (!_layouts.TryGetValue(t, out var layout))
        {
            layout = _spare.Count > 0 ? _spare.Pop() : Reclaim() ?? new TextLayout();
            _layouts.Add(t, layout);
        }
        if (!layout.Matches(t.Text, t.Number, t.Weight, font, t.FontSize, t.MaxWidth)) layout.Build(t.Text, t.Number, t.Weight, font, t.FontSize, t.MaxWidth);
        layout.LastUsed = _frame;
        return layout;
    }

    public int Count => _layouts.Count;

    /// <summary>
    /// With no spare, the layout drawn longest ago is taken over, if it was drawn in neither this frame
    /// nor the last (it is out of sight): a list scrolled to new rows keeps about as many layouts as
    /// are on screen at once.
    /// </summary>
    private TextLayout? Reclaim()
    {
        TextRenderer? oldest = null;
        var oldestFrame = _frame - 1;
        foreach (var (text, layout) in _layouts)
        {
            if (layout.LastUsed >= oldestFrame) continue;
            oldest = text;
            oldestFrame = layout.LastUsed;
        }
        if (oldest is null || !_layouts.Remove(oldest, out var taken)) return null;
        return taken;
    }

    /// <summary>Once a frame: now and then, layouts of texts no longer drawn go back to the spares.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % KeepFrames != 0) return;
        foreach (var (text, layout) in _layouts)
        {
            if (_frame - layout.LastUsed < KeepFrames) continue;
            _layouts.Remove(text);
            if (_spare.Count < 64) _spare.Push(layout);
            else layout.Dispose();
        }
    }

    public void Dispose()
    {
        foreach (var layout in _layouts.Values) layout.Dispose();
        foreach (var layout in _spare) layout.Dispose();
        _layouts.Clear();
        _spare.Clear();
    }
}
