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
        if (UsePlayerValues && PV.IsMine) GameMaster.GM?.TakeDamage(damage);
        Damaged?.Invoke(damage, info);
    }
}
