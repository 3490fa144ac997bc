/*
 * Checks the web endpoints over HTTP: health, the room list, the text documents and the paths that
 * must lead nowhere. xUnit makes a new instance for each test case, so the constructor gives each
 * its own data folder and server, and Dispose takes them down. A marker file lies beside the data
 * folder, where a path would have to climb out to reach it. Ordinary requests use HttpClient,
 * while the odd paths go through RawGet.
 */
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Gravemoths.Net.Tests.Support;

namespace Gravemoths.Net.Tests.Web;

[Collection("udp")]
public sealed class WebEndpointTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("gm-web-").FullName;
    private readonly string _outside;
    private readonly UdpRig _rig;
    private readonly HttpClient _http = new();

    public WebEndpointTests()
    {
        // A data folder /tmp/gm-web-abc gets the marker /tmp/gm-web-abc-secret.txt: one level up,
        // with a name no other run shares.
        _outside = Path.Combine(Path.GetDirectoryName(_data)!, Path.GetFileName(_data) + "-secret.txt");
        File.WriteAllText(_outside, "must never be served");
        File.WriteAllText(Path.Combine(_data, "moderators.txt"), "mod-1\nmod-2\n");
        File.WriteAllText(Path.Combine(_data, "version.txt"), "7");
        // The documents are in place before the server starts, and its address can be read only
        // afterwards, since it is known once the server runs.
        _rig = new UdpRig(_data, web: true);
        _http.BaseAddress = new Uri(_rig.Host.HttpAddress!);
    }

    [Fact]
    public async Task Health_answers_ok()
    {
        var reply = await _http.GetFromJsonAsync<JsonElement>("/health");
        Assert.Equal("ok", reply.GetProperty("status").GetString());
    }

    [Fact]
    public async Task Rooms_lists_name_count_limit_open_flag_and_master()
    {
        var a = _rig.InRoom("a", "Web1");
        _rig.InRoom("b", "Web1");
        // Waits until the server itself counts both players, since the request below asks for the
        // server's view and not the clients'.
        Assert.True(_rig.PollUntil(() => _rig.Host.Rooms.Count == 1 && _rig.Host.Rooms[0].PlayerCount == 2));
        var rooms = await _http.GetFromJsonAsync<JsonElement>("/rooms");
        var room = Assert.Single(rooms.EnumerateArray());
        Assert.Equal("Web1", room.GetProperty("name").GetString());
        Assert.Equal(2, room.GetProperty("playerCount").GetInt32());
        Assert.Equal(8, room.GetProperty("maxPlayers").GetInt32());
        Assert.True(room.GetProperty("isOpen").GetBoolean());
        Assert.Equal(a.Actor, room.GetProperty("masterActor").GetInt32());
    }

    [Theory]
    [InlineData("/moderators.txt", "mod-1\nmod-2\n")]
    [InlineData("/version.txt", "7")]
    public async Task Documents_are_served_as_plain_text(string path, string text)
    {
        var reply = await _http.GetAsync(path);
        Assert.True(reply.IsSuccessStatusCode);
        Assert.StartsWith("text/plain", reply.Content.Headers.ContentType!.ToString());
        Assert.Equal(text, await reply.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/update-link.txt")]
    [InlineData("/identities.tsv")]
    [InlineData("/../secret.txt")]
    [InlineData("/..%2f..%2fetc%2fpasswd")]
    [InlineData("/%2e%2e/%2e%2e/etc/passwd")]
    [InlineData("/moderators.txt/../../x-secret.txt")]
    [InlineData("/..\\..\\etc\\passwd")]
    public async Task Absent_documents_and_traversal_attempts_are_404(string rawPath)
    {
        // Puts in the marker's real name, so /../secret.txt becomes /../gm-web-abc-secret.txt and
        // points at a file that exists.
        var path = rawPath.Replace("secret.txt", Path.GetFileName(_outside));
        var (status, body) = await RawGet(path);
        Assert.Equal(404, status);
        Assert.DoesNotContain("must never be served", body);
        // On Unix the password file has a line that starts so.
        Assert.DoesNotContain("root:", body);
    }

    /// <summary>A request sent byte for byte, so no client library tidies the path first.</summary>
    private async Task<(int Status, string Body)> RawGet(string path)
    {
        var uri = new Uri(_rig.Host.HttpAddress!);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the stream after its answer; without it, reading
        // to the end would wait on a connection kept open.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: {uri.Host}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream);
        var text = await reader.ReadToEndAsync();
        // The status is the second word of the first line, 404 in "HTTP/1.1 404 Not Found". The
        // text returned as the body holds the headers too.
        var status = int.Parse(text.Split(' ')[1]);
        return (status, text);
    }

    public void Dispose()
    {
        _http.Dispose();
        // The server stops before its folder is deleted.
        _rig.Dispose();
        Directory.Delete(_data, true);
        File.Delete(_outside);
    }
}
