using System.Globalization;
using System.Numerics;
using Gravemoths.Engine;
using Gravemoths.Game;

namespace Gravemoths;

/// <summary>
/// The farm map alone, seen from fixed cameras: "--view N" picks one (0, the default, looks down on the
/// whole farm). A dark figure stands thirty metres from view 10 to judge how the dusk shows a zombie.
/// </summary>
public static class FarmhouseOverview
{
    public const string Name = "farmhouse-overview";

    /// <summary>Eye, point looked at, and what the view is for.</summary>
    public static readonly (Vector3 eye, Vector3 target, string what)[] Views =
    [
        (new(-4f, 62f, -58f), new(-4f, 0f, 0f), "the whole farm from high in the south"),
        (new(-12f, 1.7f, -8f), new(-22f, 2.5f, 6f), "the farmhouse from the yard"),
        (new(-26f, 1.7f, 6f), new(-18f, 1.2f, 11f), "inside the house: living room to the hall"),
        (new(-20.5f, 1.7f, 5f), new(-16.8f, 2.2f, 11f), "the stair from the hall"),
        (new(-27f, 4.9f, 5.2f), new(-17f, 3.8f, 12.5f), "the upper floor"),
        (new(8f, 1.7f, -10f), new(20f, 3f, 6f), "the barn from the yard"),
        (new(20f, 1.7f, 4f), new(20f, 3.2f, 13f), "the loft and its ladder from below"),
        (new(14f, 4.9f, 20.5f), new(24f, 3.6f, 14f), "the loft"),
        (new(13f, 1.7f, -15f), new(20f, 1.4f, -24f), "the shed"),
        (new(-30f, 2f, -36f), new(-40f, 5f, -24f), "the water tower"),
        (new(-2f, 1.7f, -4f), new(-2f, 1.2f, 26f), "a dark figure thirty metres off"),
        (new(-40f, 7.6f, -22f), new(-5f, 1f, -2f), "the yard from the tower"),
        (FarmhouseMap.WinCamStart, FarmhouseMap.WinCamStart + WinCamHeading, "where the win camera starts"),
        (FarmhouseMap.WinCamEnd, FarmhouseMap.WinCamEnd + WinCamHeading, "where the win camera ends"),
    ];

    /// <summary>The win screens' camera looks along its glide, tipped down a little.</summary>
    private static Vector3 WinCamHeading => FarmhouseMap.WinCamEnd - FarmhouseMap.WinCamStart + new Vector3(0f, -4f, 0f);

    public static void Build()
    {
        FarmhouseMap.Build();
        QualitySettings.current.SetLevel(PlayerPreferences.Current.GraphicsQuality);
        int view = Math.Clamp(ViewFromCommandLine(), 0, Views.Length - 1);
        var (eye, target, what) = Views[view];
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = eye;
        cam.transform.LookAt(target);
        Camera c = cam.AddComponent<Camera>();
        c.farClipPlane = 250f;
        c.fieldOfView = 70f;
        cam.AddComponent<AudioListener>();
        Debug.Log($"farmhouse view {view}: {what}");
        if (view == 10) Figure(new Vector3(-2f, 0f, 26f));
        // From that high the whole farm lies past the fog's end.
        if (view == 0) RenderSettings.current.fog = false;
    }

    /// <summary>A body-sized dark shape, the colour of a zombie's skin and clothes.</summary>
    private static void Figure(Vector3 feet)
    {
        Color skin = new(0.22f, 0.28f, 0.2f), cloth = new(0.18f, 0.16f, 0.15f);
        MapKit.Decor(null, "Figure legs", PrimitiveType.Cube, feet + new Vector3(0f, 0.45f, 0f), new Vector3(0.4f, 0.9f, 0.25f), cloth);
        MapKit.Decor(null, "Figure body", PrimitiveType.Cube, feet + new Vector3(0f, 1.15f, 0f), new Vector3(0.5f, 0.55f, 0.28f), cloth);
        MapKit.Decor(null, "Figure head", PrimitiveType.Sphere, feet + new Vector3(0f, 1.6f, 0f), new Vector3(0.28f), skin);
    }

    private static int ViewFromCommandLine()
    {
        string[] args = Environment.GetCommandLineArgs();
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--view" && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return n;
        return 0;
    }
}
