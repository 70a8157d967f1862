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
    private byte* m_bytes;
    private int m_capacity;
    private int[] m_starts = new int[4];
    private float[] m_widths = new float[4];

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

    public sbyte* Line(int i) => (sbyte*)(m_bytes + m_starts[i]);

    public float WidthPerPixel(int i) => m_widths[i];

    public bool Matches(string text, int number, FontWeight weight, Font font, float fontSize, float maxWidth) =>
        (number >= 0 ? number == Number : Number < 0 && (ReferenceEquals(text, Text) || text == Text))
            && weight == Weight && font.Texture.Id == FontTexture && fontSize == FontSize && maxWidth == MaxWidth;

    /// <summary>
    /// Splits at newlines and, when a width is given, wraps at spaces (the width and the font size in
    /// the text's own units). Allocates only when the text outgrows the buffers.
    /// </summary>
    public void Build(string text, int number, FontWeight weight, Font font, float fontSize, float maxWidth)
    {
        Text = number >= 0 ? null : text;
        Number = number;
        Weight = weight;
        FontTexture = font.Texture.Id;
        FontSize = fontSize;
        MaxWidth = maxWidth;
        var need = number >= 0 ? 16 : Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > m_capacity)
        {
            NativeMemory.Free(m_bytes);
            m_capacity = Math.Max(need, 64);
            m_bytes = (byte*)NativeMemory.Alloc((nuint)m_capacity);
        }
        int length;
        if (number >= 0) number.TryFormat(new Span<byte>(m_bytes, m_capacity - 1), out length, default, System.Globalization.CultureInfo.InvariantCulture);
        else length = Encoding.UTF8.GetBytes(text, new Span<byte>(m_bytes, m_capacity - 1));
        m_bytes[length] = 0;

        // Measured at one size; the wrap limit is the same share of it at every size.
        const float size = 48f;
        var spacing = size * 0.01f;
        var limit = fontSize > 0 && maxWidth > 0 ? maxWidth / fontSize * size : 0f;
        Lines = 0;
        WidestPerPixel = 0;
        var start = 0;
        while (true)
        {
            var end = start;
            while (end < length && m_bytes[end] != (byte)'\n') end++;
            var atEnd = end >= length;
            m_bytes[end] = 0;
            if (limit > 0) WrapParagraph(font, start, end, size, spacing, limit);
            else AddLine(start, Measure(font, start, size, spacing) / size);
            if (atEnd) break;
            start = end + 1;
        }
    }

    private void WrapParagraph(Font font, int start, int end, float size, float spacing, float limit)
    {
        var whole = Measure(font, start, size, spacing);
        if (whole <= limit) { AddLine(start, whole / size); return; }
        // Words are added while the line still fits; a single word too wide keeps a line of its own.
        var lineStart = start;
        var lastFit = -1;
        var lastFitWidth = 0f;
        var i = start;
        while (true)
        {
            while (i < end && m_bytes[i] != (byte)' ') i++;
            var saved = m_bytes[i];
            m_bytes[i] = 0;
            var width = Measure(font, lineStart, size, spacing);
            m_bytes[i] = saved;
            if (width > limit && lastFit >= 0)
            {
                m_bytes[lastFit] = 0;
                AddLine(lineStart, lastFitWidth / size);
                lineStart = lastFit + 1;
                lastFit = -1;
                continue;
            }
            if (i >= end) { AddLine(lineStart, width / size); return; }
            lastFit = i;
            lastFitWidth = width;
            i++;
        }
    }

    private float Measure(Font font, int start, float size, float spacing) =>
        m_bytes[start] == 0 ? 0f : Raylib.MeasureTextEx(font, (sbyte*)(m_bytes + start), size, spacing).X;

    private void AddLine(int start, float widthPerPixel)
    {
        if (Lines == m_starts.Length)
        {
            Array.Resize(ref m_starts, Lines * 2);
            Array.Resize(ref m_widths, Lines * 2);
        }
        m_starts[Lines] = start;
        m_widths[Lines] = widthPerPixel;
        WidestPerPixel = MathF.Max(WidestPerPixel, widthPerPixel);
        Lines++;
    }

    public void Dispose()
    {
        NativeMemory.Free(m_bytes);
        m_bytes = null;
        m_capacity = 0;
    }
}

/// <summary>The layouts of the texts being drawn, one per text object, dropped a while after it stops being drawn.</summary>
internal sealed class TextLayouts : IDisposable
{
    private const int KeepFrames = 240;
    private readonly Dictionary<TextRenderer, TextLayout> m_layouts = new(256, ReferenceEqualityComparer.Instance);
    private readonly Stack<TextLayout> m_spare = new();
    private long m_frame;

    /// <summary>Laid out again only when the text, its font, size or wrap width changed.</summary>
    public TextLayout Get(TextRenderer t, Font font)
    {
        if (!m_layouts.TryGetValue(t, out var layout))
        {
            layout = m_spare.Count > 0 ? m_spare.Pop() : Reclaim() ?? new TextLayout();
            m_layouts.Add(t, layout);
        }
        if (!layout.Matches(t.text, t.number, t.weight, font, t.fontSize, t.maxWidth)) layout.Build(t.text, t.number, t.weight, font, t.fontSize, t.maxWidth);
        layout.LastUsed = m_frame;
        return layout;
    }

    public int Count => m_layouts.Count;

    /// <summary>
    /// With no spare, the layout drawn longest ago is taken over, if it was drawn in neither this frame
    /// nor the last (it is out of sight): a list scrolled to new rows keeps about as many layouts as
    /// are on screen at once.
    /// </summary>
    private TextLayout? Reclaim()
    {
        TextRenderer? oldest = null;
        var oldestFrame = m_frame - 1;
        foreach (var (text, layout) in m_layouts)
        {
            if (layout.LastUsed >= oldestFrame) continue;
            oldest = text;
            oldestFrame = layout.LastUsed;
        }
        if (oldest is null || !m_layouts.Remove(oldest, out var taken)) return null;
        return taken;
    }

    /// <summary>Once a frame: now and then, layouts of texts no longer drawn go back to the spares.</summary>
    public void EndFrame()
    {
        m_frame++;
        if (m_frame % KeepFrames != 0) return;
        foreach (var (text, layout) in m_layouts)
        {
            if (m_frame - layout.LastUsed < KeepFrames) continue;
            m_layouts.Remove(text);
            if (m_spare.Count < 64) m_spare.Push(layout);
            else layout.Dispose();
        }
    }

    public void Dispose()
    {
        foreach (var layout in m_layouts.Values) layout.Dispose();
        foreach (var layout in m_spare) layout.Dispose();
        m_layouts.Clear();
        m_spare.Clear();
    }
}
