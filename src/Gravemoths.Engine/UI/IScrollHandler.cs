namespace Gravemoths.Engine;

/// <summary>A widget behaviour told when a pointer is wheel turned over this widget.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData data);
}
