/*
 * Builds a relay on a loopback port and polls it on a background thread until Dispose raises the
 * stop flag.
 */
using System.Net;
using Gravemoths.Net.Server;
using Gravemoths.Net.Time;
using Gravemoths.Net.Transport.LiteNet;

namespace Gravemoths.Bench.Net;

/// <summary>The relay on a loopback UDP port, polled by its own thread, for the benches that run in one process.</summary>
internal sealed class InProcessUdpServer : IDisposable
{
    private readonly LiteNetServerTransport _transport;
    private readonly Thread _thread;
    private volatile bool _stop;

    public InProcessUdpServer(int flushMs, RelayServerOptions options, LiteNetSettings? settings = null)
    {
        // Port 0 lets the system choose a free port, which callers read from Port.
        if (!LiteNetServerTransport.TryStart(IPAddress.Loopback, 0, settings ?? new LiteNetSettings(), out _transport))
            throw new InvalidOperationException("no loopback port");
        // The copy made by "with" leaves the caller's options unchanged, and flushMs replaces
        // their flush interval.
        Relay = new RelayServer(_transport, SystemClock.Instance, options with { FlushIntervalMs = flushMs });
        _thread = new Thread(() => PollLoop.Run(Relay.Poll, 1, () => _stop)) { IsBackground = true, Name = "relay" };
        _thread.Start();
    }

    public RelayServer Relay { get; }

    public int Port => _transport.Port;

    public void Dispose()
    {
        // Polling must end before the relay is disposed. The flush comes between the two disposals
        // so that packets still waiting can leave before the transport closes.
        _stop = true;
        _thread.Join(2000);
        Relay.Dispose();
        _transport.Flush();
        _transport.Dispose();
    }
}
