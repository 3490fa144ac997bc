namespace Gravemoths.Engine;

/// <summary>A widget behaviour told when a pointer is released after a press on this widget, wherever it is now.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}
