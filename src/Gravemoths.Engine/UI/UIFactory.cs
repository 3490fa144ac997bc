/*
 * Assembles UI objects in code: each widget method makes a child of the given parent through
 * Child, sizes its RectTransform, then adds the component and fills in its fields. CreateCanvas
 * comes first, since UiTree lays out only what hangs under a canvas. CreateSlider reuses
 * CreateBar, and AddListLine needs a list whose content is set, as CreateScrollList does. No
 * widget is remembered here, so callers keep the returned component to change it later.
 */
using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>
/// Builds the usual widgets in one call each. Positions and sizes are reference units (1280x720); an
/// <c>anchor</c> is a point of the parent ((0, 0) top-left, (1, 1) bottom-right) that is also the widget's
/// pivot, so <c>position</c> is measured from that corner or edge of the parent.
/// </summary>
public static class UIFactory
{
    /// <summary>
    /// Y counts down from the parent's top edge, so BottomCenter (0.5, 1) is half across and all
    /// the way down.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 0), TopCenter = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 MiddleLeft = new(0, 0.5f), Center = new(0.5f, 0.5f), MiddleRight = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), BottomCenter = new(0.5f, 1), BottomRight = new(1, 1);

    /// <summary>
    /// The object gets no parent, which keeps it a root: UiTree skips a canvas nested in another
    /// one as a root. Higher sorting orders are drawn later and so get the pointer first; equal
    /// orders keep creation order.
    /// </summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A plain object under a parent that fills it (a group to show and hide, such as a set of controls).</summary>
    public static GameObject CreateGroup(Transform parent, string name)
    {
        // Without a RectTransform, UiTree.Visit hands the parent's rectangle on to the children.
        // Deactivating the group hides them too, because Visit stops at an inactive object.
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// An existing RectTransform is reused, so calling this again moves the widget instead of
    /// adding a second one.
    /// </summary>
    public static RectTransform Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size) =>
        (go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>()).Place(anchor, position, size);

    /// <summary>
    /// The order of children under a parent is also their drawing order, and the pointer tries the
    /// last drawn first.
    /// </summary>
    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }

    public static Panel CreatePanel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        GameObject go = Child(parent, name);
        Place(go, anchor, position, size);
        var p = go.AddComponent<Panel>();
        // Null leaves the colour Panel starts with.
        if (color != null) p.color = color.Value;
        return p;
    }

    /// <summary>A panel that covers its whole parent (a screen overlay).</summary>
    public static Panel CreateOverlay(Transform parent, string name, Color color)
    {
        GameObject go = Child(parent, name);
        go.AddComponent<RectTransform>().Fill();
        var p = go.AddComponent<Panel>();
        p.color = color;
        return p;
    }

    public static Image CreateImage(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, Texture2D? texture = null)
    {
        GameObject go = Child(parent, name);
        Place(go, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.texture = texture;
        return img;
    }

    /// <summary>
    /// Wrapping stays on, so long text breaks at the given width, but the rectangle's height does
    /// not grow with it.
    /// </summary>
    public static Text CreateText(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 18f, Color? color = null, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        GameObject go = Child(parent, name);
        Place(go, anchor, position, size);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.white;
        t.alignment = alignment;
        return t;
    }

    public static Button CreateButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, Color? color = null, float fontSize = 20f)
    {
        GameObject go = Child(parent, name);
        Place(go, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.color = color ?? new Color(0.22f, 0.25f, 0.30f, 0.95f);
        img.cornerRadius = 6f;
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        if (onClick != null) b.onClick.AddListener(onClick);
        // The label is a child so that it is drawn over the image. Text turns its raycastTarget
        // off, so presses on the letters still reach the button.
        GameObject lg = Child(go.transform, "Label");
        lg.AddComponent<RectTransform>().Fill(4f);
        var t = lg.AddComponent<Text>();
        t.text = label;
        t.fontSize = fontSize;
        t.alignment = TextAnchor.MiddleCenter;
        return b;
    }

    /// <summary>A bar for display (health, experience): not interactable and not in the pointer's way.</summary>
    public static Slider CreateBar(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Color fill, float min = 0f, float max = 1f, float value = 1f)
    {
        GameObject go = Child(parent, name);
        Place(go, anchor, position, size);
        var s = go.AddComponent<Slider>();
        s.fillColor = fill;
        // The range goes in before the value because every setter clamps. For 50..100 and value
        // 80, the fresh 0..1 slider moves from 0 to 1, then to 50, then to 80; setting 80 first
        // would have cut it to 1.
        s.minValue = min;
        s.maxValue = max;
        s.value = value;
        // This stops only dragging; code can still set the value.
        s.interactable = false;
        s.raycastTarget = false;
        return s;
    }

    public static Slider CreateSlider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        float min, float max, float value, Action<float>? onChanged = null)
    {
        Slider s = CreateBar(parent, name, anchor, position, size, new Color(0.35f, 0.6f, 0.95f), min, max, value);
        s.interactable = true;
        s.raycastTarget = true;
        // Added after the starting value is set, so the listener hears later changes only; callers
        // must apply the initial value themselves.
        if (onChanged != null) s.onValueChanged.AddListener(onChanged);
        return s;
    }

    public static InputField CreateInputField(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size,
        int characterLimit = 0, float fontSize = 18f)
    {
        GameObject go = Child(parent, name);
        Place(go, anchor, position, size);
        var f = go.AddComponent<InputField>();
        f.placeholder = placeholder;
        f.characterLimit = characterLimit;
        f.fontSize = fontSize;
        return f;
    }

    /// <summary>A scroll list and its content object; add items as children of <see cref="ScrollList.content"/>.</summary>
    public static ScrollList CreateScrollList(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? background = null)
    {
        GameObject go = Child(parent, name);
        Place(go, anchor, position, size);
        var bg = go.AddComponent<Image>();
        bg.color = background ?? new Color(0f, 0f, 0f, 0.35f);
        var list = go.AddComponent<ScrollList>();
        // Content must stay a direct child of the list, or UiTree lays it out as an ordinary child
        // without scrolling. It needs no RectTransform, since its rectangle is computed from the
        // viewport and the item heights.
        list.content = Child(go.transform, "Content");
        return list;
    }

    /// <summary>Adds a line of text to a scroll list.</summary>
    public static Text AddListLine(ScrollList list, string text, float fontSize = 16f, Color? color = null, float height = 0f)
    {
        GameObject go = Child(list.content!.transform, "Line");
        // Width 0 is fine because the list gives each item its slot's width. A positive height
        // here wins over fitText and defaultItemHeight; at font size 16 it is 16 x 1.35 = 21.6
        // units.
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(0f, height > 0f ? height : fontSize * 1.35f);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.white;
        t.alignment = TextAnchor.MiddleLeft;
        // The row has a fixed height meant for one line, so wrapped text would run into the next
        // row.
        t.wrap = false;
        return t;
    }

    public static TouchJoystick CreateJoystick(Transform parent, string name, Vector2 anchor, Vector2 position, float diameter)
    {
        GameObject go = Child(parent, name);
        // The stick's radius is half the shorter side times its range: with diameter 160 and range
        // 1, a 40 unit drag to the right sets the horizontal axis to 40 / 80 = 0.5.
        Place(go, anchor, position, new Vector2(diameter, diameter));
        return go.AddComponent<TouchJoystick>();
    }

    public static TouchLookArea CreateLookArea(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        GameObject go = Child(parent, name);
        // Two anchors replace position and size, so (0.5, 0) to (1, 1) covers the parent's right
        // half. Overlapping sticks and buttons must come later in child order to get the pointer
        // first.
        go.AddComponent<RectTransform>().Stretch(anchorMin, anchorMax);
        return go.AddComponent<TouchLookArea>();
    }

    public static TouchButton CreateTouchButton(Transform parent, string name, string label, KeyCode key, Vector2 anchor, Vector2 position, float diameter)
    {
        GameObject go = Child(parent, name);
        Place(go, anchor, position, new Vector2(diameter, diameter));
        var b = go.AddComponent<TouchButton>();
        b.label = label;
        // With KeyCode.None no key is held, and only onDown and onUp report the press.
        b.key = key;
        return b;
    }
}
