using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Gravemoths.Net.Identity;
using Gravemoths.Server;

namespace Gravemoths.Bench.Services;

/// <summary>
/// The game services over real HTTP and a real SQLite file: N players sign in, report levels from 16 clients
/// at once, and read the leaderboard with their own rank. Prints rates and latencies; asserts nothing.
/// </summary>
public static class ServicesBench
{
    private const string Board = "CgkIg-_Gk6AIEAIQAQ";

    public static int Run(string[] args)
    {
        int players = args.Length > 0 && int.TryParse(args[0], out int n) ? Math.Clamp(n, 10, 100_000) : 2000;
        return RunAsync(players).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int players)
    {
        string data = Directory.CreateTempSubdirectory("gm-bench-services-").FullName;
        var options = new ServerOptions
        {
            BindAddress = IPAddress.Loopback,
            UdpPort = 0,
            HttpUrl = "http://127.0.0.1:0",
            DataDirectory = data,
            // One machine plays every client here: the per-address budgets would stop the bench, not measure it.
            Services = new ServicesOptions { RequestsPerSecond = 1_000_000, RequestBurst = 1_000_000, SignInsPerMinute = 1_000_000, ExperienceAllowance = 1_000_000 },
        };
        if (!ServerHost.TryStart(options, out ServerHost? host) || host.HttpAddress == null) { Console.Error.WriteLine("server did not start"); return 1; }
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(host.HttpAddress) };
            var tokens = new string[players];
            var signIn = await Timed(players, 16, async i =>
            {
                string id = "bench" + i;
                using var key = DeviceKey.Create();
                var asked = await http.PostAsJsonAsync("/services/challenge", new { userId = id });
                byte[] challenge = Convert.FromBase64String((await asked.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("challenge").GetString()!);
                var reply = await http.PostAsJsonAsync("/services/signin", new
                {
                    userId = id, name = "Bench" + (i % 1000), publicKey = Convert.ToBase64String(key.PublicKey),
                    challenge = Convert.ToBase64String(challenge), signature = Convert.ToBase64String(key.Sign(IdentityProof.SignedBytes(challenge, id, key.PublicKey))),
                });
                tokens[i] = (await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
            });
            var random = new Random(7);
            var levels = Enumerable.Range(0, players).Select(_ => random.Next(1, 60)).ToArray();
            var scores = await Timed(players, 16, async i =>
            {
                var request = new HttpRequestMessage(HttpMethod.Post, $"/services/leaderboards/{Board}/score") { Content = JsonContent.Create(new { score = levels[i] }) };
                request.Headers.Authorization = new("Bearer", tokens[i]);
                (await http.SendAsync(request)).EnsureSuccessStatusCode();
            });
            int reads = Math.Min(players, 2000);
            var board = await Timed(reads, 16, async i =>
            {
                var request = new HttpRequestMessage(HttpMethod.Get, $"/services/leaderboards/{Board}?top=50");
                request.Headers.Authorization = new("Bearer", tokens[i]);
                (await http.SendAsync(request)).EnsureSuccessStatusCode();
            });
            Console.WriteLine($"game services over HTTP, {players} players, SQLite {new FileInfo(Path.Combine(data, ServicesDatabase.FileName)).Length / 1024} KiB + WAL");
            Console.WriteLine("| step | count | per second | p50 ms | p99 ms |");
            Console.WriteLine("|---|---|---|---|---|");
            foreach (var (name, r) in new[] { ("sign-in (challenge + signature + bind)", signIn), ("level report (one fsync'd transaction)", scores), ("top 50 + own rank", board) })
                Console.WriteLine($"| {name} | {r.Count} | {r.Count / r.Seconds:0} | {r.P50:0.00} | {r.P99:0.00} |");
            return 0;
        }
        finally
        {
            host.Dispose();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, true);
        }
    }

    private sealed record Result(int Count, double Seconds, double P50, double P99);

    private static async Task<Result> Timed(int count, int workers, Func<int, Task> work)
    {
        var times = new double[count];
        int next = -1;
        var total = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, workers).Select(_ => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                long start = Stopwatch.GetTimestamp();
                await work(i);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        })));
        Array.Sort(times);
        return new Result(count, total.Elapsed.TotalSeconds, times[count / 2], times[Math.Min(count - 1, count * 99 / 100)]);
    }
}
