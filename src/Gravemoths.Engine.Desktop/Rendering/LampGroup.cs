using System.Numerics;

namespace Gravemoths.Engine.Desktop;

/// <summary>The instances of a batch reached by the same lamps this frame (a bit for each of the view's lamps), and the box round them.</summary>
internal sealed class LampGroup
{
    public readonly List<Matrix4x4> instances = new();
    public int lamps;
    public Bounds box;

    public int Count => instances.Count;

    public void Add(Matrix4x4 instance, Bounds bounds)
    {
        if (instances.Count == 0) box = bounds;
        else box.Encapsulate(bounds);
        instances.Add(instance);
    }
}
