using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Gravemoths.Net.Server;
using Gravemoths.Net.Time;
using Gravemoths.Net.Transport.LiteNet;
using Microsoft.AspNetCore.Builder;

namespace Gravemoths.Server;

/// <summary>
/// A running server: the relay on UDP, polled by its own thread (the relay's state is touched only
/// there), and the web endpoints on Kestrel. The dedicated executable and the desktop game both use it.
/// </summary>
public sealed class ServerHost : IDisposable
{
    private const int ServiceIntervalMs = 1;
    private readonly ServerOptions _options;
    private readonly LiteNetServerTransport _transport;
    private readonly RelayServer _relay;
    private readonly ModeratorRoster _moderators;
    private readonly DocumentStore _documents;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stopped = new();
    private WebApplication? _web;
    private volatile bool _stopping;
    private bool _disposed;

    private ServerHost(ServerOptions options, LiteNetServerTransport transport)
    {
        _options = options;
        _transport = transport;
        var data = options.DataDirectory;
        var log = options.Relay.Log ?? options.Log;
        // The bindings live in the services database: a user ID bound here is the same account for the game services.
        Services = new ServerServices(options with { Log = log }, () => _relay?.PlayingUserIds ?? []);
        // The play-time timer may fire before the relay below exists (a slow start): it then counts nobody.
        try
        {
            _documents = new DocumentStore(data);
            var store = options.Relay.IdentityStore ?? Services.Identities;
            _moderators = new ModeratorRoster(data, _documents, store, log);
            _relay = new RelayServer(transport, SystemClock.Instance, options.Relay with
            {
                Cluster = NamedNode(options, transport.Port),
                FlushIntervalMs = options.FlushIntervalMs,
                IdentityStore = store,
                ReservedUserIds = options.Relay.ReservedUserIds ?? _moderators.IsReserved,
                AllowedNames = options.Relay.AllowedNames ?? ReadNames(data, log),
                ListedRooms = options.Relay.ListedRooms ?? ReadRooms(data, log),
                Log = log,
            });
            Services.UseIdentities(store, options.Relay.ReservedUserIds ?? _moderators.IsReserved);
        }
        catch
        {
            // Nothing else would stop the services' timers and close their database.
            Services.Dispose();
            throw;
        }
        _thread = new Thread(Run) { Name = "relay", IsBackground = true };
    }

    /// <summary>The game's names from net-names.txt in the data folder (the game writes it where it hosts a server); null when absent.</summary>
    public const string NamesFileName = "net-names.txt";

    private static IReadOnlySet<string>? ReadNames(string? data, Action<string>? log)
    {
        var path = data == null ? null : Path.Combine(data, NamesFileName);
        if (path == null || !File.Exists(path))
        {
            // First come, first named: clients could fill the name table with names the game never uses.
            log?.Invoke($"WARNING: no {NamesFileName} in the data folder; the server takes any call and template names clients declare. Copy the game's {NamesFileName} there.");
            return null;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(path))
            if (line.Trim() is { Length: > 0 } name) names.Add(name);
        log?.Invoke($"accepting the {names.Count} call and template names of {NamesFileName}");
        return names;
    }

    /// <summary>The game's room names and their player limits from rooms.txt in the data folder ("NAME LIMIT" a line); null when absent.</summary>
    public const string RoomsFileName = "rooms.txt";

    private static IReadOnlyDictionary<string, int>? ReadRooms(string? data, Action<string>? log)
    {
        var path = data == null ? null : Path.Combine(data, RoomsFileName);
        if (path == null || !File.Exists(path)) return null;
        var rooms = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(path))
        {
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2 && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int limit) && limit > 0)
                rooms[parts[0]] = limit;
            else if (parts.Length > 0) log?.Invoke($"{RoomsFileName}: want \"NAME LIMIT\", not \"{line.Trim()}\"");
        }
        log?.Invoke($"keeping the {rooms.Count} rooms of {RoomsFileName} open at their sizes");
        return rooms;
    }

    /// <summary>A cluster node learns its address (and so its ID) only once its port is bound.</summary>
    private static Net.Cluster.ClusterOptions? NamedNode(ServerOptions options, int port)
    {
        if (options.Relay.Cluster is not { } cluster || cluster.Address.Length > 0) return options.Relay.Cluster;
        var address = (options.AdvertiseHost.Contains(':') ? "[" + options.AdvertiseHost + "]" : options.AdvertiseHost) + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A restarted node is a new node: its rooms of before are gone, so it must not inherit their names.
        return cluster with { Address = address, NodeId = address + "/" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(3)).ToLowerInvariant() };
    }

    /// <summary>User IDs and the device keys bound to them, one appended line per binding, in the data folder.</summary>
    public const string IdentityFileName = "identities.keys";

    /// <summary>The bindings file of servers before device keys (salted hashes of device secrets); carried over once.</summary>
    public const string LegacyIdentityFileName = "identities.tsv";

    public int UdpPort => _transport.Port;

    /// <summary>The web endpoints' base address, or null when none run.</summary>
    public string? HttpAddress { get; private set; }

    /// <summary>The relay's rooms as of its last poll (safe from any thread).</summary>
    public IReadOnlyList<RoomSummary> Rooms => _relay.Rooms;

    /// <summary>The relay itself, for the cluster's host and the bench; touch it only through its thread-safe members.</summary>
    public RelayServer Relay => _relay;

    /// <summary>Starts everything; false when the UDP port is taken, so this copy of the game can join the other as a client.</summary>
    public static bool TryStart(ServerOptions options, [NotNullWhen(true)] out ServerHost? host)
    {
        host = null;
        if (options.DataDirectory != null) Directory.CreateDirectory(options.DataDirectory);
        if (!LiteNetServerTransport.TryStart(options.BindAddress, options.UdpPort, (options.Transport with { Log = options.Transport.Log ?? options.Log }).ForServer(options.Relay.MaxConnections), out var transport)) return false;
        var started = new ServerHost(options, transport);
        try
        {
            if (options.HttpUrl != null)
            {
                started._web = WebEndpoints.Build(options, started._relay, started._documents, started.Services);
                started._web.StartAsync().GetAwaiter().GetResult();
                started.HttpAddress = WebEndpoints.BoundAddress(started._web);
            }
        }
        catch (IOException e)
        {
            options.Log?.Invoke($"web endpoints not started on {options.HttpUrl}: {e.Message}");
            started._web = null;
            started.WebError = e.Message;
        }
        started._thread.Start();
        options.Log?.Invoke($"relay listening on UDP {started.UdpPort}" + (started.HttpAddress != null ? $", web on {started.HttpAddress}" : ""));
        host = started;
        return true;
    }

    /// <summary>The services database with the identity bindings, the game services and the ads.</summary>
    public ServerServices Services { get; }

    /// <summary>Why the web endpoints are not running, when they were asked for and failed (the port taken).</summary>
    public string? WebError { get; private set; }

    /// <summary>The relay is served every millisecond; each connection's batch leaves once per flush window, staggered.</summary>
    private void Run()
    {
        if (_options.PinCore is { } core)
            _options.Log?.Invoke(CorePinning.TryPinCurrentThread(core) ? $"relay thread pinned to core {core}" : $"relay thread not pinned to core {core}: not supported here");
        var window = Stopwatch.Frequency * ServiceIntervalMs / 1000;
        var next = Stopwatch.GetTimestamp();
        while (!_stopping)
        {
            try
            {
                _relay.Poll();
            }
            catch (Exception e)
            {
                // The relay contains its own faults per connection; this is the last guard of the thread.
                _options.Log?.Invoke($"relay poll failed: {e}");
            }
            next += window;
            var now = Stopwatch.GetTimestamp();
            if (next <= now)
            {
                next = now;
                continue;
            }
            var ms = (int)((next - now) * 1000 / Stopwatch.Frequency);
            if (ms > 0) Thread.Sleep(ms);
        }
        _relay.Dispose();
        _transport.Flush();
        _stopped.Set();
    }

    /// <summary>Tells every client the server is going, then closes the port and the web endpoints.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stopping = true;
        _stopped.Wait(TimeSpan.FromSeconds(5));
        _transport.Dispose();
        _moderators.Dispose();
        if (_web != null)
        {
            _web.StopAsync().GetAwaiter().GetResult();
            ((IDisposable)_web).Dispose();
        }
        Services.Dispose();
        _options.Log?.Invoke("server stopped");
    }
}
