namespace Gravemoths.Game;

/// <summary>Speeds and jump of one body; the role change overwrites the three move speeds.</summary>
public sealed class MovementSettings
{
    public float ForwardSpeed = 8f;
    public float BackwardSpeed = 4f;
    public float StrafeSpeed = 4f;
    /// <summary>Base of the slow speeds: aiming, crouching, carrying.</summary>
    public float DragSpeed = 3f;
    public float JumpForce = 30f;
    public bool aiming;
    public SlopeCurve SlopeCurveModifier = new(new Vector2(-90f, 1f), new Vector2(0f, 1f), new Vector2(90f, 0f));
    public float CurrentTargetSpeed = 8f;

    /// <summary>Picks the target speed for this input; no input keeps the last one.</summary>
    public void UpdateDesiredTargetSpeed(Vector2 input, bool crouching, Rigidbody? carried)
    {
        if (input.LengthSquared() < 1e-10f) return;
        if (input.X != 0f) CurrentTargetSpeed = StrafeSpeed;
        if (input.Y < 0f) CurrentTargetSpeed = BackwardSpeed;
        if (input.Y > 0f) CurrentTargetSpeed = ForwardSpeed;
        if (aiming) CurrentTargetSpeed = DragSpeed / 1.5f;
        if (crouching) CurrentTargetSpeed = DragSpeed * 0.5f;
        // A heavy enough prop makes this negative, and the push then runs against the input.
        if (carried != null) CurrentTargetSpeed = DragSpeed - carried.mass / 30f;
    }
}
