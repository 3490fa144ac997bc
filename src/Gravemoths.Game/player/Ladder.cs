namespace Gravemoths.Game;

/// <summary>A ladder's trigger volume: the local player's body floats and climbs while inside.</summary>
public sealed class Ladder : Behaviour
{
    public override void OnTriggerEnter(Collider other) => SetClimbing(other, true);
    public override void OnTriggerExit(Collider other) => SetClimbing(other, false);

    private static void SetClimbing(Collider c, bool climbing)
    {
        GameObject? body = GameSetup.GS?.Player;
        if (body == null || c.gameObject != body) return;
        if (c.attachedRigidbody is { } rb) rb.useGravity = !climbing;
        if (body.GetComponent<RigidbodyFirstPersonController>() is { } controller) controller.Climbing = climbing;
    }
}
