namespace Gravemoths.Game;

/// <summary>
/// A body's role and skin as every device shows it. The owner's controller calls the senders; every copy,
/// the sender's own included, re-skins, re-tags and renames the body from the buffered calls.
/// </summary>
public sealed class PlayermodelMaster : Behaviour
{
    public const string VoidNotice = " has risen as VOID...";

    /// <summary>Shown on a void body only.</summary>
    public GameObject? DoomParticle;
    public Material Doom = new();
    public List<Material> Zombie = new();
    public List<Material> SurvivorSkins = new();
    /// <summary>The model's main renderer; <see cref="SkinParts"/> wear the same skin.</summary>
    public MeshRenderer? Skin;
    public List<MeshRenderer> SkinParts = new();
    public NetworkedObject PV = null!;
    public bool zombie;

    private static string LocalNickName => RoomService.HasInstance ? RoomService.Instance.NickName : "";

    // ---- senders, on the owner's copy only ----

    public void BecomeZombie(int skin) =>
        PV.RPC(nameof(BecomeZombieSync), DeliveryScope.EveryoneViaServerBuffered, skin, LocalNickName);

    public void BecomeVoid()
    {
        ChatMaster.CM?.CustomMessage(VoidNotice);
        PV.RPC(nameof(BecomeVoidSync), DeliveryScope.EveryoneViaServerBuffered, LocalNickName);
    }

    public void BecomeSurvivor(int skin) =>
        PV.RPC(nameof(SetSurvivorSkin), DeliveryScope.EveryoneViaServerBuffered, skin, LocalNickName);

    // ---- handlers, on every copy ----

    /// <summary>
    /// A body is named after its owner's nickname as the server stamped it on the call: the name the call
    /// carries is the sender's own word, which could be anyone's (or none the server would accept).
    /// </summary>
    private static string OwnersName(string carried, CallInfo info) =>
        info.Sender is { NickName.Length: > 0 } sender && !info.Offline ? sender.NickName : carried;

    [RemoteCall(From = CallFrom.Owner)]
    public void BecomeZombieSync(int skin, string name, CallInfo info)
    {
        name = OwnersName(name, info);
        zombie = true;
        // A void re-made a plain zombie loses its effect.
        DoomParticle?.SetActive(false);
        if (skin >= 0 && skin < Zombie.Count) ApplySkin(Zombie[skin]);
        Retag(Tags.Zombie, name);
        GameSetup.GS?.CountPlayers();
    }

    [RemoteCall(From = CallFrom.Owner)]
    public void BecomeVoidSync(string name, CallInfo info)
    {
        name = OwnersName(name, info);
        zombie = true;
        ApplySkin(Doom);
        DoomParticle?.SetActive(true);
        Retag(Tags.Zombie, name);
        GameSetup.GS?.CountPlayers();
    }

    [RemoteCall(From = CallFrom.Owner)]
    public void SetSurvivorSkin(int skin, string name, CallInfo info)
    {
        name = OwnersName(name, info);
        // Whatever the order of arrival, a survivor skin never replaces a zombie's.
        if (zombie) return;
        transform.root.name = name;
        if (skin >= 0 && skin < SurvivorSkins.Count) ApplySkin(SurvivorSkins[skin]);
        GameSetup.GS?.CountPlayers();
    }

    private void ApplySkin(Material material)
    {
        if (Skin != null) Skin.material = material;
        foreach (MeshRenderer part in SkinParts) part.material = material;
    }

    private void Retag(string tag, string name)
    {
        GameObject root = transform.root.gameObject;
        root.tag = tag;
        root.name = name;
        // A turned body's zones answer to its tag, so a shot or blow on a zombie's head counts. A survivor's
        // zones stay untagged: the census counts every object tagged "Player", and must see one per body.
        foreach (DamagePart zone in root.GetComponentsInChildren<DamagePart>(true))
            zone.gameObject.tag = tag;
    }
}
