using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Gravemoths.Game;

/// <summary>
/// One JSON request to the server's services, run off the main loop with a time limit and a size cap.
/// The caller polls <see cref="isDone"/> (or hands it to a <see cref="ServiceRequests"/>) and then reads
/// <see cref="status"/> and <see cref="json"/>, or <see cref="error"/> when no answer came.
/// </summary>
public sealed class JsonRequest
{
    private static readonly HttpClient client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
    public const int MaxBytes = 64 * 1024;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private volatile bool done;
    public bool isDone => done;
    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public int status { get; private set; }
    public JsonElement json { get; private set; }
    /// <summary>Null when an answer came (whatever its status); otherwise what went wrong, in words.</summary>
    public string? error { get; private set; }
    public bool ok => error == null && status is >= 200 and < 300;

    private JsonRequest() { }

    public static JsonRequest Get(string url, string? token = null) => Send(HttpMethod.Get, url, null, token);

    public static JsonRequest Post(string url, object body, string? token = null) => Send(HttpMethod.Post, url, body, token);

    private static JsonRequest Send(HttpMethod method, string url, object? body, string? token)
    {
        var r = new JsonRequest();
        if (FetchRule.Refusal(url, out Uri? uri) is { } refusal)
        {
            r.Finish(0, default, refusal);
            return r;
        }
        var message = new HttpRequestMessage(method, uri!);
        if (token != null) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) message.Content = new StringContent(JsonSerializer.Serialize(body, JsonNames.Options), Encoding.UTF8, "application/json");
        _ = r.Run(message);
        return r;
    }

    private async Task Run(HttpRequestMessage message)
    {
        using var cts = new CancellationTokenSource(DefaultTimeout);
        try
        {
            using (message)
            using (HttpResponseMessage resp = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false))
            {
                if (resp.Content.Headers.ContentLength > MaxBytes) { Finish(0, default, "answer too large"); return; }
                byte[] bytes = await resp.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
                if (bytes.Length > MaxBytes) { Finish(0, default, "answer too large"); return; }
                JsonElement parsed = default;
                if (bytes.Length > 0)
                {
                    try { parsed = JsonDocument.Parse(bytes).RootElement.Clone(); }
                    catch (JsonException) { Finish((int)resp.StatusCode, default, "the answer is not JSON"); return; }
                }
                Finish((int)resp.StatusCode, parsed, null);
            }
        }
        catch (OperationCanceledException) { Finish(0, default, "Request timeout"); }
        catch (HttpRequestException e) { Finish(0, default, e.Message); }
        catch (IOException e) { Finish(0, default, e.Message); }
    }

    private void Finish(int code, JsonElement body, string? err)
    {
        status = code;
        json = body;
        error = err;
        done = true;
    }

    /// <summary>The text of an error reply ({"error": ...}), or the status.</summary>
    public string Problem => error ?? (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("error", out JsonElement e) && e.ValueKind == JsonValueKind.String
        ? $"{status}: {e.GetString()}" : $"HTTP {status}");
}
