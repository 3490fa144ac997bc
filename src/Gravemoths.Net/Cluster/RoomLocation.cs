namespace Gravemoths.Net.Cluster;

/// <summary>A room found in the directory and the address of the node that holds it.</summary>
public sealed record RoomLocation(DirectoryRoom Room, string NodeAddress);
