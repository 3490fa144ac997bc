using System.Numerics;

namespace Gravemoths.Engine.Desktop;

/// <summary>The instances of one mesh and material drawn in one call this frame, and the box round them all.</summary>
internal sealed class Batch
{
    public readonly List<Matrix4x4> instances = new();
    public Bounds box;

    public int Count => instances.Count;

    public void Clear() => instances.Clear();

    public void Add(Matrix4x4 instance, Bounds bounds)
    {
        if (instances.Count == 0) box = bounds;
        else box.Encapsulate(bounds);
        instances.Add(instance);
    }
}
