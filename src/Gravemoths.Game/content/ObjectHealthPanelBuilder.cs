namespace Gravemoths.Game;

/// <summary>
/// The aimed object's panel on the match HUD, just under the crosshair where the eye already is: the name,
/// then for a prop its "health / max" line, a red health bar and a blue stability bar.
/// </summary>
public static class ObjectHealthPanelBuilder
{
    public static readonly Color HealthFill = new(0.8f, 0.2f, 0.16f);
    public static readonly Color StabilityFill = new(0.25f, 0.55f, 0.9f);
    public static readonly Vector2 Offset = new(0f, 92f);
    public static readonly Vector2 Size = new(260f, 96f);
    /// <summary>The panel's height with the name alone (another player): no empty room for bars.</summary>
    public const float NameOnlyHeight = 38f;

    public static ObjectHealthPanel Build(Transform hud)
    {
        Panel panel = Ui.Panel(hud, "ObjectHealthPanel", Ui.Center, Offset, Size, Ui.Shade);
        panel.cornerRadius = 6f;
        panel.raycastTarget = false;
        Transform p = panel.transform;
        Text name = Ui.Label(p, "Name", "", Ui.Top, new Vector2(0f, 6f), new Vector2(240f, 26f), 20f);
        name.shadow = true;

        GameObject values = Ui.Node(p, "ObjectPanel");
        Ui.Fill(values);
        Text health = Ui.Label(values.transform, "Health", "", Ui.Top, new Vector2(0f, 32f), new Vector2(240f, 22f), 17f);
        Slider healthBar = Ui.Bar(values.transform, "HealthSlider", Ui.Top, new Vector2(0f, 58f), new Vector2(230f, 12f), HealthFill);
        Slider stabilityBar = Ui.Bar(values.transform, "StabilitySlider", Ui.Top, new Vector2(0f, 76f), new Vector2(230f, 8f), StabilityFill);
        foreach (Slider s in new[] { healthBar, stabilityBar }) { s.minValue = 0f; s.interactable = false; s.raycastTarget = false; }

        var host = new GameObject("ObjectHealth");
        host.transform.SetParent(hud, false);
        ObjectHealthPanel ohp = host.AddComponent<ObjectHealthPanel>();
        ohp.Panel = panel.gameObject;
        ohp.ObjectPanel = values;
        ohp.Name = name;
        ohp.Health = health;
        ohp.HealthSlider = healthBar;
        ohp.StabilitySlider = stabilityBar;
        // The panel starts hidden; its look begins with the scene.
        panel.gameObject.SetActive(false);
        return ohp;
    }
}
