namespace Gravemoths.Engine;

/// <summary>A widget behaviour told when a pointer is pressed on this widget.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}
