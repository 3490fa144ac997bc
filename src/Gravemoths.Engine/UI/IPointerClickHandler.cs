namespace Gravemoths.Engine;

/// <summary>A widget behaviour told when a pointer is released over the same widget it pressed.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}
