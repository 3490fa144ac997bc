using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>
/// Where a widget sits inside its parent's rectangle, in the canvas's reference units (1280x720 before scaling).
/// Anchors are fractions of the parent, (0, 0) its top-left and (1, 1) its bottom-right. With both anchors
/// at one point the widget has a fixed size (<see cref="sizeDelta"/>) and its pivot sits at
/// <see cref="anchoredPosition"/> from that point; with anchors apart it stretches, <see cref="sizeDelta"/>
/// adding to the anchored span. An object in a canvas without one fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>This widget's rectangle inside a parent rectangle.</summary>
    public Rect Resolve(Rect parent)
    {
        float ax0 = parent.x + anchorMin.X * parent.width, ay0 = parent.y + anchorMin.Y * parent.height;
        float ax1 = parent.x + anchorMax.X * parent.width, ay1 = parent.y + anchorMax.Y * parent.height;
        float w = ax1 - ax0 + sizeDelta.X, h = ay1 - ay0 + sizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    /// <summary>Fixed size at one anchor point; the pivot is the anchor, so <paramref name="position"/> is measured from that corner or edge.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Stretches between two anchors, inset by margins (left, top, right, bottom) in reference units.</summary>
    public RectTransform Stretch(Vector2 min, Vector2 max, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = min;
        anchorMax = max;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>Fills the parent, inset by a margin on every side.</summary>
    public RectTransform Fill(float margin = 0f) => Stretch(Vector2.Zero, Vector2.One, margin, margin, margin, margin);

    /// <summary>The resolved rectangle in reference units, as laid out against the device's current window.</summary>
    public Rect rect => UiTree.RectOf(gameObject) ?? default;
}
