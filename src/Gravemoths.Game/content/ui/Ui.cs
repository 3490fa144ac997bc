/*
 * Creates the game objects and components that screens are made of, so builders state only place,
 * size and content. Nearly every helper follows one path: Node makes a child on the UI layer,
 * Place or Fill gives it a rectangle, and then the widget's component is added and set. Button is
 * built from Panel and FillLabel, and both label helpers share AttachText. Nothing is kept between
 * calls; the caller owns what is returned.
 */
namespace Gravemoths.Game;

/// <summary>
/// Shorthand for scene builders: widgets placed against the 1280x720 reference, (0,0) the top-left of the
/// parent. Anchors name the parent's point a widget is measured from.
/// </summary>
public static class Ui
{
    /// <summary>
    /// Fractions of the parent's size with y pointing down, so 1 in y is the bottom edge. Offsets
    /// from a right or bottom anchor are therefore negative to move inward.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0f, 0f), Top = new(0.5f, 0f), TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f), Center = new(0.5f, 0.5f), Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f), Bottom = new(0.5f, 1f), BottomRight = new(1f, 1f);

    public static readonly Color Ink = new(0.95f, 0.95f, 0.92f);
    public static readonly Color Shade = new(0.04f, 0.05f, 0.07f, 0.78f);
    public static readonly Color Accent = new(0.86f, 0.42f, 0.16f);
    public static readonly Color Danger = new(0.75f, 0.12f, 0.1f);

    /// <summary>
    /// Without a parent the canvas becomes a root object. A higher sorting order draws over a lower
    /// one.
    /// </summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name) { layer = Layers.UI };
        if (parent != null) go.transform.SetParent(parent, false);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    public static GameObject Node(Transform parent, string name)
    {
        var go = new GameObject(name) { layer = Layers.UI };
        // False keeps the local transform as it is instead of recalculating it to hold the world
        // position.
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Reuses a RectTransform already on the object and adds one otherwise, so it can be called on
    /// a bare node or to move a placed one.
    /// </summary>
    public static RectTransform Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size) =>
        (go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>()).Place(anchor, position, size);

    public static RectTransform Fill(GameObject go, float margin = 0f) =>
        (go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>()).Fill(margin);

    public static Panel Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        GameObject go = Node(parent, name);
        Place(go, anchor, position, size);
        var p = go.AddComponent<Panel>();
        // With no colour given, the component keeps its own default.
        if (color is { } c) p.color = c;
        return p;
    }

    /// <summary>A panel over the whole parent (covers, win screens).</summary>
    public static Panel Cover(Transform parent, string name, Color color)
    {
        GameObject go = Node(parent, name);
        Fill(go);
        var p = go.AddComponent<Panel>();
        p.color = color;
        return p;
    }

    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 20f, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        GameObject go = Node(parent, name);
        Place(go, anchor, position, size);
        Text t = AttachText(go, text, fontSize, color ?? Ink);
        t.alignment = align;
        return t;
    }

    /// <summary>A text that fills its parent.</summary>
    public static Text FillLabel(Transform parent, string name, string text, float fontSize, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        GameObject go = Node(parent, name);
        Fill(go);
        Text t = AttachText(go, text, fontSize, color ?? Ink);
        t.alignment = align;
        return t;
    }

    /// <summary>
    /// Adds the text to an existing object without touching its rectangle, so the caller must place
    /// or fill that object itself. Alignment is also left to the caller.
    /// </summary>
    public static Text AttachText(GameObject go, string text, float fontSize, Color color)
    {
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.shadow = true;
        return t;
    }

    /// <summary>
    /// The panel is both the button's background and its target graphic, and the caption is a child
    /// filling it. The given action is the first listener; callers may add more, as the shop does
    /// for handlers that need the finished button.
    /// </summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, Color? color = null, float fontSize = 22f)
    {
        Panel face = Panel(parent, name, anchor, position, size, color ?? Accent);
        face.cornerRadius = 6f;
        var b = face.gameObject.AddComponent<Button>();
        b.targetGraphic = face;
        b.onClick.AddListener(onClick);
        // The name "Label" is relied on: ShopPanel finds the purchase button's text by it.
        FillLabel(face.transform, "Label", label, fontSize);
        return b;
    }

    public static InputField Input(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size, int limit = 0)
    {
        GameObject go = Node(parent, name);
        Place(go, anchor, position, size);
        var f = go.AddComponent<InputField>();
        f.placeholder = placeholder;
        f.characterLimit = limit;
        return f;
    }

    /// <summary>
    /// A slider used as a gauge: the player cannot drag it, and it runs from 0 to max. Its value is
    /// not set here, so the owner must supply it.
    /// </summary>
    public static Slider Bar(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fill, float max = 100f)
    {
        GameObject go = Node(parent, name);
        Place(go, anchor, position, size);
        var s = go.AddComponent<Slider>();
        s.fillColor = fill;
        s.interactable = false;
        s.minValue = 0f;
        s.maxValue = max;
        return s;
    }
}
