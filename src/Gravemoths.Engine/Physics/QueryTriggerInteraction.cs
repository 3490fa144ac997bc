namespace Gravemoths.Engine;

/// <summary>Whether a query reports trigger volumes; UseGlobal follows <see cref="Physics.queriesHitTriggers"/>.</summary>
public enum QueryTriggerInteraction
{
    UseGlobal,
    Ignore,
    Collide,
}
