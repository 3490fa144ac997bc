/*
 * Keeps rooms as plain lists of connections: a join adds the sender to a list, later packets go to
 * the rest of that list, and a disconnect takes it out. Poll hands this object to the transport as
 * its handler and then flushes. The dictionaries have no lock, so polling belongs on one thread.
 */
using System.Buffers.Binary;
using Gravemoths.Net.Transport;

namespace Gravemoths.Bench.Net;

/// <summary>Forwards each packet to every other member of the sender's room, untouched.</summary>
internal sealed class FanoutServer : IServerTransportHandler, IBenchServer
{
    private readonly IServerTransport _transport;
    private readonly Dictionary<int, List<int>> _rooms = [];
    /// <summary>
    /// Holds the same list objects as _rooms, so a removal made through here shows there too.
    /// </summary>
    private readonly Dictionary<int, List<int>> _roomOf = [];

    public FanoutServer(IServerTransport transport) => _transport = transport;

    public long Delivered { get; private set; }

    public void Poll()
    {
        _transport.Poll(this);
        _transport.Flush();
    }

    public void OnConnected(int connection) { }

    public void OnData(int connection, ReadOnlySpan<byte> packet, TransportChannel channel)
    {
        if (packet.Length == 0) return;
        // The room number follows the type byte in little-endian order: bytes 2C 01 mean room 300.
        if (packet[0] == RawFormat.Join && packet.Length >= 3)
        {
            var room = BinaryPrimitives.ReadUInt16LittleEndian(packet[1..]);
            if (!_rooms.TryGetValue(room, out var members)) _rooms[room] = members = [];
            members.Add(connection);
            _roomOf[connection] = members;
            return;
        }
        if (!_roomOf.TryGetValue(connection, out var list)) return;
        foreach (var member in list)
        {
            if (member == connection) continue;
            _transport.Send(member, packet, channel);
            // Counts receivers, not packets: one packet in a room of 16 adds 15.
            Delivered++;
        }
    }

    public void OnDisconnected(int connection, TransportCloseReason reason)
    {
        if (_roomOf.Remove(connection, out var list)) list.Remove(connection);
    }

    public void Dispose() { }
}
