using System.Numerics;

namespace Gravemoths.Engine.Desktop;

/// <summary>The instances of one mesh and material drawn in one call this frame, and the box round them all.</summary>
internal sealed class Batch
{
    public readonly List<Matrix4x4> instances = new();
    public Bounds box;
    /// <summary>Whether all of it is far scenery, which the depth-only pass leaves out (see the scene renderer).</summary>
    public bool background;

    public int Count => instances.Count;

    public void Clear() => instances.Clear();

    public void Add(Matrix4x4 instance, Bounds bounds, bool isBackground = false)
    {
        if (instances.Count == 0) (box, background) = (bounds, isBackground);
        else
        {
            box.Encapsulate(bounds);
            background &= isBackground;
        }
        instances.Add(instance);
    }
}
