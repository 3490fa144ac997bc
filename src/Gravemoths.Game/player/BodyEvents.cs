namespace Gravemoths.Game;

/// <summary>
/// What every screen shows of a body's blows and turns: a hit makes it flinch; on the owner's own screen it
/// also shakes the view and points the damage indicator at the attacker; and when the body turns, the kill
/// feed says who did it with what ("Ann  machete  Bot2"), or that it turned or rose as the void.
/// </summary>
public sealed class BodyEvents : Behaviour
{
    /// <summary>A turn this soon after a blow is that blow's kill.</summary>
    public const float KillWindow = 3f;

    public DamageHandler? Handler;
    public HumanoidPoser? Poser;
    public PlayermodelMaster? PM;
    public NetworkedObject? PV;
    public CameraShake? Shake;

    /// <summary>The body's health as its owner last reported it, 0 to 1 (others' screens show it on its nameplate).</summary>
    public float Health = 1f;
    public float HealthInterval = 0.25f;
    private float nextHealthSend, sentHealth = 1f;

    private RoomPlayer? lastAttacker;
    private float lastHit = float.NegativeInfinity;
    private bool wasZombie, wasVoid;

    public override void OnEnable()
    {
        if (Handler != null) Handler.Damaged += OnDamaged;
    }

    public override void OnDisable()
    {
        if (Handler != null) Handler.Damaged -= OnDamaged;
    }

    private void OnDamaged(float damage, CallInfo info)
    {
        if (damage <= 0f) return;
        Poser?.Flinch();
        if (info.Sender != null && PV != null && info.Sender.ActorNumber != PV.OwnerActorNr)
        {
            lastAttacker = info.Sender;
            lastHit = Time.time;
        }
        if (PV == null || !PV.IsMine) return;
        Shake?.Kick(damage);
        GameObject? attacker = info.Sender != null ? BodyOf(info.Sender.ActorNumber) : null;
        if (attacker != null) DamageIndicator.Current?.Show(attacker.transform.position);
    }

    [RemoteCall(From = CallFrom.Owner)]
    public void ShowHealth(float fraction) => Health = Mathf.Clamp01(fraction);

    /// <summary>The owner tells the others its health when it changes, a few times a second at most.</summary>
    private void ReportHealth()
    {
        GameMaster? gm = GameMaster.GM;
        if (gm == null || PV == null || gm.StartHealth <= 0f) return;
        Health = Mathf.Clamp01(gm.Health / gm.StartHealth);
        if (MathF.Abs(Health - sentHealth) < 0.01f || Time.time < nextHealthSend || !RoomService.HasInstance || !RoomService.Instance.InRoom) return;
        nextHealthSend = Time.time + HealthInterval;
        sentHealth = Health;
        PV.RPC(nameof(ShowHealth), DeliveryScope.Others, Health);
    }

    public override void Update()
    {
        if (PV != null && PV.IsMine) ReportHealth();
        if (PM == null) return;
        bool isVoid = PM.DoomParticle != null && PM.DoomParticle.activeSelf;
        if (PM.zombie && !wasZombie || isVoid && !wasVoid) Turned(isVoid);
        wasZombie = PM.zombie;
        wasVoid = isVoid;
    }

    private void Turned(bool isVoid)
    {
        string victim = transform.root.name;
        KillFeed? feed = KillFeed.Current;
        if (feed == null) return;
        bool killed = lastAttacker != null && Time.time - lastHit <= KillWindow;
        if (killed) feed.Kill(lastAttacker!.NickName, WeaponOf(BodyOf(lastAttacker.ActorNumber)), victim, isVoid);
        else feed.Turn(victim, isVoid);
        lastAttacker = null;
    }

    /// <summary>The body a player owns in this room, if any.</summary>
    private static GameObject? BodyOf(int actor)
    {
        foreach (BodyEvents b in FindObjectsOfType<BodyEvents>())
            if (b.PV != null && b.PV.OwnerActorNr == actor) return b.gameObject;
        return null;
    }

    /// <summary>What the attacker holds as every screen sees it, by its model's name ("MacheteModel" is "machete").</summary>
    private static string WeaponOf(GameObject? body)
    {
        GameObject? item = body?.GetComponent<ItemActivatorMaster>()?.ActiveItem;
        if (item == null) return "claws";
        string name = item.name.EndsWith("Model", StringComparison.Ordinal) ? item.name[..^5] : item.name;
        return name switch { "DoomClaws" => "void claws", "NoItem" or "" => "bare hands", _ => name.ToLowerInvariant() };
    }
}
