/*
 * Starts a complete server for one test and provides the client side needed to talk to it. The
 * constructor fails the test at once if the relay or the web part does not come up, then points
 * Http at the address the server really bound. SignIn builds on TrySignIn and Key to get a token,
 * which Send attaches to later requests. Log lines arrive from server threads, so tests read them
 * through Lines.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Gravemoths.Net.Identity;
using Gravemoths.Server;

namespace Gravemoths.Server.Tests;

/// <summary>A real server (relay on UDP, web on Kestrel, SQLite in a temporary data folder) on loopback ports the system picks.</summary>
public sealed class ServicesRig : IDisposable
{
    public readonly string Data;
    public readonly ServerHost Host;
    public readonly HttpClient Http;
    /// <summary>
    /// Also serves as its own lock: the server's callback appends under it, so enumerate the copy
    /// from Lines() rather than this list.
    /// </summary>
    public readonly List<string> Log = new();
    /// <summary>
    /// True only when the constructor created the folder. A folder passed in stays after Dispose,
    /// so a second rig can start on the same data.
    /// </summary>
    private readonly bool ownData;

    public ServicesRig(string? data = null, Func<ServerOptions, ServerOptions>? configure = null)
    {
        ownData = data == null;
        Data = data ?? Directory.CreateTempSubdirectory("gm-services-").FullName;
        var options = new ServerOptions
        {
            BindAddress = IPAddress.Loopback,
            // Port 0: the system picks both when binding; a port probed free first could be taken by a parallel test's socket.
            UdpPort = 0,
            HttpUrl = "http://127.0.0.1:0",
            DataDirectory = Data,
            Log = line => { lock (Log) Log.Add(line); },
        };
        if (configure != null) options = configure(options);
        Assert.True(ServerHost.TryStart(options, out var host), "server did not start");
        // Checked apart from TryStart, whose true result does not by itself say that the web part
        // is up.
        Assert.Null(host!.WebError);
        Host = host;
        // With port 0 the real port exists only after binding, so the address is read from the
        // started host and not from the options.
        Http = new HttpClient { BaseAddress = new Uri(host.HttpAddress!), Timeout = TimeSpan.FromSeconds(10) };
    }

    public ServerServices Services => Host.Services!;

    public string[] Lines()
    {
        lock (Log) return Log.ToArray();
    }

    private readonly Dictionary<string, DeviceKey> keys = new();

    /// <summary>The key of a test device, made once per name.</summary>
    public DeviceKey Key(string device)
    {
        // One name stands for one device: the same name returns the same key, a new name a
        // different one, which is how tests play a second device.
        lock (keys) return keys.TryGetValue(device, out var key) ? key : keys[device] = DeviceKey.Create();
    }

    /// <summary>The device's answer to a fresh challenge, as the game sends it.</summary>
    public async Task<HttpResponseMessage> TrySignIn(HttpClient http, string userId, string name, DeviceKey key)
    {
        var asked = await http.PostAsJsonAsync("/services/challenge", new { userId });
        // A refused challenge is returned as the result, so callers see its status just as they
        // would a refused sign-in.
        if (!asked.IsSuccessStatusCode) return asked;
        byte[] challenge = Convert.FromBase64String((await asked.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("challenge").GetString()!);
        // The signed bytes cover the challenge, user ID and public key together, so the signature
        // does not hold for another ID.
        byte[] signature = key.Sign(IdentityProof.SignedBytes(challenge, userId, key.PublicKey));
        return await http.PostAsJsonAsync("/services/signin", new
        {
            userId, name,
            publicKey = Convert.ToBase64String(key.PublicKey),
            challenge = Convert.ToBase64String(challenge),
            signature = Convert.ToBase64String(signature),
        });
    }

    public async Task<string> SignIn(string userId, string name, DeviceKey? key = null)
    {
        // Without a key the device is named after the user ID, so repeated sign-ins for one ID
        // present the key it was bound to.
        var reply = await TrySignIn(Http, userId, name, key ?? Key(userId));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return (await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
    }

    public async Task<HttpResponseMessage> Send(HttpMethod method, string path, string? token, object? body = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new("Bearer", token);
        if (body != null) request.Content = JsonContent.Create(body);
        return await Http.SendAsync(request);
    }

    public void Dispose()
    {
        Http.Dispose();
        // The host goes before the folder, since it works on the database inside it.
        Host.Dispose();
        if (ownData)
        {
            try { Directory.Delete(Data, true); }
            catch (IOException) { }
        }
    }
}
