namespace Gravemoths.Engine;

/// <summary>
/// Draws a primitive (or a custom <see cref="Mesh"/>) with a material at its object's transform, on its object's
/// layer. Cameras draw it when their culling mask holds that layer.
/// </summary>
public sealed class MeshRenderer : Component
{
    public bool enabled = true;
    public PrimitiveType primitive = PrimitiveType.Cube;
    /// <summary>A custom mesh; when set it is drawn instead of <see cref="primitive"/>.</summary>
    public Mesh? mesh;
    public Material material = new();
    /// <summary>Whether it throws a shadow from the sun (opaque, lit meshes only).</summary>
    public bool castShadows = true;
    public bool receiveShadows = true;
    /// <summary>Far scenery (hills, tree lines): drawn whatever the quality's draw distance, casting no shadow.</summary>
    public bool background;

    public Material sharedMaterial { get => material; set => material = value; }

    /// <summary>Whether this renderer is drawn at all: enabled, alive and its object active.</summary>
    public bool isVisible => enabled && !destroyed && gameObject.activeInHierarchy;

    /// <summary>World-space box around the drawn mesh.</summary>
    public Bounds bounds
    {
        get
        {
            Bounds local = mesh?.bounds ?? PrimitiveMeshes.LocalBounds(primitive);
            return BoundsMath.Transformed(local, transform.localToWorldMatrix);
        }
    }
}
