using Gravemoths.Net.Time;

namespace Gravemoths.Net.Transport.InProcess;

/// <summary>
/// A network inside one process, driven by an injected clock and a seeded random source so a run
/// repeats exactly. Packets are bytes copied at send time; delivery happens when the receiver polls.
/// </summary>
public sealed class InProcessNetwork
{
    private readonly Dictionary<string, InProcessServerTransport> _servers = new(StringComparer.Ordinal);
    private readonly Random _random;
    private long _order;
    private int _nextLinkId;

    public InProcessNetwork(IClock clock, InProcessLinkSettings? settings = null, int seed = 1)
    {
        Clock = clock;
        Settings = settings ?? new InProcessLinkSettings();
        _random = new Random(seed);
    }

    public IClock Clock { get; }

    /// <summary>May be changed at any time; packets already in flight keep their delivery time.</summary>
    public InProcessLinkSettings Settings { get; set; }

    public InProcessServerTransport CreateServer(string address = "server")
    {
        if (_servers.ContainsKey(address)) throw new InvalidOperationException($"address {address} is taken");
        var server = new InProcessServerTransport(this, address);
        _servers[address] = server;
        return server;
    }

    /// <param name="address">The server to reach.</param>
    /// <param name="from">The address the client connects from (what per-address limits count).</param>
    public InProcessClientTransport CreateClient(string address = "server", string? from = null) => new(this, address, from ?? "client-" + NextLinkId());

    internal InProcessServerTransport? FindServer(string address) => _servers.GetValueOrDefault(address);

    internal void RemoveServer(InProcessServerTransport server) => _servers.Remove(server.Address);

    internal int NextLinkId() => ++_nextLinkId;

    internal long NextOrder() => ++_order;

    internal bool Lose(TransportChannel channel) =>
        channel == TransportChannel.UnreliableSequenced && Settings.LossRate > 0 && _random.NextDouble() < Settings.LossRate;

    /// <summary>When a packet sent now arrives; reliable packets never overtake earlier reliable ones.</summary>
    internal long DeliveryTime(bool reliable, long lastReliable)
    {
        var at = Clock.NowMs + Settings.DelayMs + (Settings.JitterMs > 0 ? _random.Next(Settings.JitterMs + 1) : 0);
        return reliable ? Math.Max(at, lastReliable) : at;
    }
}
