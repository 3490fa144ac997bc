/*
 * Builds the touch controls that lie over the HUD, one public method for each set of keys. Each
 * method starts with Group, which makes an outer object and an inner Widgets node, then hangs its
 * widgets on the inner node and returns the outer one. Visibility therefore has two separate
 * switches: the caller turns the returned group on and off, and the TouchMode component on it
 * turns Widgets on and off. A control is seen only when both are on.
 */
namespace Gravemoths.Game;

/// <summary>The on-screen control groups the round controller shows and hides, made of touch widgets.</summary>
public static class ControlGroups
{
    private static (GameObject group, Transform widgets) Group(Transform hud, string name)
    {
        GameObject group = Ui.Node(hud, name);
        Ui.Fill(group);
        GameObject widgets = Ui.Node(group.transform, "Widgets");
        Ui.Fill(widgets);
        group.AddComponent<TouchMode>().Widgets = widgets;
        // TouchMode corrects this only in its Update, so the starting state is matched to the flag
        // here.
        widgets.SetActive(TouchMode.Enabled);
        group.SetActive(false);
        return (group, widgets.transform);
    }

    /// <summary>
    /// The label serves as both node name and caption. Offsets run from the anchor with y growing
    /// downward, so (-40, -40) at BottomRight lies up and left of the corner.
    /// </summary>
    private static TouchButton Key(Transform parent, string label, KeyCode key, Vector2 anchor, Vector2 pos, float size = 96f)
    {
        GameObject go = Ui.Node(parent, label);
        Ui.Place(go, anchor, pos, new Vector2(size, size));
        var b = go.AddComponent<TouchButton>();
        b.key = key;
        b.label = label;
        return b;
    }

    public static GameObject BuildPlayerControls(Transform hud)
    {
        var (group, w) = Group(hud, "PlayerControls");
        GameObject look = Ui.Node(w, "Look");
        (look.GetComponent<RectTransform>() ?? look.AddComponent<RectTransform>()).Stretch(new Vector2(0.45f, 0f), new Vector2(1f, 1f));
        look.AddComponent<TouchLookArea>();
        GameObject stick = Ui.Node(w, "Move");
        Ui.Place(stick, Ui.BottomLeft, new Vector2(40f, -40f), new Vector2(220f, 220f));
        stick.AddComponent<TouchJoystick>();
        Key(w, "Jump", KeyCode.Space, Ui.BottomRight, new Vector2(-40f, -40f));
        return group;
    }

    /// <summary>
    /// Laid out around Jump from BuildPlayerControls, which holds the 96-unit square at (-40, -40):
    /// Crouch sits 110 units further left and Pick up 110 further up, leaving gaps of 14.
    /// </summary>
    public static GameObject BuildSurvivorControls(Transform hud)
    {
        var (group, w) = Group(hud, "SurvivorControls");
        Key(w, "Crouch", KeyCode.LeftControl, Ui.BottomRight, new Vector2(-150f, -40f));
        Key(w, "Pick up", KeyCode.E, Ui.BottomRight, new Vector2(-40f, -150f));
        Key(w, "Next", KeyCode.Q, Ui.BottomRight, new Vector2(-260f, -40f), 72f);
        Key(w, "Shop", KeyCode.F2, Ui.TopRight, new Vector2(-40f, 120f), 72f);
        return group;
    }

    public static GameObject BuildGunControls(Transform hud)
    {
        var (group, w) = Group(hud, "GunControls");
        Key(w, "Fire", KeyCode.Mouse0, Ui.Right, new Vector2(-40f, 0f), 110f);
        Key(w, "Aim", KeyCode.Mouse1, Ui.Right, new Vector2(-170f, -60f), 80f);
        Key(w, "Reload", KeyCode.R, Ui.Right, new Vector2(-170f, 50f), 80f);
        return group;
    }

    /// <summary>
    /// Uses the same keys, places and sizes as BuildGunControls, so the two groups would cover each
    /// other if shown together.
    /// </summary>
    public static GameObject BuildHammerControls(Transform hud)
    {
        var (group, w) = Group(hud, "HammerControls");
        Key(w, "Repair", KeyCode.Mouse0, Ui.Right, new Vector2(-40f, 0f), 110f);
        Key(w, "Nail", KeyCode.Mouse1, Ui.Right, new Vector2(-170f, -60f), 80f);
        Key(w, "Pull", KeyCode.R, Ui.Right, new Vector2(-170f, 50f), 80f);
        return group;
    }
}
