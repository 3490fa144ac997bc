using LiteNetLib;

namespace Gravemoths.Net.Transport.LiteNet;

/// <summary>
/// Maps our two channels onto LiteNetLib. The unreliable channel is sent as LiteNetLib's Unreliable with
/// our own one-byte sequence in front (older packets are dropped on arrival; at 20-100 packets a second
/// nothing is reordered by half the range): the lite manager of 2.1.5 reports its Sequenced packets as
/// ReliableSequenced, and its header is larger than ours.
/// </summary>
internal static class LiteNetChannels
{
    public const int SequenceBytes = 1;

    public static TransportChannel FromDelivery(DeliveryMethod method) =>
        method == DeliveryMethod.ReliableOrdered ? TransportChannel.ReliableOrdered : TransportChannel.UnreliableSequenced;

    /// <summary>Sends a packet; unreliable ones get the next sequence number of the peer.</summary>
    public static void Send(LiteNetPeer peer, ReadOnlySpan<byte> packet, TransportChannel channel, ref byte[] scratch)
    {
        if (channel == TransportChannel.ReliableOrdered)
        {
            peer.Send(packet, DeliveryMethod.ReliableOrdered);
            return;
        }
        var state = Sequence(peer);
        if (scratch.Length < packet.Length + SequenceBytes) scratch = new byte[packet.Length + SequenceBytes + 256];
        scratch[0] = ++state.Out;
        packet.CopyTo(scratch.AsSpan(SequenceBytes));
        peer.Send(scratch.AsSpan(0, packet.Length + SequenceBytes), DeliveryMethod.Unreliable);
    }

    /// <summary>The payload of a received packet, or false for an unreliable one older than what already came.</summary>
    public static bool Accept(LiteNetPeer peer, ReadOnlySpan<byte> data, DeliveryMethod method, out ReadOnlySpan<byte> payload, out TransportChannel channel)
    {
        channel = FromDelivery(method);
        payload = data;
        if (channel == TransportChannel.ReliableOrdered) return true;
        if (data.Length < SequenceBytes) return false;
        var sequence = data[0];
        var state = Sequence(peer);
        if (state.HasIn && (sbyte)(sequence - state.In) <= 0) return false;
        state.HasIn = true;
        state.In = sequence;
        payload = data[SequenceBytes..];
        return true;
    }

    private static PeerSequence Sequence(LiteNetPeer peer)
    {
        if (peer.Tag is not PeerSequence state) peer.Tag = state = new PeerSequence();
        return state;
    }

    public static void Apply(LiteNetManager manager, LiteNetSettings settings)
    {
        ThrottledNetLogger.EnsureInstalled(settings.Log);
        manager.AutoRecycle = true;
        manager.UnsyncedEvents = false;
        manager.DisconnectTimeout = settings.DisconnectTimeoutMs;
        manager.PingInterval = settings.PingIntervalMs;
        manager.MaxFragmentsCount = (ushort)settings.MaxFragmentsCount;
        manager.MtuOverride = settings.Mtu;
        manager.MtuDiscovery = false;
        manager.MaxPacketPerManualReceive = settings.MaxPacketsPerPoll;
        manager.ReuseAddress = false;
        manager.EnableStatistics = true;
        manager.PacketPoolSize = settings.PacketPoolSize;
    }
}
