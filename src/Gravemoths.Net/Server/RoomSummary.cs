namespace Gravemoths.Net.Server;

/// <summary>A room as listed by the web endpoint; a copy, safe to read from any thread.</summary>
public sealed record RoomSummary(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, int MasterActor);
