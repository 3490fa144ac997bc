namespace Gravemoths.Engine;

/// <summary>
/// How much a device's renderer draws: sun shadows (their map size and reach), how many point lights light a
/// frame, and how far ordinary meshes are drawn. Three levels; the player's setting picks one.
/// </summary>
public sealed class QualitySettings
{
    public const int Low = 0, Medium = 1, High = 2;
    public static readonly string[] Names = ["Low", "Medium", "High"];

    public int level { get; private set; } = -1;
    public bool shadows;
    /// <summary>Texels along each side of the sun's shadow map.</summary>
    public int shadowResolution;
    /// <summary>Half the width of the square the shadow map covers around the camera, in metres.</summary>
    public float shadowDistance;
    /// <summary>Shadow edges softened over a few texels; otherwise a texel wide, at a quarter of the lookups.</summary>
    public bool softShadows;
    /// <summary>Frames a drawn shadow map is shown again while the view holds still enough: a moving body's shadow is that many frames old.</summary>
    public int shadowKeptFrames = 1;
    /// <summary>Point lights add highlights on shiny surfaces, not only their light.</summary>
    public bool lampHighlights;
    /// <summary>Point lights that light a frame at most (the nearest to the camera).</summary>
    public int pixelLightCount;
    /// <summary>Meshes whose nearest point lies farther away are not drawn (far scenery excepted).</summary>
    public float drawDistance;
    /// <summary>
    /// The share of the window's width and height the world is drawn at, then stretched to it: the software
    /// renderer's cost is mostly shading pixels. The canvases are always drawn at full size.
    /// </summary>
    public float renderScale = 1f;
    /// <summary>The player's brightness, 1 as the scene was made (0.5 to 1.5); the renderer scales its light by it.</summary>
    public float brightness = 1f;

    public QualitySettings() => SetLevel(Medium);

    public static QualitySettings For(Device device) => DeviceServices.Get(device, static _ => new QualitySettings());

    public static QualitySettings current => For(Device.Current);

    public void SetLevel(int value)
    {
        level = Math.Clamp(value, Low, High);
        (shadows, shadowResolution, shadowDistance, softShadows, pixelLightCount, lampHighlights, drawDistance, renderScale) = level switch
        {
            Low => (false, 0, 0f, false, 0, false, 50f, 0.5f),
            Medium => (true, 1024, 28f, false, 4, false, 140f, 0.7f),
            _ => (true, 2048, 40f, true, 8, true, 260f, 1f),
        };
        shadowKeptFrames = level == Medium ? 2 : 1;
    }
}
