using System.Globalization;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>
/// A number in a text that counts from what it shows to a new value over a short time, easing out,
/// so a reward visibly adds up. The text is only rewritten when the shown number changes.
/// </summary>
public sealed class UICounterText : Component
{
    private UIText? _text;
    private long _from;
    private long _to;
    private long _shown;
    private float _elapsed;
    private float _duration;
    private bool _counting;
    private string? _writtenFormat;

    /// <summary>How the number is written; {0} is the number.</summary>
    public string Format = "{0}";

    public Ease Ease = Ease.OutQuad;

    /// <summary>Seconds a count takes unless told otherwise.</summary>
    public float Duration = 0.8f;

    /// <summary>Runs when a count reaches its value.</summary>
    public Action? OnFinished;

    public UIText Text => _text is { _isDestroyed: false } ? _text : _text = GetComponent<UIText>() ?? AddComponent<UIText>();

    /// <summary>The value counted to.</summary>
    public long Value => _to;

    /// <summary>The number on screen now.</summary>
    public long Shown => _shown;

    public bool IsCounting => _counting;

    /// <summary>Shows a value at once.</summary>
    public void SetImmediate(long v)
    {
        _counting = false;
        _from = _to = v;
        Show(v);
    }

    /// <summary>Counts from the number shown now to <paramref name="v"/>.</summary>
    public void CountTo(long v, float? seconds = null)
    {
        _from = _shown;
        _to = v;
        _elapsed = 0f;
        _duration = seconds ?? Duration;
        _counting = true;
        if (_duration <= 0f || _from == _to) Finish();
    }

    /// <summary>Jumps to the end of a running count.</summary>
    public void Complete()
    {
        if (_counting) Finish();
    }

    protected override void OnDisable()
    {
        // Hidden mid-count (a popup closed), it is not left showing a number on the way.
        if (_counting) Finish();
    }

    protected internal override void Update()
    {
        if (!_counting) return;
        _elapsed += Time.DeltaTime;
        if (_elapsed >= _duration)
        {
            Finish();
            return;
        }
        var k = Easing.Evaluate(Ease, _elapsed / _duration);
        Show(_from + (long)Math.Round((_to - _from) * (double)k));
    }

    private void Finish()
    {
        _counting = false;
        Show(_to);
        OnFinished?.Invoke();
    }

    private void Show(long v)
    {
        if (v == _shown && ReferenceEquals(_writtenFormat, Format)) return;
        _shown = v;
        _writtenFormat = Format;
        Text.Text = string.Format(CultureInfo.InvariantCulture, Format, v);
    }
}
