namespace Gravemoths.Engine;

/// <summary>A widget behaviour told when a pointer is mouse came over this widget.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData data);
}
