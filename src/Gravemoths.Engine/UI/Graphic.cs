namespace Gravemoths.Engine;

/// <summary>
/// A widget that draws in its rectangle. A graphic with <see cref="raycastTarget"/> takes the pointer where it
/// is topmost (unless a hit filter on it or above refuses).
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    /// <summary>Multiplied into the colour when drawn; a button sets it for its pressed and hovered states.</summary>
    internal Color tint = Color.white;

    public Color drawColor
    {
        get
        {
            Color c = color * tint;
            float a = CanvasGroup.AlphaOf(transform);
            return a >= 1f ? c : c.WithAlpha(c.a * a);
        }
    }

    /// <summary>The widget's placement; added on first use.</summary>
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
}
