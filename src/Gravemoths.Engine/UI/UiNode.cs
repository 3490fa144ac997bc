using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>
/// A widget object laid out for one frame: its rectangle and clip in reference units, and its canvas. A widget
/// turned in the screen's plane (or inside one that is) is drawn <see cref="shift"/> away from its rectangle,
/// turned <see cref="angle"/> degrees clockwise about its centre; the rectangle itself stays upright, as the
/// pointer sees it.
/// </summary>
public readonly record struct UiNode(GameObject gameObject, Rect rect, Rect clip, Canvas canvas, float scale, float angle = 0f, Vector2 shift = default)
{
    public bool Turned => angle != 0f;
}
