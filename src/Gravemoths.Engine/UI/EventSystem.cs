/*
 * Turns pointer reports in window pixels into calls on widget handler interfaces. A press builds
 * the widget tree, finds the topmost accepting graphic, then climbs to the nearest ancestor with a
 * handler and stores both in a Press keyed by pointer id. Later moves and the release look that
 * Press up, so they reach the pressed widget even when the pointer has left it. Hover and keyboard
 * focus are tracked separately from presses, hover for the mouse only.
 */
using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>
/// A device's pointer router. Hosts, bots and tests report pointers in window pixels with an id (the mouse is
/// <see cref="MousePointerId"/>, touches use their own ids); each press goes to the topmost widget that takes
/// the pointer, which keeps receiving that pointer until it is released. Handlers run with the device current.
/// </summary>
public sealed class EventSystem
{
    /// <summary>
    /// Only this id updates hover, and scroll events carry it too.
    /// </summary>
    public const int MousePointerId = -1;

    /// <summary>
    /// The tree from the latest Tree() call. Drags reuse it for the target's rectangle and scale
    /// instead of laying out the widgets again on each move.
    /// </summary>
    private readonly Device device;
    private readonly Dictionary<int, Press> presses = new();
    private GameObject? hovered;
    private List<UiNode>? cachedTree;

    /// <summary>
    /// One held pointer. The hit is the graphic's object under the press, while the target is that
    /// object or an ancestor with a pointer handler; a plain backdrop gives a hit but a null
    /// target.
    /// </summary>
    private sealed class Press
    {
        public GameObject? target;
        public GameObject? hit;
        public Vector2 pressPosition, lastPosition;
    }

    private EventSystem(Device device) => this.device = device;

    /// <summary>
    /// The constructor is private, so callers get their instance here, by device.
    /// </summary>
    public static EventSystem For(Device device) => DeviceServices.Get(device, static d => new EventSystem(d));

    public static EventSystem current => For(Device.Current);

    /// <summary>The input field that receives typed text, if any.</summary>
    public InputField? focused { get; private set; }

    /// <summary>Whether typing goes to a text field now (hosts then keep letters away from game keys).</summary>
    public bool isTyping => focused != null && focused.isActiveAndEnabled;

    public bool IsPressed(int pointerId) => presses.ContainsKey(pointerId);

    /// <summary>Whether that pointer's current press was taken by a widget.</summary>
    public bool IsPressOnWidget(int pointerId) => presses.TryGetValue(pointerId, out Press? p) && p.hit != null;

    /// <summary>The topmost graphic under a window point that takes the pointer, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint) => Hit(Tree(), screenPoint)?.gameObject;

    public bool IsPointerOverWidget(Vector2 screenPoint) => Raycast(screenPoint) != null;

    public void PointerDown(int pointerId, Vector2 screenPoint) => device.Run(() => Down(pointerId, screenPoint));
    public void PointerMove(int pointerId, Vector2 screenPoint) => device.Run(() => Move(pointerId, screenPoint));
    public void PointerUp(int pointerId, Vector2 screenPoint) => device.Run(() => Up(pointerId, screenPoint));
    public void Scroll(Vector2 screenPoint, float steps) => device.Run(() => DoScroll(screenPoint, steps));

    /// <summary>A press and release at one point, as a quick tap.</summary>
    public void Click(Vector2 screenPoint, int pointerId = MousePointerId)
    {
        // Both calls use one point, so the click is delivered only if the target is still alive
        // and still found there after its down handlers have run.
        PointerDown(pointerId, screenPoint);
        PointerUp(pointerId, screenPoint);
    }

    /// <summary>
    /// The new field is stored before either callback, so code run by OnFocusLost already sees the
    /// new focus. Setting the same field again does nothing, which keeps its caret and raises no
    /// end-edit event.
    /// </summary>
    public void SetFocus(InputField? field)
    {
        if (focused == field) return;
        InputField? old = focused;
        focused = field;
        old?.OnFocusLost();
        field?.OnFocusGained();
    }

    /// <summary>Lets go of every press, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        // The ids are copied first because each PointerUp removes its entry from the dictionary
        // being walked.
        foreach (int id in presses.Keys.ToArray())
        {
            Press p = presses[id];
            PointerUp(id, p.lastPosition);
        }
    }

    // ---- routing ----

    private List<UiNode> Tree() => cachedTree = UiTree.Build(device);

    private void Down(int id, Vector2 sp)
    {
        // A second press of a held id first ends the old one at its last known point, so its
        // widget still gets its release.
        if (presses.ContainsKey(id)) Up(id, presses[id].lastPosition);
        List<UiNode> tree = Tree();
        UiNode? hit = Hit(tree, sp);
        GameObject? target = hit == null ? null : FindHandler(hit.Value.gameObject, static c => c is IPointerDownHandler or IPointerClickHandler or IDragHandler or IPointerUpHandler);
        presses[id] = new Press { target = target, hit = hit?.gameObject, pressPosition = sp, lastPosition = sp };

        // Focus follows the graphic hit, not the handler target, since an input field needs no
        // pointer handler. Pressing anywhere else, or on a field that is not interactable, clears
        // the focus.
        InputField? field = hit == null ? null : hit.Value.gameObject.GetComponentInParent<InputField>();
        if (field != null && !field.interactable) field = null;
        SetFocus(field);

        if (target != null) Send<IPointerDownHandler>(target, Data(tree, id, sp, sp, Vector2.Zero, target, hit?.gameObject), static (h, d) => h.OnPointerDown(d));
    }

    private void Move(int id, Vector2 sp)
    {
        if (id == MousePointerId) UpdateHover(sp);
        if (!presses.TryGetValue(id, out Press? p)) return;
        Vector2 delta = sp - p.lastPosition;
        // Stored even when no drag is sent, so the next delta covers only the latest step: moves
        // to x 100, 110, 125 give 10, then 15.
        p.lastPosition = sp;
        if (p.target == null || !Alive(p.target) || delta == Vector2.Zero) return;
        Send<IDragHandler>(p.target, Data(cachedTree ?? Tree(), id, sp, p.pressPosition, delta, p.target, p.hit), static (h, d) => h.OnDrag(d));
    }

    private void Up(int id, Vector2 sp)
    {
        // Removed before any handler runs, so IsPressed is already false inside them and a
        // repeated release is ignored.
        if (!presses.Remove(id, out Press? p)) return;
        if (p.target == null || !Alive(p.target)) return;
        List<UiNode> tree = Tree();
        PointerEventData data = Data(tree, id, sp, p.pressPosition, sp - p.lastPosition, p.target, p.hit);
        Send<IPointerUpHandler>(p.target, data, static (h, d) => h.OnPointerUp(d));
        // A click needs the release to resolve to the same handler object as the press. Sliding
        // from a button's label to its edge still clicks; sliding off gets only the up event.
        UiNode? now = Hit(tree, sp);
        GameObject? over = now == null ? null : FindHandler(now.Value.gameObject, static c => c is IPointerDownHandler or IPointerClickHandler or IDragHandler or IPointerUpHandler);
        if (over == p.target) Send<IPointerClickHandler>(p.target, data, static (h, d) => h.OnPointerClick(d));
    }

    private void DoScroll(Vector2 sp, float steps)
    {
        List<UiNode> tree = Tree();
        UiNode? hit = Hit(tree, sp);
        if (hit == null) return;
        GameObject? target = FindHandler(hit.Value.gameObject, static c => c is IScrollHandler);
        if (target == null) return;
        PointerEventData data = Data(tree, MousePointerId, sp, sp, Vector2.Zero, target, hit.Value.gameObject);
        data.scrollDelta = steps;
        Send<IScrollHandler>(target, data, static (h, d) => h.OnScroll(d));
    }

    private void UpdateHover(Vector2 sp)
    {
        List<UiNode> tree = Tree();
        UiNode? hit = Hit(tree, sp);
        GameObject? target = hit == null ? null : FindHandler(hit.Value.gameObject, static c => c is IPointerEnterHandler or IPointerExitHandler);
        if (target == hovered) return;
        GameObject? old = hovered;
        // Updated before the events go out; the old widget hears its exit before the new one hears
        // its enter.
        hovered = target;
        if (old != null && Alive(old)) Send<IPointerExitHandler>(old, Data(tree, MousePointerId, sp, sp, Vector2.Zero, old, null), static (h, d) => h.OnPointerExit(d));
        if (target != null) Send<IPointerEnterHandler>(target, Data(tree, MousePointerId, sp, sp, Vector2.Zero, target, hit?.gameObject), static (h, d) => h.OnPointerEnter(d));
    }

    /// <summary>Topmost node whose graphic takes the pointer at that point, hit filters respected.</summary>
    internal static UiNode? Hit(List<UiNode> tree, Vector2 sp)
    {
        // Walked from the end because later nodes lie on top.
        for (int i = tree.Count - 1; i >= 0; i--)
        {
            UiNode n = tree[i];
            // Node rectangles are in reference units: at scale 1.5, window x 960 becomes 640.
            Vector2 p = sp / n.scale;
            if (!n.rect.Contains(p) || !n.clip.Contains(p)) continue;
            Graphic? g = null;
            foreach (Graphic candidate in n.gameObject.GetComponents<Graphic>())
                if (candidate.enabled && candidate.raycastTarget) { g = candidate; break; }
            if (g == null) continue;
            if (!FiltersAccept(n.gameObject, n.canvas, sp)) continue;
            return n;
        }
        return null;
    }

    private static bool FiltersAccept(GameObject go, Canvas canvas, Vector2 sp)
    {
        // Checks the widget and its ancestors up to and including its canvas; one enabled filter's
        // refusal is enough.
        for (Transform? t = go.transform; t != null; t = t.parent)
        {
            foreach (IPointerHitFilter f in t.gameObject.GetComponents<IPointerHitFilter>())
            {
                if (f is Behaviour b && !b.enabled) continue;
                if (!f.IsRaycastLocationValid(sp, null)) return false;
            }
            if (t.gameObject == canvas.gameObject) break;
        }
        return true;
    }

    /// <summary>
    /// Returns the nearest object, starting with the one given, that has an accepted, enabled
    /// component. The climb ends at the first canvas, whose own components are still checked.
    /// </summary>
    private static GameObject? FindHandler(GameObject from, Func<Component, bool> accepts)
    {
        for (Transform? t = from.transform; t != null; t = t.parent)
        {
            foreach (Component c in t.gameObject.components)
            {
                if (c.destroyed || !accepts(c)) continue;
                if (c is Behaviour b && !b.enabled) continue;
                return t.gameObject;
            }
            if (t.gameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private static bool Alive(GameObject go) => go.IsAlive && go.activeInHierarchy;

    private PointerEventData Data(List<UiNode> tree, int id, Vector2 sp, Vector2 press, Vector2 delta, GameObject target, GameObject? hit)
    {
        // A target absent from the tree keeps an empty rectangle and scale 1, so its reference
        // position equals the window position.
        Rect rect = default;
        float scale = 1f;
        foreach (UiNode n in tree)
            if (n.gameObject == target) { rect = n.rect; scale = n.scale; break; }
        return new PointerEventData
        {
            pointerId = id, position = sp, pressPosition = press, delta = delta,
            referencePosition = sp / scale, targetRect = rect, scale = scale, hitObject = hit,
        };
    }

    private void Send<T>(GameObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        foreach (T h in target.GetComponents<T>())
        {
            if (h is Behaviour b && !b.enabled) continue;
            // Caught for each handler, so one that throws is logged and the remaining ones still
            // run.
            try { call(h, data); }
            catch (Exception e) { device.Log.Exception(e, $"in a pointer handler on '{target.name}'"); }
        }
    }
}
