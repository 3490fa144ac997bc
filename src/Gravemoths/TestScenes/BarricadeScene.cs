using System.Numerics;
using Gravemoths.Engine;
using Gravemoths.Game;

namespace Gravemoths;

/// <summary>
/// The farmhouse's front door barricaded from the inside, seen by a player standing before it: a crate in
/// the doorway with a board nailed across it (two nails), worn by a zombie's claws, and the aimed object's
/// health panel under the crosshair. Built from the real props, nails, calls and panel, on one device.
/// </summary>
public static class BarricadeScene
{
    public const string Name = "barricade";

    public static void Register(Catalog catalog)
    {
        NailTemplate.Register(catalog);
        catalog.RegisterScene(904, Name, Build);
    }

    public static void Build()
    {
        FarmhouseMap.Build();
        QualitySettings.current.SetLevel(PlayerPreferences.Current.GraphicsQuality);
        // The props wake with the scene; the barricade goes up once they have.
        new GameObject("Stage").AddComponent<BarricadeStage>();
        Vector3 door = FarmhouseHouse.FrontDoor;

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = door + new Vector3(0f, 1.55f, 1.45f);
        cam.transform.LookAt(door + new Vector3(0f, 0.835f, 0.15f));
        Camera c = cam.AddComponent<Camera>();
        c.fieldOfView = 70f;
        cam.AddComponent<AudioListener>();

        Canvas canvas = Ui.Canvas("Hud", 10);
        ObjectHealthPanel panel = ObjectHealthPanelBuilder.Build(canvas.transform);
        panel.cam = cam;
        MatchHudCrosshair(canvas.transform);
    }

    /// <summary>A plain cross where the view's middle is, as the match HUD has it.</summary>
    private static void MatchHudCrosshair(Transform hud)
    {
        foreach ((Vector2 at, Vector2 size) in new[] { (new Vector2(0f, 0f), new Vector2(2f, 18f)), (new Vector2(0f, 0f), new Vector2(18f, 2f)) })
        {
            GameObject go = Ui.Node(hud, "Cross");
            Ui.Place(go, Ui.Center, at, size);
            go.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.85f);
        }
    }
}
