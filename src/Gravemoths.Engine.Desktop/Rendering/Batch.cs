using System.Numerics;

namespace Gravemoths.Engine.Desktop;

/// <summary>
/// The instances of one mesh and material drawn this frame, split by the lamps that reach them: one instanced
/// call for each group. The groups are kept between frames and reused, whatever lamps they stand for.
/// </summary>
internal sealed class Batch
{
    private readonly List<LampGroup> groups = new();
    private int used;
    /// <summary>The instances that lay down their depth before shading (see the scene renderer).</summary>
    public readonly List<Matrix4x4> depthFirst = new();

    public int Count { get; private set; }
    public int GroupCount => used;
    public LampGroup Group(int i) => groups[i];

    public void Clear()
    {
        for (int i = 0; i < used; i++) groups[i].instances.Clear();
        used = 0;
        Count = 0;
        depthFirst.Clear();
    }

    public void Add(Matrix4x4 instance, Bounds bounds, int lamps, bool laysDepthFirst = false)
    {
        LampGroup? group = null;
        for (int i = 0; i < used && group == null; i++) if (groups[i].lamps == lamps) group = groups[i];
        if (group == null)
        {
            if (used == groups.Count) groups.Add(new LampGroup());
            group = groups[used++];
            group.lamps = lamps;
        }
        group.Add(instance, bounds);
        Count++;
        if (laysDepthFirst) depthFirst.Add(instance);
    }
}
