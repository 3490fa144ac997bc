/*
 * Fetches text over real loopback connections and checks which addresses may be fetched at all.
 * Serve starts a server for a single connection and returns its address, TextRequest.Get starts
 * the request, and Await blocks until it is done. Refused addresses need no server, as they are
 * turned down before any connection is made.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Gravemoths.Engine.Tests;

public class TextRequestTests
{
    /// <summary>A one-shot loopback server that answers with a canned response, or not at all.</summary>
    private static (string url, Task served) Serve(string? response)
    {
        // Port 0 lets the system pick a free port, which can be read back once the listener has
        // started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Task served = Task.Run(async () =>
        {
            using TcpClient c = await listener.AcceptTcpClientAsync();
            NetworkStream s = c.GetStream();
            var buf = new byte[4096];
            await s.ReadAsync(buf);
            // Silence is longer than the client's 300 ms limit, and the connection stays open
            // meanwhile, so the client meets a timeout rather than a closed socket.
            if (response == null) await Task.Delay(3000);
            else await s.WriteAsync(Encoding.ASCII.GetBytes(response));
            listener.Stop();
        });
        return ($"http://127.0.0.1:{port}/moderators.txt", served);
    }

    private static TextRequest Await(TextRequest r)
    {
        // Ten seconds outlasts the longest limit passed in these tests, 8 seconds, so a request
        // that times out still ends as done with an error.
        SpinWait.SpinUntil(() => r.isDone, TimeSpan.FromSeconds(10));
        Assert.True(r.isDone);
        return r;
    }

    [Fact]
    public void A_document_is_fetched_whole()
    {
        // Content-Length counts the line ends: 3 + 2 + 3 + 1 = 9. Both kinds must arrive
        // unchanged.
        var (url, _) = Serve("HTTP/1.1 200 OK\r\nContent-Length: 9\r\nConnection: close\r\n\r\nabc\r\ndef\n");
        TextRequest r = Await(TextRequest.Get(url));
        Assert.Null(r.error);
        Assert.Equal("abc\r\ndef\n", r.text);
    }

    [Theory]
    [InlineData("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", "404")]
    [InlineData(null, "timeout")]
    public void Failures_come_back_as_an_error_text(string? response, string expectedInError)
    {
        var (url, _) = Serve(response);
        // Only the silent server needs the short limit; a busy machine may take longer than that to answer 404.
        TextRequest r = Await(TextRequest.Get(url, TimeSpan.FromMilliseconds(response == null ? 300 : 8000)));
        Assert.Contains(expectedInError, r.error, StringComparison.OrdinalIgnoreCase);
        // A failed request leaves an empty text, not null.
        Assert.Equal("", r.text);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("moderators.txt")]
    [InlineData("ftp://example.org/x")]
    [InlineData("http://example.org/moderators.txt")]
    [InlineData("http://10.0.0.5:27080/moderators.txt")]
    public void Only_https_addresses_and_plain_http_on_this_machine_are_fetched(string url)
    {
        TextRequest r = TextRequest.Get(url);
        // There is no waiting here: a refusal must already be complete when Get returns.
        Assert.True(r.isDone);
        Assert.NotNull(r.error);
    }

    /// <summary>
    /// Refusal returns null for an allowed address. An address on the local network is not
    /// loopback, so plain http to it is refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/moderators.txt", true)]
    [InlineData("http://127.0.0.1:27080/moderators.txt", true)]
    [InlineData("http://localhost:27080/moderators.txt", true)]
    [InlineData("http://[::1]:27080/moderators.txt", true)]
    [InlineData("http://192.168.1.20:27080/moderators.txt", false)]
    public void Plain_http_is_allowed_only_on_loopback(string url, bool allowed) =>
        Assert.Equal(allowed, FetchRule.Refusal(url, out _) == null);
}
