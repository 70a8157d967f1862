using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>
/// A horizontal bar: a track image with a fill image over it. The shown fill eases toward the
/// value, so jumps in progress read as smooth growth.
/// </summary>
public sealed class UIProgressBar : Component
{
    private float m_value;
    private float m_shown;

    /// <summary>The fill image (its fill method is set to horizontal).</summary>
    public UIImage? fill;

    /// <summary>How quickly the shown fill catches up, per second (larger is quicker); 0 shows the value at once.</summary>
    public float smoothing = 10f;

    public Action<float>? onShownChanged;

    /// <summary>The progress, 0..1.</summary>
    public float value
    {
        get => m_value;
        set => m_value = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>What the bar shows now.</summary>
    public float shown => m_shown;

    /// <summary>Jumps straight to a value (a new bar, or a reset).</summary>
    public void SetImmediate(float v)
    {
        value = v;
        Show(m_value);
    }

    protected override void Awake()
    {
        if (fill is not null) fill.fillMethod = FillMethod.Horizontal;
        Show(m_value);
    }

    protected internal override void Update()
    {
        if (m_shown == m_value) return;
        if (smoothing <= 0f) { Show(m_value); return; }
        var k = 1f - MathF.Exp(-smoothing * Time.deltaTime);
        var next = m_shown + (m_value - m_shown) * k;
        if (MathF.Abs(m_value - next) < 0.001f) next = m_value;
        Show(next);
    }

    private void Show(float v)
    {
        m_shown = v;
        if (fill is not null)
        {
            fill.fillMethod = FillMethod.Horizontal;
            fill.fillAmount = v;
        }
        onShownChanged?.Invoke(v);
    }
}
