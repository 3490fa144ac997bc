namespace Gravemoths.Game;

/// <summary>What a walker does at a navigation node: walk on, take a stair, pass a doorway, or climb.</summary>
public enum NavNodeKind
{
    Ground,
    Stair,
    Door,
    /// <summary>In front of a ladder at its foot: from here to the matching top the walker climbs.</summary>
    LadderBottom,
    /// <summary>Where a climb ends, just over the ledge.</summary>
    LadderTop,
}
