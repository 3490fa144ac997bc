namespace Gravemoths.Engine;

/// <summary>
/// A region that turns the view: dragging over it adds "Mouse X"/"Mouse Y" motion as the mouse would
/// (window pixels x 0.1 x <see cref="sensitivity"/>; up the screen is +"Mouse Y"). Drawn see-through.
/// </summary>
public sealed class TouchLookArea : Graphic, IPointerDownHandler, IDragHandler
{
    public float sensitivity = 1f;

    public TouchLookArea() => color = Color.clear;

    public void OnPointerDown(PointerEventData data) { }

    public void OnDrag(PointerEventData data)
    {
        InputState input = gameObject.device.Input;
        input.AddAxisDelta(InputState.MouseX, data.delta.X * 0.1f * sensitivity);
        input.AddAxisDelta(InputState.MouseY, -data.delta.Y * 0.1f * sensitivity);
    }
}
