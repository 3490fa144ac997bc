using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Threading.RateLimiting;
using Gravemoths.Net.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Gravemoths.Server;

/// <summary>
/// The server's HTTP side: health, the room list, the three documents, the game services and the ads.
/// Every client address has its own request budget; beyond loopback only HTTPS is served.
/// </summary>
public static class WebEndpoints
{
    public static WebApplication Build(ServerOptions options, RelayServer relay, DocumentStore documents, ServerServices services)
    {
        var url = options.HttpUrl!;
        var certificate = Certificate(options, url);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(url);
        if (certificate != null) builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 1024;
            k.Limits.MaxRequestHeadersTotalSize = 8 * 1024;
            if (certificate != null) k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate);
        });
        var limits = options.Services;
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http => RateLimitPartition.GetTokenBucketLimiter(ClientOf(http),
                _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = limits.RequestBurst,
                    TokensPerPeriod = limits.RequestsPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
            r.AddPolicy(ServicesEndpoints.SignInPolicy, http => RateLimitPartition.GetFixedWindowLimiter(ClientOf(http),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = limits.SignInsPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
        });
        var app = builder.Build();
        app.UseRateLimiter();

        // A relay thread that stopped polling serves nobody, whatever else still answers.
        app.MapGet("/health", () => relay.IsPolling()
            ? Results.Json(new HealthReply("ok", relay.Rooms.Count))
            : Results.Json(new HealthReply("relay not polling", relay.Rooms.Count), statusCode: StatusCodes.Status503ServiceUnavailable));
        // With several relay nodes, every room of the directory, wherever it lives.
        app.MapGet("/rooms", async () =>
        {
            var rooms = await relay.ListAllRoomsAsync().ConfigureAwait(false);
            var list = new RoomReply[rooms.Count];
            for (var i = 0; i < rooms.Count; i++)
                list[i] = new RoomReply(rooms[i].Name, rooms[i].PlayerCount, rooms[i].MaxPlayers, rooms[i].IsOpen, rooms[i].MasterActor);
            return Results.Json(list);
        });
        foreach (var name in DocumentStore.Names)
        {
            app.MapGet("/" + name, () => documents.Read(name) is { } text
                ? Results.Text(text, "text/plain; charset=utf-8")
                : Results.NotFound());
        }
        ServicesEndpoints.Map(app, services);
        AdEndpoints.Map(app, services);
        return app;
    }

    /// <summary>Counted as the relay counts peers: an IPv6 client by its /64, which one host may fill with addresses.</summary>
    private static string ClientOf(HttpContext http) =>
        http.Connection.RemoteIpAddress is { } ip ? Gravemoths.Net.Transport.AddressKey.For(ip) : "unknown";

    /// <summary>Beyond loopback the endpoints carry sign-in proofs and tokens: they need HTTPS with the certificate of the settings.</summary>
    private static X509Certificate2? Certificate(ServerOptions options, string url)
    {
        var uri = new Uri(url);
        bool loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip));
        if (uri.Scheme == Uri.UriSchemeHttp)
        {
            if (!loopback) throw new IOException($"{url} is not on loopback: serve https:// with --https-cert FILE");
            return null;
        }
        if (options.HttpsCertificateFile == null) throw new IOException($"{url} needs a certificate: --https-cert FILE");
        var password = Environment.GetEnvironmentVariable(options.HttpsCertificatePasswordVariable);
        try
        {
            return X509CertificateLoader.LoadPkcs12FromFile(options.HttpsCertificateFile, password);
        }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            throw new IOException($"certificate {options.HttpsCertificateFile} not loaded: {e.Message}", e);
        }
    }

    /// <summary>The address Kestrel actually bound (matters when the port was 0).</summary>
    public static string? BoundAddress(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();

    public sealed record HealthReply(string Status, int Rooms);

    public sealed record RoomReply(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, int MasterActor);
}
