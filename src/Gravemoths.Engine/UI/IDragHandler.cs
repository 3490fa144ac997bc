namespace Gravemoths.Engine;

/// <summary>A widget behaviour told when a pointer is moved while pressed on this widget.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData data);
}
