using System.Globalization;
using System.Net;
using Gravemoths.Net.Server;
using Gravemoths.Net.Transport.LiteNet;

namespace Gravemoths.Server;

/// <summary>Every setting of a running server in one place; the defaults are the deployed values.</summary>
public sealed record ServerOptions
{
    public const int DefaultUdpPort = 27015;
    public const int DefaultHttpPort = 27080;

    public IPAddress BindAddress { get; init; } = IPAddress.Any;

    public int UdpPort { get; init; } = DefaultUdpPort;

    /// <summary>Where Kestrel listens (for example http://127.0.0.1:27080); null runs no web endpoints.</summary>
    public string? HttpUrl { get; init; } = $"http://127.0.0.1:{DefaultHttpPort}";

    /// <summary>Folder of the served documents and of the user-ID bindings; null serves none and keeps bindings in memory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>
    /// Each client's outgoing messages leave together once per window (clients staggered across it; the
    /// relay itself is served every millisecond). 10 ms is below LiteNetLib's default 15 ms and still
    /// merges several poses into one datagram per client.
    /// </summary>
    public int FlushIntervalMs { get; init; } = 10;

    public RelayServerOptions Relay { get; init; } = new();

    public ServicesOptions Services { get; init; } = new();

    /// <summary>The HTTPS certificate (PKCS#12) the web endpoints need when they listen beyond loopback.</summary>
    public string? HttpsCertificateFile { get; init; }

    /// <summary>The environment variable that holds the certificate's password, so it is never on a command line or in a file.</summary>
    public string HttpsCertificatePasswordVariable { get; init; } = "GRAVEMOTHS_CERT_PASSWORD";

    public LiteNetSettings Transport { get; init; } = new();

    /// <summary>Relay nodes this process runs (<c>--cluster N</c>), each on its own port and thread; 0 runs the single server.</summary>
    public int ClusterNodes { get; init; }

    /// <summary>The shared room directory (<c>--directory redis://HOST:PORT</c>); null keeps the nodes' directory in this process.</summary>
    public string? DirectoryUrl { get; init; }

    /// <summary>The host clients reach this process's nodes at (redirects carry it with each node's port).</summary>
    public string AdvertiseHost { get; init; } = "127.0.0.1";

    /// <summary>The core the relay thread is pinned to, where the machine allows; null leaves it to the scheduler.</summary>
    public int? PinCore { get; init; }

    /// <summary>Called from the relay thread and the web threads; must be thread-safe.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>The embedded server of the desktop game: loopback only, default ports.</summary>
    public static ServerOptions Embedded(string? dataDirectory = null) => new()
    {
        BindAddress = IPAddress.Loopback,
        DataDirectory = dataDirectory,
    };

    /// <summary>Reads --port, --http, --data, --bind, --https-cert and --flush-ms.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new ServerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            options = args[i] switch
            {
                "--port" => options with { UdpPort = ParsePort(Value()) },
                "--http" => options with { HttpUrl = ParseHttp(Value()) },
                "--no-http" => options with { HttpUrl = null },
                "--data" => options with { DataDirectory = Path.GetFullPath(Value()) },
                "--bind" => options with { BindAddress = IPAddress.Parse(Value()) },
                "--https-cert" => options with { HttpsCertificateFile = Path.GetFullPath(Value()) },
                "--cluster" => options with { ClusterNodes = Math.Clamp(int.Parse(Value(), CultureInfo.InvariantCulture), 1, 64) },
                "--directory" => options with { DirectoryUrl = Cluster.RedisRoomDirectory.ParseAddress(Value()) },
                "--advertise" => options with { AdvertiseHost = ParseHost(Value()) },
                "--flush-ms" => options with { FlushIntervalMs = Math.Clamp(int.Parse(Value(), CultureInfo.InvariantCulture), 1, 100) },
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }
        return options;
    }

    /// <summary>A host name or address clients can resolve; no port, path or spaces.</summary>
    private static string ParseHost(string text)
    {
        if (text.Length == 0 || Uri.CheckHostName(text.Trim('[', ']')) == UriHostNameType.Unknown)
            throw new ArgumentException($"--advertise wants a host name or address, not {text}");
        return text;
    }

    private static int ParsePort(string text)
    {
        var port = int.Parse(text, CultureInfo.InvariantCulture);
        if (port is < 0 or > 65535) throw new ArgumentException($"port {port} out of range");
        return port;
    }

    /// <summary>Accepts HOST:PORT or a full http:// or https:// address.</summary>
    private static string ParseHttp(string text)
    {
        var url = text.Contains("://", StringComparison.Ordinal) ? text : "http://" + text;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"--http wants HOST:PORT, not {text}");
        return uri.GetLeftPart(UriPartial.Authority);
    }
}
