namespace Gravemoths.Game;

/// <summary>An undirected link between two nodes of a <see cref="NavGraph"/>, by index: the straight way between them is walkable (or climbable).</summary>
public readonly record struct NavLink(int A, int B)
{
    public int Other(int node) => node == A ? B : A;

    /// <summary>A climb between a ladder's foot and its top.</summary>
    public bool IsClimb(IReadOnlyList<NavNode> nodes) =>
        (nodes[A].Kind, nodes[B].Kind) is (NavNodeKind.LadderBottom, NavNodeKind.LadderTop) or (NavNodeKind.LadderTop, NavNodeKind.LadderBottom);
}
