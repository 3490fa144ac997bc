namespace Gravemoths.Game;

/// <summary>The FPS and ping line in a corner of the match display, and the other display preferences.</summary>
public sealed class StatusLine : Behaviour
{
    public Text Line = null!;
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

    /// <summary>Field of view on the cameras the player looks through, and the crosshair's colour.</summary>
    private static void ApplyView(PlayerPreferences prefs)
    {
        if (Camera.main is { } cam && cam.GetComponent<WinCam>() == null) cam.fieldOfView = prefs.FieldOfView;
        if (GameObject.Find("Crosshair") is { } crosshair)
            foreach (Graphic g in crosshair.GetComponentsInChildren<Graphic>()) g.color = prefs.CrosshairColor.WithAlpha(g.color.a);
    }
}
