/*
 * Holds up the relay thread from inside the server's log callback and checks that /health turns to
 * 503 with a reason, then back to OK once the thread runs again. The event starts set, so log
 * lines pass; after a reset, the line about a created room waits. The test therefore connects
 * first, closes the event, and only then creates a room. The web side has to answer while the
 * relay stands still.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Gravemoths.Net.Client;
using Gravemoths.Net.Tests.Support;
using Gravemoths.Net.Time;
using Gravemoths.Net.Transport.LiteNet;
using Gravemoths.Server;

namespace Gravemoths.Net.Tests.Web;

[Collection("udp")]
public sealed class HealthTests
{
    [Fact]
    public async Task Health_reports_a_relay_thread_that_stopped_polling()
    {
        // The relay thread writes its log lines itself: a sink that hangs stands in for a relay stuck in a poll.
        using var hang = new ManualResetEventSlim(true);
        var options = new ServerOptions
        {
            BindAddress = IPAddress.Loopback,
            UdpPort = 0,
            HttpUrl = "http://127.0.0.1:0",
            Log = line =>
            {
                // Other lines are let through, so connecting is not held up. The limit of 20
                // seconds frees the thread even if nobody sets the event.
                if (line.Contains("room created", StringComparison.Ordinal)) hang.Wait(TimeSpan.FromSeconds(20));
            },
        };
        Assert.True(ServerHost.TryStart(options, out var host));
        using var http = new HttpClient { BaseAddress = new Uri(host.HttpAddress!) };
        using var client = new RoomClient(new LiteNetClientTransport("127.0.0.1", host.UdpPort), SystemClock.Instance);
        try
        {
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);
            client.Connect("health-user", TestKeys.For("health"), "h");
            await PollUntil(client, () => client.IsConnected);
            // Has to come before CreateRoom, or the line could pass while the event is still open.
            hang.Reset();
            client.CreateRoom("Stuck1", new RoomOptions());
            var reply = await PollUntilUnhealthy(client, http);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
            var body = await reply.Content.ReadFromJsonAsync<JsonElement>();
            Assert.Equal("relay not polling", body.GetProperty("status").GetString());
            hang.Set();
            var healthy = false;
            // The relay needs a moment to poll again after it is let go, so health is asked up to
            // 50 times.
            for (var i = 0; i < 50 && !healthy; i++)
            {
                healthy = (await http.GetAsync("/health")).StatusCode == HttpStatusCode.OK;
                if (!healthy) await Task.Delay(50);
            }
            Assert.True(healthy);
        }
        finally
        {
            // A failed assertion may leave the event closed, and the host would then be disposed
            // with its relay thread still held. Setting it twice does no harm.
            hang.Set();
            host.Dispose();
        }
    }

    /// <summary>
    /// Asserts the condition itself, so callers need not check a result.
    /// </summary>
    private static async Task PollUntil(RoomClient client, Func<bool> condition)
    {
        for (var i = 0; i < 1000 && !condition(); i++)
        {
            client.Poll();
            await Task.Delay(5);
        }
        Assert.True(condition());
    }

    /// <summary>
    /// Keeps polling the client so that its request to create the room goes out. After 100 healthy
    /// answers it returns one more reply as it is, and the caller's check of the status then fails.
    /// </summary>
    private static async Task<HttpResponseMessage> PollUntilUnhealthy(RoomClient client, HttpClient http)
    {
        for (var i = 0; i < 100; i++)
        {
            client.Poll();
            var reply = await http.GetAsync("/health");
            if (reply.StatusCode != HttpStatusCode.OK) return reply;
            await Task.Delay(100);
        }
        return await http.GetAsync("/health");
    }
}
