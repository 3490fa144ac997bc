using System.Numerics;

namespace Gravemoths.Engine.Desktop;

/// <summary>
/// The instances of one mesh and material drawn this frame, each with the lamps that reach it (a bit for each
/// of the view's lamps). Instances reached by the same lamps are drawn in one call: when they differ, the
/// list is sorted by them and drawn in runs. One list for the whole batch, kept between frames.
/// </summary>
internal sealed class Batch
{
    public readonly List<(int lamps, Matrix4x4 instance, Bounds box)> instances = new();
    /// <summary>The instances that lay down their depth before shading (see the scene renderer).</summary>
    public readonly List<Matrix4x4> depthFirst = new();
    private bool mixed;

    private static readonly Comparison<(int lamps, Matrix4x4 instance, Bounds box)> ByLamps = static (a, b) => a.lamps.CompareTo(b.lamps);

    public int Count => instances.Count;

    public void Clear()
    {
        instances.Clear();
        depthFirst.Clear();
        mixed = false;
    }

    public void Add(Matrix4x4 instance, Bounds bounds, int lamps, bool laysDepthFirst = false)
    {
        if (instances.Count > 0 && instances[0].lamps != lamps) mixed = true;
        instances.Add((lamps, instance, bounds));
        if (laysDepthFirst) depthFirst.Add(instance);
    }

    /// <summary>Puts the instances reached by the same lamps next to each other; see <see cref="Run"/>.</summary>
    public void Group()
    {
        if (mixed) instances.Sort(ByLamps);
        mixed = false;
    }

    /// <summary>The run of instances from <paramref name="start"/> reached by the same lamps: its length, lamps and box.</summary>
    public (int count, int lamps, Bounds box) Run(int start)
    {
        int lamps = instances[start].lamps;
        Bounds box = instances[start].box;
        int end = start + 1;
        while (end < instances.Count && instances[end].lamps == lamps) box.Encapsulate(instances[end++].box);
        return (end - start, lamps, box);
    }
}
