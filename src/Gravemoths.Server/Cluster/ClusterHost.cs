using System.Globalization;
using Gravemoths.Net.Cluster;
using Gravemoths.Net.Server;
using Gravemoths.Net.Time;

namespace Gravemoths.Server.Cluster;

/// <summary>
/// Several relay nodes in one process, each a whole server on its own UDP port (and web port) and thread,
/// pinned to its own core where the machine allows. They share a room directory and a user-ID store:
/// Redis when given (then nodes of other processes and machines join the same cluster), else one in
/// this process.
/// </summary>
public sealed class ClusterHost : IDisposable
{
    private readonly List<ServerHost> _nodes = [];
    private readonly IRoomDirectory _directory;
    private readonly IDisposable? _identities;

    private ClusterHost(IRoomDirectory directory, IDisposable? identities)
    {
        _directory = directory;
        _identities = identities;
    }

    public IReadOnlyList<ServerHost> Nodes => _nodes;

    public IRoomDirectory Directory => _directory;

    /// <summary>
    /// Starts <see cref="ServerOptions.ClusterNodes"/> nodes (one when only a directory is given) on consecutive
    /// ports from the options' ports; null with <paramref name="error"/> when a port is taken.
    /// </summary>
    public static ClusterHost? TryStart(ServerOptions options, out string? error)
    {
        var count = Math.Max(1, options.ClusterNodes);
        IRoomDirectory directory = options.DirectoryUrl != null
            ? RedisRoomDirectory.Connect(options.DirectoryUrl)
            : new InProcessRoomDirectory(SystemClock.Instance);
        // Over Redis every node of every process checks the same bindings; in one process the first node's
        // own store (in its services database) serves them all.
        IIdentityStore? identities = options.DirectoryUrl != null
            ? RedisIdentityStore.Connect(options.DirectoryUrl, capacity: options.Relay.MaxIdentities)
            : null;
        var cluster = new ClusterHost(directory, identities as IDisposable);
        var cores = CorePinning.AllowedCores();
        for (var i = 0; i < count; i++)
        {
            var node = options with
            {
                UdpPort = options.UdpPort == 0 ? 0 : options.UdpPort + i,
                HttpUrl = OffsetPort(options.HttpUrl, i),
                PinCore = count > 1 ? cores[i % cores.Count] : options.PinCore,
                Relay = options.Relay with
                {
                    IdentityStore = identities,
                    // Address and ID are filled in once the node's port is bound.
                    Cluster = new ClusterOptions { Directory = directory, NodeId = "", Address = "" },
                },
            };
            if (!ServerHost.TryStart(node, out var host))
            {
                error = $"UDP port {node.UdpPort} is taken";
                cluster.Dispose();
                return null;
            }
            cluster._nodes.Add(host);
            identities ??= host.Services.Identities;
            if (host.WebError != null)
            {
                error = $"web endpoints of node {i} failed: {host.WebError}";
                cluster.Dispose();
                return null;
            }
        }
        options.Log?.Invoke($"cluster of {count} relay nodes on UDP {string.Join(", ", cluster._nodes.Select(n => n.UdpPort))}, directory "
            + (options.DirectoryUrl != null ? "redis://" + options.DirectoryUrl : "in this process"));
        error = null;
        return cluster;
    }

    /// <summary>Node i's web address: the base port plus i (port 0 stays 0, so each node gets a free one).</summary>
    private static string? OffsetPort(string? url, int i)
    {
        if (url == null || i == 0) return url;
        var uri = new Uri(url);
        var port = uri.Port == 0 ? 0 : uri.Port + i;
        return $"{uri.Scheme}://{uri.Host}:{port.ToString(CultureInfo.InvariantCulture)}";
    }

    /// <summary>Stops the nodes (each leaves the directory with its rooms), then the shared stores.</summary>
    public void Dispose()
    {
        // The first node owns the store the others use (when no Redis is given), so it goes last.
        for (var i = _nodes.Count - 1; i >= 0; i--) _nodes[i].Dispose();
        _nodes.Clear();
        _identities?.Dispose();
        _directory.Dispose();
    }
}
