using Gravemoths.Net.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Gravemoths.Server;

/// <summary>The server's HTTP side: health, the room list and the three documents.</summary>
public static class WebEndpoints
{
    public static WebApplication Build(string url, RelayServer relay, DocumentStore documents)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(url);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 1024;
        });
        var app = builder.Build();

        app.MapGet("/health", () => Results.Json(new HealthReply("ok", relay.Rooms.Count)));
        app.MapGet("/rooms", () =>
        {
            var rooms = relay.Rooms;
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
        return app;
    }

    /// <summary>The address Kestrel actually bound (matters when the port was 0).</summary>
    public static string? BoundAddress(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();

    public sealed record HealthReply(string Status, int Rooms);

    public sealed record RoomReply(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, int MasterActor);
}
