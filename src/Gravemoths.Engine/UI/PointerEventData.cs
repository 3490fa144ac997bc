using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>One pointer's event as widgets receive it: positions in window pixels and in the canvas's reference units.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    /// <summary>Window pixels from the top-left corner.</summary>
    public Vector2 position;
    /// <summary>Window pixels moved since the last event of this pointer.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The same point in the receiving canvas's reference units.</summary>
    public Vector2 referencePosition;
    /// <summary>Rectangle of the receiving widget, in reference units.</summary>
    public Rect targetRect;
    /// <summary>Reference units to window pixels of the receiving canvas.</summary>
    public float scale = 1f;
    /// <summary>Wheel steps of a scroll event (positive: away from the user).</summary>
    public float scrollDelta;
    /// <summary>The graphic the pointer hit, which may be a child of the receiver.</summary>
    public GameObject? hitObject;

    public bool isMouse => pointerId == EventSystem.MousePointerId;
}
