namespace Gravemoths.Net.Cluster;

/// <summary>
/// A relay node as the directory lists it: where clients reach it, how busy it is (players in its rooms,
/// and rooms), and the public key that checks the redirect tickets it issues.
/// </summary>
public sealed record DirectoryNode(string NodeId, string Address, int Players, int Rooms, string PublicKey)
{
    /// <summary>What new rooms are placed by: players first, rooms to break ties.</summary>
    public int Load => Players * 4 + Rooms;
}
