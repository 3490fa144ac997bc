/*
 * Lays out a fixed scene by hand: fog and sky colours, a sun, a camera, textured shapes, sparks
 * and a HUD. Build sets these up in turn, using Prim for the shapes and BuildHud for the widgets.
 * Positions, colours and values are constants with no random draws, so a screenshot can be checked
 * against known places. The hidden cube and the camera's culling mask both depend on HiddenLayer
 * and must stay in step.
 */
using System.Numerics;
using Gravemoths.Engine;
using Gravemoths.Game;

namespace Gravemoths;

/// <summary>
/// Lit, fogged, textured primitives, a particle effect, and a HUD with text, a bar, a button and a plain
/// swatch; a magenta cube sits in front of the camera on a layer its culling mask leaves out, so a screenshot
/// shows every layer drawing and the mask working.
/// </summary>
public static class RenderTestScene
{
    /// <summary>The swatch: top-right corner, 20 units in, 120 x 60, this exact colour.</summary>
    public static readonly Color SwatchColor = Color.FromBytes(0, 200, 255);
    /// <summary>
    /// A bit index, not a mask: the camera shifts 1 by it to find the bit to clear.
    /// </summary>
    public const int HiddenLayer = 8;

    public static void Build()
    {
        RenderSettings rs = RenderSettings.current;
        rs.fog = true;
        rs.fogStartDistance = 12f;
        rs.fogEndDistance = 70f;
        rs.fogColor = new Color(0.62f, 0.66f, 0.72f);
        // Has to follow the fogColor line, or the horizon would take the earlier fog colour and
        // distant shapes would fade to a different shade from the sky behind them.
        rs.horizonColor = rs.fogColor;
        rs.skyColor = new Color(0.30f, 0.45f, 0.66f);
        rs.ambientLight = new Color(0.40f, 0.42f, 0.48f);

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(50f, -35f, 0f);
        sun.AddComponent<Light>().intensity = 1.05f;

        var camObj = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camObj.transform.position = new Vector3(0f, 2.4f, -7f);
        camObj.transform.LookAt(new Vector3(0f, 1f, 3f));
        Camera cam = camObj.AddComponent<Camera>();
        // Every bit set except bit 8, so objects on other layers still draw.
        cam.cullingMask = ~(1 << HiddenLayer);
        camObj.AddComponent<AudioListener>();

        Prim(PrimitiveType.Plane, "Ground", new Vector3(0, 0, 10), Vector3.Zero, new Vector3(8, 1, 8), Color.white, TextureLibrary.Grass, 0.35f);
        Prim(PrimitiveType.Cube, "Crate", new Vector3(-2.4f, 0.75f, 2f), new Vector3(0, 20, 0), new Vector3(1.5f), Color.white, TextureLibrary.Wood);
        Prim(PrimitiveType.Sphere, "Ball", new Vector3(0f, 1f, 3.2f), Vector3.Zero, new Vector3(2f), Color.white, TextureLibrary.Metal);
        Prim(PrimitiveType.Capsule, "Pillar", new Vector3(2.4f, 1f, 2f), Vector3.Zero, Vector3.One, new Color(0.9f, 0.85f, 0.8f), TextureLibrary.Concrete);
        Prim(PrimitiveType.Cylinder, "Drum", new Vector3(4.6f, 0.6f, 5f), Vector3.Zero, new Vector3(1.2f, 0.6f, 1.2f), new Color(0.8f, 0.3f, 0.2f), TextureLibrary.Metal);
        Prim(PrimitiveType.Cube, "Wall", new Vector3(-6f, 1.5f, 8f), new Vector3(0, 70, 0), new Vector3(8f, 3f, 0.4f), Color.white, TextureLibrary.Brick, 0.5f);
        Prim(PrimitiveType.Cube, "Roof", new Vector3(6f, 2.5f, 12f), new Vector3(0, -20, 25), new Vector3(5f, 0.2f, 4f), Color.white, TextureLibrary.Roof, 0.5f);
        // A row of crates walking off into the fog.
        for (int i = 0; i < 8; i++)
            Prim(PrimitiveType.Cube, "Far crate", new Vector3(-1.5f + (i % 2) * 3f, 0.6f, 8f + i * 7f), new Vector3(0, i * 17, 0), new Vector3(1.2f), Color.white, TextureLibrary.Plank);

        // Stands 2.5 units in front of the camera and close to its line of sight, which has
        // dropped to about y = 2.05 there. If the mask failed, magenta would cover the middle of
        // the picture.
        GameObject hidden = Prim(PrimitiveType.Cube, "Hidden", new Vector3(0f, 2f, -4.5f), Vector3.Zero, new Vector3(0.8f), Color.magenta, null);
        hidden.layer = HiddenLayer;

        var sparks = new GameObject("Sparks");
        // Just above the ball, whose top is at y = 2: its centre is at 1 and its radius is 1.
        sparks.transform.position = new Vector3(0f, 2.1f, 3.2f);
        sparks.transform.rotation = Quaternion.Euler(-90f, 0f, 0f);
        ParticleSystem ps = sparks.AddComponent<ParticleSystem>();
        ps.startColor = new Color(1f, 0.7f, 0.2f);
        // Zero alpha, unlike the start colour, so the sparks fade as they age.
        ps.endColor = new Color(1f, 0.2f, 0.05f, 0f);
        ps.emissionRate = 60f;
        ps.burstCount = 30;
        ps.startSpeed = 2.5f;
        ps.gravityModifier = 0.4f;
        ps.startSize = 0.12f;
        ps.additive = true;

        BuildHud();
    }

    /// <summary>
    /// Takes the rotation in degrees and gives each shape a material of its own, so changing one
    /// leaves the others alone. A null texture leaves the plain colour. The object is returned for
    /// settings not covered here, such as the hidden cube's layer.
    /// </summary>
    private static GameObject Prim(PrimitiveType type, string name, Vector3 pos, Vector3 euler, Vector3 scale, Color color, string? texture, float worldTiling = 0f)
    {
        GameObject go = GameObject.CreatePrimitive(type, name);
        go.transform.position = pos;
        go.transform.rotation = Quaternion.Euler(euler);
        go.transform.localScale = scale;
        MeshRenderer r = go.GetComponent<MeshRenderer>()!;
        r.material = new Material(color, texture) { worldTiling = worldTiling };
        return go;
    }

    /// <summary>
    /// Offsets count from the named corner, with y growing downwards, so widgets at the bottom use
    /// negative values to move up. The numbers shown are fixed, and nothing updates them after the
    /// build.
    /// </summary>
    private static void BuildHud()
    {
        Canvas canvas = UIFactory.CreateCanvas("HUD");
        Transform root = canvas.transform;
        Text title = UIFactory.CreateText(root, "Title", "Gravemoths <color=#ffcc33>render test</color>", UIFactory.TopLeft, new Vector2(20, 16), new Vector2(600, 40), 30f);
        title.shadow = true;
        UIFactory.CreateText(root, "Hint", "Lit, fogged and textured primitives; particles; HUD widgets.", UIFactory.TopLeft, new Vector2(20, 56), new Vector2(700, 28), 18f, new Color(0.9f, 0.92f, 0.95f)).shadow = true;
        UIFactory.CreateImage(root, "Swatch", UIFactory.TopRight, new Vector2(-20, 20), new Vector2(120, 60), SwatchColor);
        // Made before the label and bar that lie over it. The bar is inset by 12 on both sides:
        // the panel spans x = 16 to 356, the bar 28 to 344.
        UIFactory.CreatePanel(root, "Bar panel", UIFactory.BottomLeft, new Vector2(16, -16), new Vector2(340, 74));
        UIFactory.CreateText(root, "Health", "HEALTH 70", UIFactory.BottomLeft, new Vector2(28, -56), new Vector2(300, 26), 18f);
        UIFactory.CreateBar(root, "Health bar", UIFactory.BottomLeft, new Vector2(28, -28), new Vector2(316, 22), new Color(0.85f, 0.15f, 0.15f), 0, 100, 70);
        UIFactory.CreateButton(root, "Button", "Button", UIFactory.BottomRight, new Vector2(-24, -24), new Vector2(200, 60),
            () => Debug.Log("button clicked"), new Color(0.15f, 0.5f, 0.25f, 0.95f), 24f);
    }
}
