namespace Gravemoths.Game;

/// <summary>
/// A placed nail. On its placer's device it hangs from the prop it went through and remembers the second
/// prop it pins that one to, if any (none when it was driven into the map).
/// </summary>
public sealed class NailPin : Behaviour
{
    public NetworkedObject PV = null!;
    /// <summary>The prop behind, held by the same nail; set on the placer's device only.</summary>
    public Prop? Pinned;

    public override void Awake() => PV ??= GetComponent<NetworkedObject>()!;

    /// <summary>
    /// A broken prop lets go of this device's nails: they are removed for everyone (they would float where
    /// the prop was), and a prop they pinned to it loses that nail. So do this device's nails that pinned
    /// another prop to the broken one: that prop loses the nail and, held by nothing else, falls. The nails
    /// return to no stock.
    /// </summary>
    internal static void ReleaseAll(Prop prop)
    {
        var pins = new List<NailPin>();
        Transform t = prop.transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).GetComponent<NailPin>() is { } pin && pin.PV.IsMine) pins.Add(pin);
        foreach (NailPin pin in pins)
        {
            if (pin.Pinned is { IsAlive: true, IsBroken: false } other) other.UnnailSync();
            pin.Pinned = null;
            pin.Remove();
        }
        foreach (NailPin pin in FindObjectsOfType<NailPin>())
        {
            if (pin.Pinned != prop || !pin.PV.IsMine) continue;
            pin.Pinned = null;
            if (pin.transform.parent?.GetComponent<Prop>() is { IsAlive: true, IsBroken: false } front) front.UnnailSync();
            pin.Remove();
        }
    }

    /// <summary>Destroys the nail for every player (only its placer may).</summary>
    internal void Remove()
    {
        if (RoomService.HasInstance && RoomService.Instance.InRoom) RoomService.Instance.Destroy(PV);
        else EngineObject.Destroy(gameObject);
    }
}
