namespace Gravemoths.Engine;

/// <summary>Discrete contacts, or continuous detection for fast bodies (all continuous modes behave alike here).</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}
