using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>
/// An on-screen stick: dragging from its centre sets two axes (by default "Horizontal" and "Vertical",
/// up the screen is +Vertical) in proportion to the distance, up to full at <see cref="range"/> of its radius.
/// Let go or hidden, the axes return to 0.
/// </summary>
public sealed class TouchJoystick : Graphic, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public string horizontalAxis = InputState.Horizontal;
    public string verticalAxis = InputState.Vertical;
    /// <summary>Part of the radius below which the stick reads 0.</summary>
    public float deadZone = 0.1f;
    /// <summary>Part of the radius that gives full deflection.</summary>
    public float range = 1f;
    public Color knobColor = new(1f, 1f, 1f, 0.55f);

    private int pointer = int.MinValue;
    public Vector2 value { get; private set; }
    public bool isHeld => pointer != int.MinValue;

    public TouchJoystick() => color = new Color(1f, 1f, 1f, 0.18f);

    public void OnPointerDown(PointerEventData data)
    {
        pointer = data.pointerId;
        Follow(data);
    }

    public void OnDrag(PointerEventData data)
    {
        if (data.pointerId == pointer) Follow(data);
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (data.pointerId != pointer) return;
        pointer = int.MinValue;
        Apply(Vector2.Zero);
    }

    public override void OnDisable()
    {
        if (isHeld || value != Vector2.Zero) { pointer = int.MinValue; Apply(Vector2.Zero); }
    }

    private void Follow(PointerEventData data)
    {
        Rect r = data.targetRect;
        float radius = MathF.Max(1e-3f, MathF.Min(r.width, r.height) * 0.5f * range);
        Vector2 d = (data.referencePosition - r.center) / radius;
        d.Y = -d.Y; // screen y grows down, the stick's up is forward
        float len = d.Length();
        if (len > 1f) d /= len;
        if (len < deadZone) d = Vector2.Zero;
        Apply(d);
    }

    private void Apply(Vector2 v)
    {
        value = v;
        InputState input = gameObject.device.Input;
        input.SetAxis(horizontalAxis, v.X);
        input.SetAxis(verticalAxis, v.Y);
    }
}
