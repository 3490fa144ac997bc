namespace Gravemoths.Game;

/// <summary>A hit zone of a body: credits the attacker and sends the multiplied damage to the body's receiver.</summary>
public sealed class DamagePart : Behaviour
{
    public DamageHandler Host = null!;
    public float DamageMultiplier = 1f;

    /// <summary>Called on the attacker's device with the raw damage (negative heals).</summary>
    public void TakeDamage(float Damage)
    {
        // The raw damage earns points, not the multiplied one.
        GameMaster.GM?.AddPoints(Damage / 200f);
        Host.PV.RPC(nameof(DamageHandler.TakeDamage), DeliveryScope.EveryoneViaServer, DamageMultiplier * Damage);
    }
}
