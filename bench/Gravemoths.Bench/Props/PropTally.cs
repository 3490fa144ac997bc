using Gravemoths.Engine;
using Gravemoths.Game;

namespace Gravemoths.Bench.Props;

/// <summary>
/// What became of a match's props, as one device saw them: how many were ever nailed, how often one was
/// mended (its health rose between two looks with no new nail), and how many broke.
/// </summary>
public sealed class PropTally
{
    private readonly Dictionary<int, (float health, int nails)> last = new();
    private readonly HashSet<int> nailed = new(), broken = new();

    public int Nailed => nailed.Count;
    public int Repaired { get; private set; }
    public int Broken => broken.Count;

    /// <summary>Looks at every prop once; call with the device current, about twice a second.</summary>
    public void Look()
    {
        foreach (Prop p in EngineObject.FindObjectsOfType<Prop>())
        {
            int id = p.PV?.ViewID ?? 0;
            if (p.nailed) nailed.Add(id);
            if (p.IsBroken) broken.Add(id);
            if (last.TryGetValue(id, out var before) && p.nailed && !p.IsBroken && p.nails == before.nails && p.health > before.health + 0.5f)
                Repaired++;
            last[id] = (p.health, p.nails);
        }
    }

    public override string ToString() => $"nailed {Nailed}, repaired {Repaired}, broken {Broken}";
}
