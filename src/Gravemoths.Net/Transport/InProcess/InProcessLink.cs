/*
 * Holds what both ends of a connection read and write directly: closed flags, last-heard times,
 * sequence counters, delivery floors and outboxes. Every packet refers to its link, which lets a
 * receiver recognise packets of a closed or replaced one. Nothing here is locked, so both ends
 * must run on one thread.
 */
namespace Gravemoths.Net.Transport.InProcess;

/// <summary>The shared state of one client-server connection.</summary>
internal sealed class InProcessLink
{
    public InProcessLink(int id, InProcessServerTransport? server, InProcessClientTransport client)
    {
        Id = id;
        Server = server;
        Client = client;
    }

    public int Id { get; }
    public InProcessServerTransport? Server { get; }
    public InProcessClientTransport Client { get; }

    public bool ServerClosed { get; set; }
    public bool ClientClosed { get; set; }
    public bool Accepted { get; set; }

    public long ServerLastHeard { get; set; }
    public long ClientLastHeard { get; set; }
    public long ServerLastSent { get; set; }
    public long ClientLastSent { get; set; }

    public long ClientLastPing { get; set; }

    /// <summary>
    /// Due time of the latest reliable packet each way, passed to DeliveryTime as the earliest time
    /// for the next.
    /// </summary>
    public long LastReliableToServer { get; set; }
    public long LastReliableToClient { get; set; }

    public uint NextUnreliableToServer { get; set; }
    public uint NextUnreliableToClient { get; set; }
    public uint LastUnreliableAtServer { get; set; }
    public uint LastUnreliableAtClient { get; set; }

    /// <summary>Reliable packets the server queued that the client has not polled yet.</summary>
    public int PendingToClient { get; set; }

    public int RoundTripAtServer { get; set; }
    public int RoundTripAtClient { get; set; }

    public List<InProcessPacket> ServerOutbox { get; } = [];
    public List<InProcessPacket> ClientOutbox { get; } = [];
}
