using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>
/// Implemented by a behaviour on a widget (or above it) that may refuse the pointer: a refused hit goes on to
/// whatever lies below, as if the widget were not there.
/// </summary>
public interface IPointerHitFilter
{
    /// <param name="screenPoint">Window pixels from the top-left corner.</param>
    /// <param name="eventCamera">The camera of the canvas; overlay canvases have none.</param>
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
