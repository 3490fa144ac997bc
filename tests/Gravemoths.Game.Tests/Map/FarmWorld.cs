namespace Gravemoths.Game.Tests.Map;

/// <summary>
/// The farm map alone on a device with no other content (no room service, no match scene): built once,
/// then read or stepped by the tests.
/// </summary>
public sealed class FarmWorld
{
    public const float Frame = 0.02f;

    public readonly Device Device = new(new DeviceOptions { Name = "farm", Catalog = new Catalog() });
    public readonly Vector3[] Spawns;
    public readonly NavGraph Nav;

    public FarmWorld()
    {
        Spawns = Device.Run(FarmhouseMap.Build);
        Nav = Device.Run(() => NavGraph.Current!);
    }

    public T Get<T>(Func<T> read) => Device.Run(read);

    public void RunSeconds(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Frame - 1e-4f); i++) Device.Step(Frame);
    }

    /// <summary>The map's props in the order of their placements (their network identities).</summary>
    public List<GameObject> Props() => Get(() => GameObject.FindGameObjectsWithTag(Tags.Prop)
        .Where(p => p.GetComponent<Prop>() != null).OrderBy(p => p.GetComponent<NetworkedObject>()!.ViewID).ToList());

    /// <summary>What lies under a point: the first solid thing (no trigger, no prop, no body) a ray straight down meets.</summary>
    public static bool Floor(Vector3 above, out RaycastHit hit, float reach = 100f) =>
        Physics.Raycast(above, Vector3.down, out hit, reach, StaticMask, QueryTriggerInteraction.Ignore);

    /// <summary>The map's own geometry.</summary>
    public static readonly int StaticMask = Layers.Mask(Layers.Default);
}
