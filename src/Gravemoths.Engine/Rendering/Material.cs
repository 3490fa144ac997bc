namespace Gravemoths.Engine;

/// <summary>How a mesh looks: a colour and optionally a generated texture by name.</summary>
public sealed class Material
{
    public Color color = Color.white;
    public string? texture;
}
