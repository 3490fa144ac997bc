using System.Numerics;

namespace Gravemoths.Engine.Desktop;

/// <summary>The instances of one mesh and material drawn in one call this frame, and the box round them all.</summary>
internal sealed class Batch
{
    public readonly List<Matrix4x4> instances = new();
    /// <summary>The instances that lay down their depth before shading (see the scene renderer).</summary>
    public readonly List<Matrix4x4> depthFirst = new();
    public Bounds box;

    public int Count => instances.Count;

    public void Clear()
    {
        instances.Clear();
        depthFirst.Clear();
    }

    public void Add(Matrix4x4 instance, Bounds bounds, bool laysDepthFirst = false)
    {
        if (instances.Count == 0) box = bounds;
        else box.Encapsulate(bounds);
        instances.Add(instance);
        if (laysDepthFirst) depthFirst.Add(instance);
    }
}
