/*
 * Relays datagrams through one front socket that clients send to and one upstream socket per
 * client that the server answers. FrontLoop reads the front socket and creates an upstream with
 * its own BackLoop thread when a new client address appears. Both directions pass through Forward,
 * which drops, queues or sends at once; DelayLoop sends queued datagrams when they fall due. The
 * settings are read for each datagram, so a test can change them in mid-connection.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Gravemoths.Net.Tests.Support;

/// <summary>
/// A small loopback UDP relay between clients and a server that loses, delays or swallows datagrams,
/// since LiteNetLib's own simulation is compiled out of its package. Each client gets its own
/// upstream socket, so the server sees them as separate peers.
/// </summary>
public sealed class UdpProxy : IDisposable
{
    private readonly Socket _front;
    private readonly IPEndPoint _server;
    private readonly ConcurrentDictionary<IPEndPoint, Socket> _upstreams = new();
    /// <summary>
    /// Ordered by due time in milliseconds on _clock. PriorityQueue does not keep insertion order
    /// for equal priorities, so datagrams due in the same millisecond may swap.
    /// </summary>
    private readonly PriorityQueue<(Socket Via, byte[] Data, IPEndPoint To), long> _delayed = new();
    /// <summary>
    /// Guards _delayed and _random, which the front, back and delay threads share and which are not
    /// thread-safe.
    /// </summary>
    private readonly object _lock = new();
    private readonly Random _random;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Thread> _threads = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public UdpProxy(int serverPort, int seed = 1)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _random = new Random(seed);
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Without a time-out a quiet socket would block its thread forever and the loop would
        // never see _stop. The time-out surfaces as a SocketException, which the loops answer by
        // trying again.
        _front.ReceiveTimeout = 100;
        Start(FrontLoop);
        Start(DelayLoop);
    }

    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    /// <summary>Chance (0..1) that a datagram in either direction is dropped.</summary>
    public double LossRate { get; set; }

    /// <summary>
    /// Added to each direction, so 50 lengthens a round trip by about 100 ms. A change does not
    /// affect datagrams already queued.
    /// </summary>
    public int DelayMs { get; set; }

    /// <summary>Clients whose traffic is swallowed both ways, as if they had been unplugged.</summary>
    public ConcurrentDictionary<int, bool> Silenced { get; } = new();

    /// <summary>Swallows everything, as if the server had died.</summary>
    public bool Blackhole { get; set; }

    /// <summary>
    /// Counts datagrams sent on in both directions; dropped ones, and delayed ones still waiting,
    /// are not included.
    /// </summary>
    public long Forwarded;

    /// <summary>Client ports seen so far.</summary>
    public IEnumerable<int> ForwardedPorts() => _upstreams.Keys.Select(e => e.Port).ToList();

    private void Start(Action loop)
    {
        var thread = new Thread(() => loop()) { IsBackground = true, Name = "udp-proxy" };
        _threads.Add(thread);
        thread.Start();
    }

    private void FrontLoop()
    {
        // Larger than any UDP payload, so no datagram is cut short.
        var buffer = new byte[65536];
        while (!_stop.IsCancellationRequested)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try
            {
                n = _front.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            var client = (IPEndPoint)from;
            // FrontLoop is the only caller, so the factory runs once per client address and cannot
            // leave a second socket behind.
            var upstream = _upstreams.GetOrAdd(client, c =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                // Bound before BackLoop starts, because receiving on an unbound socket fails.
                s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                s.ReceiveTimeout = 100;
                Start(() => BackLoop(s, c));
                return s;
            });
            Forward(upstream, buffer.AsSpan(0, n), _server, client.Port);
        }
    }

    private void BackLoop(Socket upstream, IPEndPoint client)
    {
        var buffer = new byte[65536];
        while (!_stop.IsCancellationRequested)
        {
            int n;
            try
            {
                n = upstream.Receive(buffer);
            }
            catch (SocketException)
            {
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            // Replies leave through the front socket, so the client sees them come from the
            // address it sent to.
            Forward(_front, buffer.AsSpan(0, n), client, client.Port);
        }
    }

    private void Forward(Socket via, ReadOnlySpan<byte> data, IPEndPoint to, int clientPort)
    {
        // Only the presence of the port matters: an entry whose value is false silences the client
        // as well.
        if (Blackhole || Silenced.ContainsKey(clientPort)) return;
        lock (_lock)
        {
            // Loss is decided before delay, so a dropped datagram never enters the queue. At a
            // rate of 0 no random number is drawn.
            if (LossRate > 0 && _random.NextDouble() < LossRate) return;
            if (DelayMs > 0)
            {
                // The copy is required: the span points into the receive buffer, which the next
                // datagram overwrites.
                _delayed.Enqueue((via, data.ToArray(), to), _clock.ElapsedMilliseconds + DelayMs);
                return;
            }
        }
        Send(via, data, to);
    }

    private void Send(Socket via, ReadOnlySpan<byte> data, IPEndPoint to)
    {
        // A failed send counts as a lost datagram, which UDP peers must cope with anyway; throwing
        // would end the relay thread.
        try
        {
            via.SendTo(data, to);
            Interlocked.Increment(ref Forwarded);
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void DelayLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            while (true)
            {
                (Socket Via, byte[] Data, IPEndPoint To) item;
                lock (_lock)
                {
                    // The head has the earliest due time, so if it is not due nothing else is. The
                    // lock is released before sending, so receivers are not held up by the socket.
                    if (!_delayed.TryPeek(out item, out var due) || due > _clock.ElapsedMilliseconds) break;
                    _delayed.Dequeue();
                }
                Send(item.Via, item.Data, item.To);
            }
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        // Threads notice the stop within about 100 ms, the receive time-out, so they are joined
        // before their sockets are disposed. Datagrams still queued are discarded.
        foreach (var t in _threads) t.Join(1000);
        _front.Dispose();
        foreach (var s in _upstreams.Values) s.Dispose();
    }
}
