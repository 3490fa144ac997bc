namespace Gravemoths.Game;

/// <summary>
/// On the body's root: shows the held item's third-person model on every copy, and plays its shot or swing
/// sound and flash there.
/// </summary>
public sealed class ItemActivatorMaster : Behaviour
{
    public GameObject? ActiveItem;
    public List<GameObject> Items = new();
    /// <summary>Sound of each item id; an empty entry plays nothing.</summary>
    public List<AudioSource?> AS = new();
    public List<ParticleSystem?> Flashes = new();
    public int Id;
    public NetworkedObject PV = null!;

    public void EnableItem(int id) => PV.RPC(nameof(EnableItemSynced), DeliveryScope.EveryoneViaServerBuffered, id);

    public void ShootEffect() => PV.RPC(nameof(ShootEffectSynced), DeliveryScope.EveryoneViaServer);

    /// <summary>The others hear a swing where the body is; the swinger hears its own first-person sound.</summary>
    public void SwingEffect() => PV.RPC(nameof(SwingEffectSynced), DeliveryScope.Others);

    [RemoteCall(From = CallFrom.Owner)]
    public void EnableItemSynced(int id)
    {
        if (id < 0 || id >= Items.Count)
        {
            Debug.LogWarning($"EnableItemSynced: no item model {id} on '{name}'");
            return;
        }
        Id = id;
        ActiveItem?.SetActive(false);
        ActiveItem = Items[id];
        ActiveItem.SetActive(true);
        Debug.LogDetail("enabled " + id + ActiveItem.name);
    }

    [RemoteCall(From = CallFrom.Owner)]
    public void ShootEffectSynced()
    {
        PlaySound();
        if (Id >= 0 && Id < Flashes.Count) Flashes[Id]?.Play();
    }

    [RemoteCall(From = CallFrom.Owner)]
    public void SwingEffectSynced() => PlaySound();

    private void PlaySound()
    {
        if (Id < 0 || Id >= AS.Count) return;
        AudioSource? source = AS[Id];
        if (source != null && source.clip != null) source.PlayOneShot(source.clip);
    }
}
