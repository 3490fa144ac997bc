namespace Gravemoths.Engine;

/// <summary>
/// A clipped viewport over a <see cref="content"/> child whose children stack top to bottom, each as tall as
/// its rect's height. Scrolled by the wheel or by dragging; a list at its bottom stays there as lines are added
/// (a chat), until the reader scrolls up.
/// </summary>
public sealed class ScrollList : Behaviour, IScrollHandler, IDragHandler, IPointerDownHandler
{
    /// <summary>The object whose children are the items; it must be a direct child of this one.</summary>
    public GameObject? content;
    public float spacing = 2f;
    public float padding = 4f;
    /// <summary>Height of an item without a rect of its own.</summary>
    public float defaultItemHeight = 22f;
    /// <summary>Reference units per wheel step.</summary>
    public float scrollSensitivity = 40f;
    public bool followBottom = true;
    /// <summary>Items with a text and no height of their own take the height their wrapped text needs.</summary>
    public bool fitText;
    /// <summary>Whether the wheel over the list scrolls it (a list may scroll by its own keys instead).</summary>
    public bool wheel = true;

    /// <summary>How far the content is scrolled up, in reference units from its top.</summary>
    public float scrollPosition;
    public float contentHeight { get; private set; }
    public float viewportHeight { get; private set; }
    private bool wasAtBottom = true;

    public float maxScroll => Math.Max(0f, contentHeight - viewportHeight);

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float normalizedPosition
    {
        get => maxScroll <= 0f ? 1f : scrollPosition / maxScroll;
        set { scrollPosition = Mathf.Clamp01(value) * maxScroll; wasAtBottom = value >= 0.999f; }
    }

    public void ScrollToBottom()
    {
        scrollPosition = maxScroll;
        wasAtBottom = true;
    }

    public float ItemHeight(GameObject item) => ItemHeight(item, float.PositiveInfinity);

    /// <summary>An item's height in reference units when laid out at that width.</summary>
    public float ItemHeight(GameObject item, float width)
    {
        RectTransform? rt = item.GetComponent<RectTransform>();
        if (rt != null && rt.sizeDelta.Y > 0f) return rt.sizeDelta.Y;
        if (fitText && item.GetComponent<Text>() is { } text) return Math.Max(text.PreferredHeight(width), 1f);
        return defaultItemHeight;
    }

    /// <summary>Called by the layout with the measured content; keeps the position in range and follows the bottom.</summary>
    internal void SetLayout(float content, float viewport)
    {
        contentHeight = content;
        viewportHeight = viewport;
        if (followBottom && wasAtBottom) scrollPosition = maxScroll;
        scrollPosition = Math.Clamp(scrollPosition, 0f, maxScroll);
    }

    public void OnScroll(PointerEventData data)
    {
        if (wheel) ScrollBy(-data.scrollDelta * scrollSensitivity);
    }

    public void OnPointerDown(PointerEventData data) { }

    public void OnDrag(PointerEventData data) => ScrollBy(-data.delta.Y / Math.Max(1e-3f, data.scale));

    public void ScrollBy(float units)
    {
        scrollPosition = Math.Clamp(scrollPosition + units, 0f, maxScroll);
        wasAtBottom = scrollPosition >= maxScroll - 0.5f;
    }
}
