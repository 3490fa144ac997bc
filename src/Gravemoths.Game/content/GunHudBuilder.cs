namespace Gravemoths.Game;

/// <summary>
/// The ammunition readout (bottom right, over the held item's name) and the crosshair's spread, added to the
/// match display. Anchored rectangles, so the display's layout can move them as one.
/// </summary>
public static class GunHudBuilder
{
    public static GunHud Build(Transform hud)
    {
        GameObject root = Ui.Node(hud, "GunHud");
        Ui.Fill(root);
        Text readout = Ui.Label(root.transform, "AmmoReadout", "", Ui.BottomRight, new Vector2(-24f, -64f), new Vector2(420f, 36f), 30f,
            TextAnchor.MiddleRight, new Color(1f, 0.93f, 0.75f));
        readout.shadow = true;

        GunHud gunHud = root.AddComponent<GunHud>();
        gunHud.Readout = readout;
        if (hud.Find("Crosshair") is { } cross)
        {
            gunHud.Crosshair = cross.gameObject;
            CrosshairSpread spread = cross.gameObject.AddComponent<CrosshairSpread>();
            spread.Up = cross.Find("Up")?.GetComponent<RectTransform>();
            spread.Down = cross.Find("Down")?.GetComponent<RectTransform>();
            spread.Left = cross.Find("Left")?.GetComponent<RectTransform>();
            spread.Right = cross.Find("Right")?.GetComponent<RectTransform>();
        }
        return gunHud;
    }
}
