using System.Collections;

namespace Gravemoths.Game;

/// <summary>
/// A barricade prop's health, repair budget and nails, equal on every device: every change goes out as a
/// call relayed through the server, which every copy (the sender's included) applies in the server's order.
/// A late joiner adopts the master's values once. Nailing freezes the prop; the last nail frees it; a prop
/// worn down to nothing breaks and is removed by the master 5 s later.
/// </summary>
public sealed class Prop : Behaviour, IProp, IRoomCallbacks
{
    public const int MaxNails = 4;
    /// <summary>The most one hammer blow mends.</summary>
    public const float MaxRepair = 30f;
    public const float RemovalDelay = 5f;

    public NetworkedObject PV = null!;
    public float maxHealth;
    public float health;
    public float maxStability;
    public float stability;
    public bool nailed;
    public int nails;
    private bool broken;
    private bool gotInfo;
    // Who drove each nail, as this device saw the calls: only a nail's placer may pull it. Nails that were in
    // before this device joined have placers it cannot know; one of them goes to the first placer of any nail
    // who pulls (the pull leaves before the placer's nail is removed).
    private readonly List<int> placers = new();
    private int unknownPlacers;

    private Rigidbody body = null!;
    private PropMotion? motion;

    public bool IsNailed => nailed;

    // Who owned the prop when this copy saw it nailed. Nothing takes over a nailed prop in play (a shove, a
    // carry, a claw all leave it be), so poses from anyone else would come from a device that took it over only
    // to carry it off.
    private int? nailedOwner;

    /// <summary>Whether a pose from this player must not move the prop: it is nailed, and they took it over since.</summary>
    public bool HeldAgainst(int actor) => nailed && !broken && nailedOwner is int owner && owner != actor;

    private void NoteNailedOwner()
    {
        if (!nailed) nailedOwner = PV.Owner?.ActorNumber;
    }
    public bool IsBroken => broken;
    public bool GotInfo => gotInfo;
    public Rigidbody Body => body;

    private float Mass => body.mass;

    public override void Awake()
    {
        PV ??= GetComponent<NetworkedObject>()!;
        body = GetComponent<Rigidbody>()!;
        motion = GetComponent<PropMotion>();
        float m = Mass;
        maxHealth = health = m * (float)(nails * 2 + 20);
        maxStability = stability = 2f * maxHealth;
        if (nailed) SetForm(kinematic: true);
        // A map built with no room service (a preview, a tool) is all there is: it holds the state already.
        if (RoomService.HasInstance) PropCallPacer.Current.Enqueue(this, nameof(RequestInfo), () =>
        {
            if (IsAlive) PV.RPC(nameof(RequestInfo), DeliveryScope.MasterClient);
        });
        else gotInfo = true;
    }

    public override void OnEnable()
    {
        if (RoomService.HasInstance) RoomService.Instance.AddCallbackTarget(this);
    }

    public override void OnDisable()
    {
        if (RoomService.HasInstance) RoomService.Instance.RemoveCallbackTarget(this);
    }

    public override void LateUpdate() => PropCallPacer.Current.Pump();

    // ---- senders ----

    public void NailSync() => PV.RPC(nameof(Nail), DeliveryScope.EveryoneViaServer);

    public void UnnailSync() => PV.RPC(nameof(RemoveNail), DeliveryScope.EveryoneViaServer);

    public void RepairSync(float value)
    {
        if (!(stability >= 0f && health < maxHealth && !broken)) return;
        Hitmarker.HM?.StartCoroutine("ShowHitMarker");
        PV.RPC(nameof(RepairProp), DeliveryScope.EveryoneViaServer, value);
        GameMaster.GM?.AddPoints(value / 100f);
    }

    public void DamageSync(float value) =>
        PV.RPC(nameof(DamageProp), DeliveryScope.EveryoneViaServer, nailed ? value : value * 5f);

    /// <summary>
    /// A blow's shove. Only the owner's copy simulates the prop, so a loose prop is taken over first and then
    /// pushed here, where the others see it move; a nailed prop does not move, nor one another player is moving.
    /// </summary>
    public void Push(Vector3 force)
    {
        if (nailed && !broken) return;
        // Taking over a prop another player carries would drop it from their hands.
        if (motion is { MovedElsewhere: true } && PV.Owner is { IsMasterClient: false }) return;
        if (!PV.IsMine) motion?.TakeOver();
        if (!body.isKinematic) body.AddForce(force);
    }

    // ---- the late-join handshake ----

    /// <summary>The master in a room, or a device on its own (which is the whole room).</summary>
    private static bool AnswersForTheRoom => RoomService.Instance is not { InRoom: true, IsMasterClient: false };

    // Who this device answered as the master: a member asks once, and a member asking again and again would
    // fill the master's allowance of calls with answers for everyone.
    private readonly HashSet<int> answered = new();

    [RemoteCall(From = CallFrom.Anyone)]
    public void RequestInfo(CallInfo info)
    {
        // Only the master answers; a request sent to everyone must not make the others think they are up to date.
        if (!AnswersForTheRoom) return;
        if (!info.Offline && info.Sender is { } asker && !answered.Add(asker.ActorNumber)) return;
        gotInfo = true;
        BreakIfWornOut();
        // Sent with the values of the moment it leaves; requests of several newcomers share one answer.
        PropCallPacer.Current.Enqueue(this, nameof(GetInfo), () =>
        {
            // Checked again as it leaves: a device that took the request before it was in the room sends none.
            if (IsAlive && AnswersForTheRoom)
                PV.RPC(nameof(GetInfo), DeliveryScope.Others, nailed, nails, maxHealth, health, maxStability, stability);
        });
    }

    /// <summary>A request out to a master that left is never answered: ask the new one, or, as the new master, hold the values here as the room's.</summary>
    public void OnMasterClientSwitched(RoomPlayer newMaster)
    {
        if (gotInfo) return;
        if (newMaster.IsLocal)
        {
            gotInfo = true;
            BreakIfWornOut();
            return;
        }
        PropCallPacer.Current.Enqueue(this, nameof(RequestInfo), () =>
        {
            if (IsAlive && !gotInfo) PV.RPC(nameof(RequestInfo), DeliveryScope.MasterClient);
        });
    }

    [RemoteCall(From = CallFrom.MasterClient)]
    public void GetInfo(bool Nailed, int Nails, float MaxHealth, float Health, float MaxStability, float Stability)
    {
        if (gotInfo) return;
        NoteNailedOwner();
        nails = Nails;
        if (placers.Count > nails) placers.RemoveRange(0, placers.Count - nails);
        unknownPlacers = nails - placers.Count;
        maxHealth = MaxHealth;
        health = Health;
        nailed = Nailed;
        maxStability = MaxStability;
        stability = Stability;
        gotInfo = true;
        if (Nailed)
        {
            SetForm(kinematic: true);
            gameObject.layer = Layers.NailedProp;
        }
        // Broken on the master moments ago: this copy goes the same way.
        BreakIfWornOut();
    }

    // ---- changes ----

    /// <summary>A nail driven here and now (a scene's set-up, a test), not one that came over the network.</summary>
    public void Nail() => Nail(new CallInfo(null, Offline: true));

    public void RemoveNail() => RemoveNail(new CallInfo(null, Offline: true));

    [RemoteCall(From = CallFrom.Anyone)]
    public void Nail(CallInfo info)
    {
        // Two hammers at once must not give a fifth nail.
        if (broken || nails >= MaxNails) return;
        if (!info.Offline)
        {
            // A survivor's hammer drives nails; anyone else's call would freeze loose props for good.
            if (BodyRoles.Of(info.Sender) != Tags.Player || info.Sender is not { } placer)
            {
                CallSenderRule.LogRefused($"Refused 'Nail' on '{name}' from {info.Sender?.ToString() ?? "no sender"}");
                return;
            }
            placers.Add(placer.ActorNumber);
        }
        nails += 1;
        NoteNailedOwner();
        nailed = true;
        gameObject.layer = Layers.NailedProp;
        maxHealth = Mass * (float)(nails * 2 + 20);
        health += 2f * Mass;
        SetForm(kinematic: true);
    }

    [RemoteCall(From = CallFrom.Anyone)]
    public void RemoveNail(CallInfo info)
    {
        if (nails <= 0) return;
        if (!info.Offline)
        {
            // The placer may have turned since (a breaking prop lets go of its nails on the placer's device).
            if (info.Sender is { } sender && placers.Remove(sender.ActorNumber)) { }
            // Whose nails were in before this device joined it cannot know: one of them goes to a player who
            // still has a nail of their own in the room (a placer who has turned since included).
            else if (unknownPlacers > 0 && OwnsANail(info.Sender)) unknownPlacers -= 1;
            else
            {
                CallSenderRule.LogRefused($"Refused 'RemoveNail' on '{name}' from {info.Sender?.ToString() ?? "no sender"}: not a nail of theirs");
                return;
            }
        }
        nails -= 1;
        maxHealth = Mass * (float)(nails * 2 + 20);
        health -= 2f * Mass;
        BreakIfWornOut();
        if (nails == 0)
        {
            placers.Clear();
            unknownPlacers = 0;
            SetForm(kinematic: false);
            transform.SetParent(null, true);
            nailed = false;
            nailedOwner = null;
            gameObject.layer = Layers.Prop;
        }
    }

    /// <summary>A blow applied here and now (a scene's set-up, a test), not one that came over the network.</summary>
    public void DamageProp(float value) => DamageProp(value, new CallInfo(null, Offline: true));

    public void RepairProp(float value) => RepairProp(value, new CallInfo(null, Offline: true));

    [RemoteCall(From = CallFrom.Anyone)]
    public void DamageProp(float value, CallInfo info)
    {
        // A blow never heals, comes from a zombie's claws and is no more than a claw deals a loose prop.
        if (value < 0f) return;
        if (!info.Offline && (value > DamageHandler.MaxBlow * 5f || BodyRoles.Of(info.Sender) != Tags.Zombie))
        {
            CallSenderRule.LogRefused($"Refused 'DamageProp' {value} on '{name}' from {info.Sender?.ToString() ?? "no sender"}");
            return;
        }
        Debug.Log("Damaged");
        health -= value;
        BreakIfWornOut();
    }

    [RemoteCall(From = CallFrom.Anyone)]
    public void RepairProp(float value, CallInfo info)
    {
        // A hammer's blow from a survivor, of the hammer's size.
        if (value < 0f) return;
        if (!info.Offline && (value > MaxRepair || BodyRoles.Of(info.Sender) != Tags.Player))
        {
            CallSenderRule.LogRefused($"Refused 'RepairProp' {value} on '{name}' from {info.Sender?.ToString() ?? "no sender"}");
            return;
        }
        if (stability < 0f) return;
        if (health >= maxHealth) return;
        // A repair still in flight when the prop broke must not bring the wreck back to life.
        if (broken) return;
        stability -= value;
        health = health + value >= maxHealth ? maxHealth : health + value;
    }

    private static bool OwnsANail(RoomPlayer? player)
    {
        if (player == null) return false;
        foreach (NailPin pin in FindObjectsOfType<NailPin>())
            if (pin.PV.Owner?.ActorNumber == player.ActorNumber) return true;
        return false;
    }

    /// <summary>
    /// A copy still waiting for the master's values counts blows on the scene's: it would break on its own
    /// reckoning, for itself alone. It breaks once it holds the room's values, if they are worn out.
    /// </summary>
    private void BreakIfWornOut()
    {
        if (health <= 0f && gotInfo) Break();
    }

    private void Break()
    {
        health = 0f;
        if (broken) return;
        broken = true;
        if (nailed)
        {
            SetForm(kinematic: false);
            body.mass = 1f;
        }
        NailPin.ReleaseAll(this);
        StartCoroutine(DestroyProp());
    }

    private IEnumerator DestroyProp()
    {
        yield return new WaitForSeconds(RemovalDelay);
        // Every copy waits; the master removes it (the room lets nobody else remove a map's prop), also when
        // it became the master in the meantime.
        if (!AnswersForTheRoom) yield break;
        if (RoomService.HasInstance && RoomService.Instance.InRoom) RoomService.Instance.Destroy(PV);
        else EngineObject.Destroy(gameObject);
    }

    /// <summary>The prop's own physical form; a copy that follows its owner's stays kinematic regardless.</summary>
    private void SetForm(bool kinematic)
    {
        body.isKinematic = kinematic;
        motion?.KeepFollowerFrozen();
    }

    /// <summary>Whether the owner's copy should be frozen: nailed and whole.</summary>
    internal bool WantsKinematic => nailed && !broken;
}
