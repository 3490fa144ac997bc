using System.Globalization;

namespace Gravemoths.Net.Cluster;

/// <summary>A room as the directory knows it: its node and what a search or a listing needs.</summary>
public sealed record DirectoryRoom(string Name, string NodeId, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible, int MasterActor)
{
    public bool IsFull => PlayerCount >= MaxPlayers;

    /// <summary>The state as one short text (players, limit, flags, master), for stores that keep strings.</summary>
    public string EncodeState() => string.Create(CultureInfo.InvariantCulture,
        $"{PlayerCount},{MaxPlayers},{(IsOpen ? 1 : 0) | (IsVisible ? 2 : 0)},{MasterActor}");

    /// <summary>The room back from <see cref="EncodeState"/>; null when the text is not one.</summary>
    public static DirectoryRoom? Decode(string name, string nodeId, string state)
    {
        var parts = state.Split(',');
        if (parts.Length != 4) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var players)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var max)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var flags)
            || !int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var master)) return null;
        return new DirectoryRoom(name, nodeId, players, max, (flags & 1) != 0, (flags & 2) != 0, master);
    }
}
