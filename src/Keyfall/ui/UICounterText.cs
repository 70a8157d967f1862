using System.Globalization;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>
/// A number in a text that counts from what it shows to a new value over a short time, easing out,
/// so a reward visibly adds up. The text is only rewritten when the shown number changes.
/// </summary>
public sealed class UICounterText : Component
{
    private UIText? m_text;
    private long m_from;
    private long m_to;
    private long m_shown;
    private float m_elapsed;
    private float m_duration;
    private bool m_counting;
    private string? m_writtenFormat;

    /// <summary>How the number is written; {0} is the number.</summary>
    public string format = "{0}";

    public Ease ease = Ease.OutQuad;

    /// <summary>Seconds a count takes unless told otherwise.</summary>
    public float duration = 0.8f;

    /// <summary>Runs when a count reaches its value.</summary>
    public Action? onFinished;

    public UIText text => m_text is { isDestroyed: false } ? m_text : m_text = GetComponent<UIText>() ?? AddComponent<UIText>();

    /// <summary>The value counted to.</summary>
    public long value => m_to;

    /// <summary>The number on screen now.</summary>
    public long shown => m_shown;

    public bool isCounting => m_counting;

    /// <summary>Shows a value at once.</summary>
    public void SetImmediate(long v)
    {
        m_counting = false;
        m_from = m_to = v;
        Show(v);
    }

    /// <summary>Counts from the number shown now to <paramref name="v"/>.</summary>
    public void CountTo(long v, float? seconds = null)
    {
        m_from = m_shown;
        m_to = v;
        m_elapsed = 0f;
        m_duration = seconds ?? duration;
        m_counting = true;
        if (m_duration <= 0f || m_from == m_to) Finish();
    }

    /// <summary>Jumps to the end of a running count.</summary>
    public void Complete()
    {
        if (m_counting) Finish();
    }

    protected override void OnDisable()
    {
        // Hidden mid-count (a popup closed), it is not left showing a number on the way.
        if (m_counting) Finish();
    }

    protected internal override void Update()
    {
        if (!m_counting) return;
        m_elapsed += Time.deltaTime;
        if (m_elapsed >= m_duration)
        {
            Finish();
            return;
        }
        var k = Easing.Evaluate(ease, m_elapsed / m_duration);
        Show(m_from + (long)Math.Round((m_to - m_from) * (double)k));
    }

    private void Finish()
    {
        m_counting = false;
        Show(m_to);
        onFinished?.Invoke();
    }

    private void Show(long v)
    {
        if (v == m_shown && ReferenceEquals(m_writtenFormat, format)) return;
        m_shown = v;
        m_writtenFormat = format;
        text.text = string.Format(CultureInfo.InvariantCulture, format, v);
    }
}
