namespace Gravemoths.Engine;

/// <summary>
/// One HTTP GET of a plain-text document with a time limit. Runs off the main thread; game code polls
/// <see cref="isDone"/> from a routine and then reads <see cref="text"/> or <see cref="error"/>.
/// </summary>
public sealed class TextRequest
{
    private static readonly HttpClient client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
    /// <summary>Documents this game reads are a few lines; anything bigger is refused.</summary>
    public const int MaxBytes = 256 * 1024;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private volatile bool done;
    public string url { get; }
    public bool isDone => done;
    public string text { get; private set; } = "";
    /// <summary>Null on success; otherwise what went wrong, in words.</summary>
    public string? error { get; private set; }

    private TextRequest(string url) => this.url = url;

    public static TextRequest Get(string url, TimeSpan? timeout = null)
    {
        var r = new TextRequest(url);
        if (FetchRule.Refusal(url, out Uri? uri) is { } refusal)
        {
            r.Finish("", refusal);
            return r;
        }
        _ = r.Run(uri!, timeout ?? DefaultTimeout);
        return r;
    }

    /// <summary>A wait for a routine: <c>yield return request.Wait();</c></summary>
    public WaitUntil Wait() => new(() => done);

    private async Task Run(Uri uri, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using HttpResponseMessage resp = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode)
            {
                Finish("", $"HTTP/1.1 {(int)resp.StatusCode} {resp.ReasonPhrase}");
                return;
            }
            if (resp.Content.Headers.ContentLength > MaxBytes) { Finish("", "document too large"); return; }
            await using Stream s = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            byte[] chunk = new byte[8192];
            int n;
            while ((n = await s.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxBytes) { Finish("", "document too large"); return; }
                buffer.Write(chunk, 0, n);
            }
            Finish(System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length), null);
        }
        catch (OperationCanceledException) { Finish("", "Request timeout"); }
        catch (HttpRequestException e) { Finish("", e.Message); }
        catch (IOException e) { Finish("", e.Message); }
    }

    private void Finish(string body, string? err)
    {
        text = body;
        error = err;
        done = true;
    }
}
