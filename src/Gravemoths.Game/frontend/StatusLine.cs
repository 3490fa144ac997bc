namespace Gravemoths.Game;

/// <summary>The FPS and ping line in a corner of the match display, and the other display preferences.</summary>
public sealed class StatusLine : Behaviour
{
    public Text Line = null!;
    private Graphic[]? crosshair;
    private Color? crosshairColour;
    private float shownAt;
    private int frames;
    private float fps;

    public override void Update()
    {
        PlayerPreferences prefs = PlayerPreferences.Current;
        frames++;
        float now = Time.unscaledTime;
        if (now - shownAt >= 0.5f)
        {
            fps = frames / Math.Max(1e-3f, now - shownAt);
            frames = 0;
            shownAt = now;
        }
        Line.gameObject.SetActive(prefs.ShowFpsAndPing);
        if (prefs.ShowFpsAndPing) Line.text = $"{Mathf.RoundToInt(fps)} fps | {RoomService.Instance.GetPing()} ms";
        ApplyView(prefs);
    }

    /// <summary>Field of view on the camera the player looks through (it changes with the body), and the crosshair's colour when it changed.</summary>
    private void ApplyView(PlayerPreferences prefs)
    {
        if (Camera.main is { } cam && cam.GetComponent<WinCam>() == null) cam.fieldOfView = prefs.FieldOfView;
        crosshair ??= GameObject.Find("Crosshair")?.GetComponentsInChildren<Graphic>();
        if (crosshair == null || crosshairColour == prefs.CrosshairColor) return;
        crosshairColour = prefs.CrosshairColor;
        foreach (Graphic g in crosshair) g.color = prefs.CrosshairColor.WithAlpha(g.color.a);
    }
}
