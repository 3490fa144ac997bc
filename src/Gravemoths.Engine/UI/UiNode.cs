namespace Gravemoths.Engine;

/// <summary>A widget object laid out for one frame: its rectangle and clip in reference units, and its canvas.</summary>
public readonly record struct UiNode(GameObject gameObject, Rect rect, Rect clip, Canvas canvas, float scale);
