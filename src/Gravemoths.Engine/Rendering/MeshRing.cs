namespace Gravemoths.Engine;

/// <summary>One ring of a lathed shape: its height, its half-widths across X and Z, and a shift along Z.</summary>
public readonly record struct MeshRing(float y, float radiusX, float radiusZ, float z = 0f)
{
    public MeshRing(float y, float radius) : this(y, radius, radius) { }
}
