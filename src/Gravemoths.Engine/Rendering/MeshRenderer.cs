namespace Gravemoths.Engine;

/// <summary>Draws a primitive mesh with a material at its object's transform, on its object's layer.</summary>
public sealed class MeshRenderer : Component
{
    public bool enabled = true;
    public PrimitiveType primitive = PrimitiveType.Cube;
    public Material material = new();
}
