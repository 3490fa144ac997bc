using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>
/// Lays out a device's canvases for its current window: every active object under a root canvas, parents
/// before their children, canvases by sorting order (then creation). Draw order is list order; the pointer
/// tries the list from the end, so the last drawn is the first hit.
/// </summary>
public static class UiTree
{
    public static List<UiNode> Build(Device device)
    {
        var nodes = new List<UiNode>();
        Build(device, nodes);
        return nodes;
    }

    /// <summary>The same, into reused lists, so the renderer's frame allocates nothing.</summary>
    public static void Build(Device device, List<UiNode> nodes)
    {
        nodes.Clear();
        ScreenState screen = ScreenState.For(device);
        List<Canvas> roots = scratchRoots ??= new List<Canvas>();
        RootCanvases(device, roots);
        foreach (Canvas canvas in roots)
        {
            float scale = canvas.ScaleFor(screen.width, screen.height);
            Rect root = canvas.RootRect(screen.width, screen.height);
            Visit(canvas.gameObject, root, root, canvas, scale, nodes, isCanvas: true, Matrix3x2.Identity, 0f);
        }
    }

    [ThreadStatic] private static List<Canvas>? scratchRoots;
    [ThreadStatic] private static List<Canvas>? scratchAll;

    /// <summary>Enabled canvases that are not inside another canvas, in drawing order.</summary>
    public static List<Canvas> RootCanvases(Device device)
    {
        var roots = new List<Canvas>();
        RootCanvases(device, roots);
        return roots;
    }

    private static void RootCanvases(Device device, List<Canvas> roots)
    {
        List<Canvas> all = scratchAll ??= new List<Canvas>();
        device.World.Collect(all);
        roots.Clear();
        foreach (Canvas c in all)
        {
            if (!c.enabled) continue;
            Transform? p = c.transform.parent;
            bool nested = false;
            for (; p != null; p = p.parent) if (p.gameObject.GetComponent<Canvas>() != null) { nested = true; break; }
            if (nested) continue;
            // Insertion by sorting order; equal orders keep creation order.
            int at = roots.Count;
            roots.Add(c);
            while (at > 0 && roots[at - 1].sortingOrder > c.sortingOrder) { roots[at] = roots[at - 1]; at--; }
            roots[at] = c;
        }
    }

    /// <summary>A widget's rectangle now, or null when it is not on an active canvas.</summary>
    public static Rect? RectOf(GameObject go)
    {
        foreach (UiNode n in Build(go.device))
            if (n.gameObject == go) return n.rect;
        return null;
    }

    private static void Visit(GameObject go, Rect parentRect, Rect clip, Canvas canvas, float scale, List<UiNode> into, bool isCanvas, Matrix3x2 turn, float angle)
    {
        if (!go.activeInHierarchy) return;
        Rect rect = isCanvas ? parentRect : go.GetComponent<RectTransform>()?.Resolve(parentRect) ?? parentRect;
        float own = isCanvas ? 0f : ClockwiseDegrees(go.transform.localRotation);
        if (own != 0f)
        {
            // Turned about its own centre, then with whatever its parents turn.
            turn = Matrix3x2.CreateRotation(own * MathF.PI / 180f, Centre(rect)) * turn;
            angle += own;
        }
        Vector2 shift = angle != 0f ? Vector2.Transform(Centre(rect), turn) - Centre(rect) : Vector2.Zero;
        into.Add(new UiNode(go, rect, clip, canvas, scale, angle, shift));
        ScrollList? list = go.GetComponent<ScrollList>();
        if (list != null && list.enabled && list.content != null && list.content.transform.parent == go.transform)
        {
            Rect inner = clip.Intersect(rect);
            foreach (Transform child in go.transform)
            {
                if (child == list.content.transform) VisitScrolled(list, rect, inner, canvas, scale, into);
                else Visit(child.gameObject, rect, clip, canvas, scale, into, false, turn, angle);
            }
            return;
        }
        foreach (Transform child in go.transform) Visit(child.gameObject, rect, clip, canvas, scale, into, false, turn, angle);
    }

    private static Vector2 Centre(Rect r) => new(r.x + r.width * 0.5f, r.y + r.height * 0.5f);

    /// <summary>
    /// A widget's turn in the screen's plane, clockwise as seen: a turn about the axis out of the screen (-z)
    /// is clockwise, as the view looks along +z. Other turns (a widget tipped away) are not drawn.
    /// </summary>
    private static float ClockwiseDegrees(Quaternion q)
    {
        if (q.Z == 0f) return 0f;
        float aboutZ = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
        float degrees = -aboutZ * 180f / MathF.PI;
        return MathF.Abs(degrees) < 1e-3f ? 0f : degrees;
    }

    /// <summary>A scroll list stacks its content's children top to bottom and shifts them by the scroll position.</summary>
    private static void VisitScrolled(ScrollList list, Rect viewport, Rect clip, Canvas canvas, float scale, List<UiNode> into)
    {
        GameObject content = list.content!;
        if (!content.activeInHierarchy) return;
        // Heights, spacing and the scroll position are reference units; the rectangles are the window's pixels.
        float width = MathF.Max(viewport.width / scale - list.padding * 2f, 1f);
        float total = 0f;
        int visible = 0;
        foreach (Transform child in content.transform)
        {
            if (!child.gameObject.activeSelf) continue;
            total += list.ItemHeight(child.gameObject, width) + (visible > 0 ? list.spacing : 0f);
            visible++;
        }
        total += list.padding * 2f;
        list.SetLayout(total, viewport.height / scale);
        var contentRect = new Rect(viewport.x, viewport.y - list.scrollPosition * scale, viewport.width, MathF.Max(total * scale, viewport.height));
        into.Add(new UiNode(content, contentRect, clip, canvas, scale));
        float y = contentRect.y + list.padding * scale;
        foreach (Transform child in content.transform)
        {
            if (!child.gameObject.activeSelf) continue;
            float h = list.ItemHeight(child.gameObject, width) * scale;
            var slot = new Rect(contentRect.x + list.padding * scale, y, contentRect.width - list.padding * 2f * scale, h);
            VisitItem(child.gameObject, slot, clip, canvas, scale, into);
            y += h + list.spacing * scale;
        }
    }

    private static void VisitItem(GameObject item, Rect slot, Rect clip, Canvas canvas, float scale, List<UiNode> into)
    {
        into.Add(new UiNode(item, slot, clip, canvas, scale));
        foreach (Transform child in item.transform) Visit(child.gameObject, slot, clip, canvas, scale, into, false, Matrix3x2.Identity, 0f);
    }
}
