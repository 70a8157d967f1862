using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.Gameplay;

/// <summary>Splits numbers into digits without allocating.</summary>
internal static class Digits
{
    public static readonly string[] Glyphs = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    /// <summary>Writes the digits of a non-negative number, most significant first; returns the count.</summary>
    public static int Split(int value, Span<int> into)
    {
        if (value < 0) value = 0;
        var count = 0;
        var v = value;
        do { count++; v /= 10; } while (v > 0);
        if (count > into.Length) count = into.Length;
        v = value;
        for (var i = count - 1; i >= 0; i--)
        {
            into[i] = v % 10;
            v /= 10;
        }
        return count;
    }

    /// <summary>Shows a number on one view per digit (the rest hidden); returns how many digits show.</summary>
    public static int Show(List<TextRenderer> views, int value)
    {
        Span<int> digits = stackalloc int[10];
        var count = Split(value, digits);
        if (count > views.Count) count = views.Count;
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            if (i < count)
            {
                view.text = Glyphs[digits[i]];
                view.enabled = true;
            }
            else view.enabled = false;
        }
        return count;
    }
}

/// <summary>A number drawn with one world text per digit, centred on x = 0 (the big tile's counter).</summary>
public sealed class ScoreToSprite : Component
{
    public readonly List<TextRenderer> digitViews = new();
    public float digitSize = 1.6f;
    public float padding = 0.1f;
    private int m_lastCount = -1;

    /// <summary>Makes <paramref name="count"/> digit views as children.</summary>
    public void CreateViews(int count, float fontSize, Color color, int sortingOrder)
    {
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("Digit" + i, transform);
            var t = go.AddComponent<TextRenderer>();
            t.fontSize = fontSize;
            t.weight = FontWeight.ExtraBold;
            t.color = color;
            t.sortingOrder = sortingOrder;
            t.enabled = false;
            digitViews.Add(t);
        }
    }

    public int shownCount { get; private set; }

    public void DisplayScore(int score)
    {
        var count = Digits.Show(digitViews, score);
        if (count != m_lastCount)
        {
            m_lastCount = count;
            for (var i = 0; i < count; i++)
            {
                var tr = digitViews[i].transform;
                var p = tr.localPosition;
                tr.localPosition = new Vector3((i - (count - 1) / 2f) * (digitSize + padding), p.Y, p.Z);
            }
        }
        shownCount = count;
    }

    /// <summary>The digits shown, as text (for tests and the interface).</summary>
    public string ShownText()
    {
        var chars = new char[shownCount];
        for (var i = 0; i < shownCount; i++) chars[i] = digitViews[i].text[0];
        return new string(chars);
    }
}

/// <summary>A number on the interface canvas, one image per digit, with a count-up animation.</summary>
public sealed class ScoreToImage : Component
{
    public readonly List<TextRenderer> digitViews = new();
    public bool isCompleted = true;
    private int m_target;
    private int m_step;
    private int m_shown;

    public int shownValue => m_shown;

    public void DisplayScore(int score)
    {
        m_shown = Math.Max(0, score);
        Digits.Show(digitViews, m_shown);
    }

    /// <summary>Counts up from 0 in about 40 frames whatever the size of the score.</summary>
    public void AnimationScore(int score)
    {
        m_target = Math.Max(0, score);
        m_step = Math.Max(1, m_target / 40);
        isCompleted = false;
        m_total = 0;
        DisplayScore(0);
        if (m_target == 0) isCompleted = true;
    }

    private int m_total;

    protected internal override void Update()
    {
        if (isCompleted) return;
        m_total += m_step;
        DisplayScore(Math.Min(m_total, m_target));
        if (m_shown >= m_target) isCompleted = true;
    }
}
