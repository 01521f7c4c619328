using TumbleRun.Platform.Graphics;

namespace TumbleRun.Platform.UI;

/// <summary>A bar with a value between a minimum and a maximum.</summary>
public sealed class Slider : Widget
{
    private float _min, _max = 1f, _value;

    public float MinValue { get => _min; set { _min = value; Value = _value; } }
    public float MaxValue { get => _max; set { _max = value; Value = _value; } }

    /// <summary>The value, kept between the minimum and the maximum.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
            _value = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        }
    }

    /// <summary>Where the value lies between minimum and maximum, 0..1.</summary>
    public float Normalized => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);

    public Rgba FillColor { get; set; } = Rgba.Hex(0x4CD964);
    public Rgba TrackColor { get; set; } = Rgba.Hex(0x000000, 90);
    public float CornerRadius { get; set; } = 10f;

    /// <summary>The player can press and drag along the bar to set the value (and it shows a knob).</summary>
    public bool Interactable { get; set; }

    /// <summary>Raised when the player moves the value (not when code sets it).</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The player put the value at <paramref name="normalized"/> of the way along.</summary>
    internal void SetByPlayer(float normalized)
    {
        float before = _value;
        Value = _min + Math.Clamp(normalized, 0f, 1f) * (_max - _min);
        if (_value == before) return;
        try { ValueChanged?.Invoke(_value); }
        catch (Exception e) { World.ReportError(this, "slider change", e); }
    }
}
