/*
 * Forwards reads and writes to the relay client's room and keeps no copies, so a held instance
 * follows that room's changes.
 */
using Gravemoths.Net.Client;

namespace Gravemoths.Game;

/// <summary>The current room as the relay client knows it.</summary>
internal sealed class NetRoomInfo(NetRoomService service, NetRoom room) : RoomInfo
{
    internal NetRoom Room => room;
    public override string Name => room.Name;
    public override int PlayerCount => room.PlayerCount;
    public override int MaxPlayers => room.MaxPlayers;
    public override bool IsOpen { get => room.IsOpen; set => room.IsOpen = value; }
    public override int EmptyRoomTtl { get => room.EmptyRoomTtlMs; set => room.EmptyRoomTtlMs = value; }
    /// <summary>
    /// Each read builds a new array, though its RoomPlayer entries are the service's shared,
    /// updated ones.
    /// </summary>
    public override IReadOnlyList<RoomPlayer> Players => service.PlayersOf(room);
    public override string Describe() => room.Describe();
}
