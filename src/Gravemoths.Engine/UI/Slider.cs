namespace Gravemoths.Engine;

/// <summary>
/// A bar showing a value between <see cref="minValue"/> and <see cref="maxValue"/>, always clamped into that
/// range (also when the range changes). Its graphic colour is the background, <see cref="fillColor"/> the
/// filled part. An interactable slider follows the pointer dragged along it.
/// </summary>
public sealed class Slider : Graphic, IPointerDownHandler, IDragHandler
{
    private float min;
    private float max = 1f;
    private float current;
    private bool whole;
    public Color fillColor = new(0.2f, 0.75f, 0.3f);
    public SliderDirection direction = SliderDirection.LeftToRight;
    public bool interactable = true;
    public readonly UIEvent<float> onValueChanged = new();

    public Slider() => color = new Color(0.1f, 0.1f, 0.12f, 0.8f);

    public float minValue { get => min; set { min = value; Set(current, true); } }
    public float maxValue { get => max; set { max = value; Set(current, true); } }

    public bool wholeNumbers { get => whole; set { whole = value; Set(current, true); } }

    public float value { get => current; set => Set(value, true); }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(min, max) ? 0f : Mathf.InverseLerp(min, max, current);
        set => this.value = Mathf.Lerp(min, max, value);
    }

    private void Set(float v, bool notify)
    {
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        float clamped = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (whole) clamped = MathF.Round(clamped);
        if (clamped == current) return;
        current = clamped;
        if (notify) onValueChanged.Invoke(current);
    }

    public void OnPointerDown(PointerEventData data) => Follow(data);
    public void OnDrag(PointerEventData data) => Follow(data);

    private void Follow(PointerEventData data)
    {
        if (!interactable) return;
        Rect r = data.targetRect;
        float t = direction switch
        {
            SliderDirection.LeftToRight => (data.referencePosition.X - r.x) / Math.Max(1e-3f, r.width),
            SliderDirection.RightToLeft => (r.xMax - data.referencePosition.X) / Math.Max(1e-3f, r.width),
            SliderDirection.BottomToTop => (r.yMax - data.referencePosition.Y) / Math.Max(1e-3f, r.height),
            _ => (data.referencePosition.Y - r.y) / Math.Max(1e-3f, r.height),
        };
        normalizedValue = Mathf.Clamp01(t);
    }
}
