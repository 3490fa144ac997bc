namespace Gravemoths.Game;

/// <summary>A player's receiver of damage: every copy gets the call, only the owner's device applies it.</summary>
public sealed class DamageHandler : Behaviour
{
    public bool UsePlayerValues;
    /// <summary>Health of receivers that do not belong to a player; nothing reads it yet.</summary>
    public float BotHealth = 100f;
    public NetworkedObject PV = null!;

    /// <summary>Raised on every copy as a blow arrives, with its sender: what the screens show of a hit.</summary>
    public event Action<float, CallInfo>? Damaged;

    [RemoteCall(From = CallFrom.Anyone)]
    public void TakeDamage(float damage, CallInfo info)
    {
        if (!Plausible(damage, info)) return;
        if (UsePlayerValues && PV.IsMine) GameMaster.GM?.TakeDamage(damage);
        Damaged?.Invoke(damage, info);
    }

    /// <summary>Far above any weapon's blow on a head (the heaviest gun's damage, its spread and the head's factor).</summary>
    public const float MaxBlow = 500f;

    /// <summary>A medkit's heal of 1, through the zone with the largest factor.</summary>
    public const float MaxHeal = BodyModelBuilder.HeadMultiplier;

    /// <summary>
    /// Blows are resolved on the attacker's device, so what arrives is the attacker's word. It must at least be
    /// one a player in its role could deal: a zombie hurts survivors, a survivor hurts zombies and heals
    /// survivors, and never by more than any weapon or medkit can. Anything else (a survivor made immortal by
    /// a huge heal, a match ended by one call, a blow of nothing that only flashes the victim's screen) is refused.
    /// </summary>
    private bool Plausible(float damage, CallInfo info)
    {
        if (info.Offline) return true;
        bool targetSurvivor = gameObject.CompareTag(Tags.Player);
        bool targetZombie = gameObject.CompareTag(Tags.Zombie);
        if (!targetSurvivor && !targetZombie) return damage != 0f;
        string? why = null;
        if (damage == 0f || damage > MaxBlow || damage < -MaxHeal) why = $"a blow of {damage}";
        else
        {
            string? sender = BodyRoles.Of(info.Sender);
            if (damage > 0f && targetSurvivor && sender != Tags.Zombie) why = "a survivor hurt by a non-zombie";
            else if (damage > 0f && targetZombie && sender != Tags.Player) why = "a zombie hurt by a non-survivor";
            else if (damage < 0f && (!targetSurvivor || sender != Tags.Player)) why = "a heal not from a survivor to a survivor";
        }
        if (why == null) return true;
        CallSenderRule.LogRefused($"Refused 'TakeDamage' on '{name}' from {info.Sender?.ToString() ?? "no sender"}: {why}");
        return false;
    }
}
