using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>
/// A horizontal bar: a track image with a fill image over it. The shown fill eases toward the
/// value, so jumps in progress read as smooth growth.
/// </summary>
public sealed class UIProgressBar : Component
{
    private float _value;
    private float _shown;

    /// <summary>The fill image (its fill method is set to horizontal).</summary>
    public UIImage? Fill;

    /// <summary>How quickly the shown fill catches up, per second (larger is quicker); 0 shows the value at once.</summary>
    public float Smoothing = 10f;

    public Action<float>? OnShownChanged;

    /// <summary>The progress, 0..1.</summary>
    public float Value
    {
        get => _value;
        set => _value = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>What the bar shows now.</summary>
    public float Shown => _shown;

    /// <summary>Jumps straight to a value (a new bar, or a reset).</summary>
    public void SetImmediate(float v)
    {
        Value = v;
        Show(_value);
    }

    protected override void Awake()
    {
        if (Fill is not null) Fill.FillMethod = FillMethod.Horizontal;
        Show(_value);
    }

    protected internal override void Update()
    {
        if (_shown == _value) return;
        if (Smoothing <= 0f) { Show(_value); return; }
        var k = 1f - MathF.Exp(-Smoothing * Time.DeltaTime);
        var next = _shown + (_value - _shown) * k;
        if (MathF.Abs(_value - next) < 0.001f) next = _value;
        Show(next);
    }

    private void Show(float v)
    {
        _shown = v;
        if (Fill is not null)
        {
            Fill.FillMethod = FillMethod.Horizontal;
            Fill.FillAmount = v;
        }
        OnShownChanged?.Invoke(v);
    }
}
