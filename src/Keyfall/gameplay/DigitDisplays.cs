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
                view.Text = Glyphs[digits[i]];
                view.Enabled = true;
            }
            else view.Enabled = false;
        }
        return count;
    }
}

/// <summary>A number drawn with one world text per digit, centred on x = 0 (the big tile's counter).</summary>
public sealed class ScoreToSprite : Component
{
    public readonly List<TextRenderer> DigitViews = new();
    public float DigitSize = 1.6f;
    public float Padding = 0.1f;
    private int _lastCount = -1;

    /// <summary>Makes <paramref name="count"/> digit views as children.</summary>
    public void CreateViews(int count, float fontSize, Color color, int sortingOrder)
    {
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("Digit" + i, Transform);
            var t = go.AddComponent<TextRenderer>();
            t.FontSize = fontSize;
            t.Weight = FontWeight.ExtraBold;
            t.Color = color;
            t.SortingOrder = sortingOrder;
            t.Enabled = false;
            DigitViews.Add(t);
        }
    }

    public int ShownCount { get; private set; }

    public void DisplayScore(int score)
    {
        var count = Digits.Show(DigitViews, score);
        if (count != _lastCount)
        {
            _lastCount = count;
            for (var i = 0; i < count; i++)
            {
                var tr = DigitViews[i].Transform;
                var p = tr.LocalPosition;
                tr.LocalPosition = new Vector3((i - (count - 1) / 2f) * (DigitSize + Padding), p.Y, p.Z);
            }
        }
        ShownCount = count;
    }

    /// <summary>The digits shown, as text (for tests and the interface).</summary>
    public string ShownText()
    {
        var chars = new char[ShownCount];
        for (var i = 0; i < ShownCount; i++) chars[i] = DigitViews[i].Text[0];
        return new string(chars);
    }
}

/// <summary>A number on the interface canvas, one image per digit, with a count-up animation.</summary>
public sealed class ScoreToImage : Component
{
    public readonly List<TextRenderer> DigitViews = new();
    public bool IsCompleted = true;
    private int _target;
    private int _step;
    private int _shown;

    public int ShownValue => _shown;

    public void DisplayScore(int score)
    {
        _shown = Math.Max(0, score);
        Digits.Show(DigitViews, _shown);
    }

    /// <summary>Counts up from 0 in about 40 frames whatever the size of the score.</summary>
    public void AnimationScore(int score)
    {
        _target = Math.Max(0, score);
        _step = Math.Max(1, _target / 40);
        IsCompleted = false;
        _total = 0;
        DisplayScore(0);
        if (_target == 0) IsCompleted = true;
    }

    private int _total;

    protected internal override void Update()
    {
        if (IsCompleted) return;
        _total += _step;
        DisplayScore(Math.Min(_total, _target));
        if (_shown >= _target) IsCompleted = true;
    }
}
