namespace Gravemoths.Game;

/// <summary>Ground-check tuning of one body.</summary>
public sealed class AdvancedSettings
{
    /// <summary>Extra reach of the ground check below the capsule.</summary>
    public float groundCheckDistance = 0.01f;
    /// <summary>Extra reach of the cast that keeps a walking body on slopes and steps down.</summary>
    public float stickToGroundHelperDistance = 0.5f;
    public bool airControl;
    /// <summary>Shrinks the cast sphere: radius x (1 - shellOffset).</summary>
    public float shellOffset;
}
