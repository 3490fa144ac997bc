namespace Gravemoths.Game;

/// <summary>What a planned prop does in a barricade.</summary>
public enum BarricadeRole
{
    /// <summary>A heavy prop that stands in or across the doorway.</summary>
    Blocker,
    /// <summary>A board laid on the blocker and nailed through into it, so the two hold each other.</summary>
    Cover,
}
