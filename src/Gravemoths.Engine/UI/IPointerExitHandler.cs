namespace Gravemoths.Engine;

/// <summary>A widget behaviour told when a pointer is mouse left this widget.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData data);
}
