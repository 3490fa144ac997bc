namespace Gravemoths.Engine.Desktop;

/// <summary>A mesh uploaded to the GPU, and the mesh version it was made from.</summary>
internal sealed class GpuMesh
{
    public Raylib_cs.Mesh mesh;
    public int version;
    public bool valid;
}
