using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>
/// The root of a widget tree drawn over the 3D view. Laid out against <see cref="referenceResolution"/> and
/// scaled to the window by one factor that follows the width, the height or a mix (<see cref="matchWidthOrHeight"/>:
/// 0 width, 1 height). Canvases draw by <see cref="sortingOrder"/>, higher on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int sortingOrder;
    public Vector2 referenceResolution = new(ScreenState.ReferenceWidth, ScreenState.ReferenceHeight);
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Reference units to window pixels for a window of that size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        float logW = MathF.Log2(screenWidth / referenceResolution.X);
        float logH = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * Mathf.Clamp01(matchWidthOrHeight));
    }

    public float scaleFactor
    {
        get
        {
            ScreenState s = ScreenState.For(gameObject.device);
            return ScaleFor(s.width, s.height);
        }
    }

    /// <summary>The canvas's own rectangle in reference units: the window divided by the scale.</summary>
    public Rect RootRect(int screenWidth, int screenHeight)
    {
        float k = ScaleFor(screenWidth, screenHeight);
        return new Rect(0f, 0f, screenWidth / k, screenHeight / k);
    }
}
