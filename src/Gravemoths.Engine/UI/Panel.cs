namespace Gravemoths.Engine;

/// <summary>A backdrop for a group of widgets: an image, dark and half see-through unless coloured otherwise.</summary>
public sealed class Panel : Image
{
    public Panel() => color = new Color(0.05f, 0.06f, 0.08f, 0.72f);
}
