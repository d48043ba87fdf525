using Tidefall.Platform.Core;
using System.Numerics;

namespace Tidefall.Platform.UI;

/// <summary>
/// A horizontal slider from <see cref="minValue"/> to <see cref="maxValue"/>. Touching or dragging along it sets the
/// value; <see cref="fillRect"/> stretches to the value and <see cref="handleRect"/> sits at it.
/// </summary>
public sealed class Slider : Selectable
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    [SerializeField, DataKey("value")] float _value;

    public RectTransform? fillRect;
    public RectTransform? handleRect;

    public event Action<float>? onValueChanged;

    public float value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            if (v == _value) { Refresh(); return; }
            _value = v;
            Refresh();
            onValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as a fraction from min to max.</summary>
    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : (_value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    float Clamp(float v)
    {
        var lo = Math.Min(minValue, maxValue);
        var hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>A tenth of the range per step of the arrow keys or the pad (one whole number at least).</summary>
    internal override bool Step(int direction)
    {
        if (!interactable) return false;
        var step = (maxValue - minValue) * 0.1f;
        if (wholeNumbers) step = MathF.Sign(step) * Math.Max(1f, MathF.Round(MathF.Abs(step)));
        value = _value + step * direction;
        return true;
    }

    protected internal override void Awake()
    {
        base.Awake();
        _value = Clamp(_value);
        Refresh();
    }

    void Refresh()
    {
        var t = normalizedValue;
        if (fillRect is not null)
        {
            fillRect.anchorMin = new Vector2(0, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(t, fillRect.anchorMax.Y);
        }
        if (handleRect is not null)
            handleRect.anchorMin = handleRect.anchorMax = new Vector2(t, handleRect.anchorMin.Y);
    }

    /// <summary>The value that a touch at canvas x <paramref name="x"/> selects.</summary>
    public float ValueAt(float x)
    {
        var r = rectTransform;
        var t = r.rectSize.X <= 0 ? 0f : (x - r.rectMin.X) / r.rectSize.X;
        return minValue + (maxValue - minValue) * Math.Clamp(t, 0f, 1f);
    }

    internal override void PointerDown(Vector2 p) { if (interactable) value = ValueAt(p.X); }
    internal override void PointerDrag(Vector2 p) { if (interactable) value = ValueAt(p.X); }
}
