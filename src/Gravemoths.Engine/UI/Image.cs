namespace Gravemoths.Engine;

/// <summary>A coloured rectangle, optionally textured, optionally filled only in part (a bar), optionally with rounded corners.</summary>
public class Image : Graphic
{
    public Texture2D? texture;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    private float fill = 1f;
    /// <summary>Corner radius in reference units.</summary>
    public float cornerRadius;
    public bool preserveAspect;

    public float fillAmount
    {
        get => fill;
        set => fill = Mathf.Clamp01(value);
    }
}
