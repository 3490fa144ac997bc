/*
 * Checks that the services database keeps what it confirmed through a killed process, a clean
 * restart, a migration and several openers at once. The kill test runs real server processes: Up
 * picks ports and tries again on failure, StartProcess launches and gathers output, WaitUp decides
 * whether the process serves, and Kill ends it. The other tests open the database inside the test
 * process, directly or through a ServicesRig. Output is shared by all started servers and used
 * under its lock. Connection pools are cleared before each folder is deleted, since pooled
 * connections keep the files open.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Gravemoths.Net.Tests.Support;
using Gravemoths.Net.Identity;
using Microsoft.Data.Sqlite;

namespace Gravemoths.Server.Tests;

/// <summary>The services database across restarts, a killed process and older schemas.</summary>
public sealed class DurabilityTests
{
    private const string Board = "CgkIg-_Gk6AIEAIQAQ";

    [Fact]
    public async Task A_server_killed_during_writes_restarts_with_every_confirmed_write()
    {
        var data = Directory.CreateTempSubdirectory("gm-kill-").FullName;
        try
        {
            var (first, client) = await Up(data);
            using (first)
            using (client)
            {
                // Holds the highest level each writer got a 200 for, which is the least that must
                // be found after the restart.
                var confirmed = new System.Collections.Concurrent.ConcurrentDictionary<string, long>();
                using var stop = new CancellationTokenSource();
                // Eight writers sign in and raise their levels as fast as the server takes them; the process dies under them.
                var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
                {
                    string id = "writer" + w;
                    try
                    {
                        // Each writer signs in as a user of its own with a new key, so the eight
                        // do not get in each other's way.
                        var signIn = await SignIn(client, id, "Writer" + w);
                        string token = (await signIn.Content.ReadFromJsonAsync<JsonElement>(stop.Token)).GetProperty("token").GetString()!;
                        for (long level = 1; level <= 7 && !stop.IsCancellationRequested; level++)
                        {
                            var request = new HttpRequestMessage(HttpMethod.Post, $"/services/leaderboards/{Board}/score") { Content = JsonContent.Create(new { score = level }) };
                            request.Headers.Authorization = new("Bearer", token);
                            var reply = await client.SendAsync(request, stop.Token);
                            // Noted only after the reply. A level whose reply was lost may be
                            // stored or not, and the test asks nothing of it.
                            if (reply.StatusCode == HttpStatusCode.OK) confirmed[id] = level;
                            // A second kind of write, so that the kill can also fall into an
                            // achievement's transaction. Its reply is not checked.
                            var unlock = new HttpRequestMessage(HttpMethod.Post, "/services/achievements/CgkIg-_Gk6AIEAIQAg") { Content = JsonContent.Create(new { progress = level * 15.0 }) };
                            unlock.Headers.Authorization = new("Bearer", token);
                            await client.SendAsync(unlock, stop.Token);
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or OperationCanceledException or TaskCanceledException) { }
                })).ToArray();
                // The sum of confirmed levels can reach 8 × 7 = 56, so stopping the wait at 12
                // aims the kill at a time when writers still have levels to send. The deadline
                // keeps a stalled server from holding the test forever.
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (confirmed.Values.Sum() < 12 && DateTime.UtcNow < deadline) await Task.Delay(1);
                first.Kill(entireProcessTree: true); // SIGKILL, mid-stream
                first.WaitForExit(10_000);
                // Cancelled only after the kill; the other way round, the writers could have
                // stopped before the process died. The broken and cancelled requests are caught in
                // the writers, so waiting for them does not throw on that account.
                stop.Cancel();
                await Task.WhenAll(writers);
                // Without a confirmed write the comparison below would pass without checking
                // anything.
                Assert.NotEmpty(confirmed);

                SqliteConnection.ClearAllPools();
                // Same data folder, new process and new ports: what it serves can only come from
                // the files the killed one left.
                var (second, again) = await Up(data);
                using (second)
                using (again)
                {
                    var page = await again.GetFromJsonAsync<JsonElement>($"/services/leaderboards/{Board}");
                    // Keyed by nickname, which must be different in each row, as ToDictionary
                    // throws on a repeated key.
                    var stored = page.GetProperty("rows").EnumerateArray().ToDictionary(r => r.GetProperty("nickname").GetString()!, r => r.GetProperty("score").GetInt64());
                    // The seventh character on is the writer's number, so writer3 is looked up as
                    // Writer3. More than the confirmed level is fine, since the last write may
                    // have been stored without its reply arriving. A missing row counts as 0 and
                    // fails, because confirmed levels start at 1.
                    foreach (var (id, level) in confirmed)
                        Assert.True(stored.GetValueOrDefault("Writer" + id[6..]) >= level, $"{id} confirmed level {level}, the restarted server has {stored.GetValueOrDefault("Writer" + id[6..])}");
                    // Ended before the file is opened directly, so the integrity check has the
                    // database to itself.
                    Kill(second);
                }
                SqliteConnection.ClearAllPools();
                using var check = new SqliteConnection($"Data Source={Path.Combine(data, ServicesDatabase.FileName)}");
                check.Open();
                using var integrity = check.CreateCommand();
                integrity.CommandText = "PRAGMA integrity_check;";
                Assert.Equal("ok", integrity.ExecuteScalar());
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void An_older_database_is_migrated_in_place_and_keeps_its_rows()
    {
        var folder = Directory.CreateTempSubdirectory("gm-migrate-").FullName;
        var path = Path.Combine(folder, ServicesDatabase.FileName);
        try
        {
            using (var old = new SqliteConnection($"Data Source={path}"))
            {
                old.Open();
                using var command = old.CreateCommand();
                // Builds a database as it stood after the first migration step alone, with one
                // player and one score. Setting user_version to 1 marks that step as done, so
                // opening the file runs just the later ones.
                command.CommandText = SchemaMigrations.Steps[0] +
                    "INSERT INTO players (user_id, nickname, created_at) VALUES ('old', 'Oldtimer', 1);" +
                    $"INSERT INTO scores VALUES ('{Board}', 'old', 12, 1); PRAGMA user_version = 1;";
                command.ExecuteNonQuery();
            }
            SqliteConnection.ClearAllPools();
            // The constructor does the migration, and afterwards the version equals the number of
            // steps.
            var database = new ServicesDatabase(path);
            Assert.Equal(SchemaMigrations.Steps.Count, database.SchemaVersion);
            var store = new GameServicesStore(database);
            // The score and nickname were inserted before the migration, so finding them through
            // the current store shows that the later steps kept them.
            Assert.Equal(12L, store.Score(Board, "old"));
            Assert.Equal("Oldtimer", store.Leaderboard(Board, 50, "old").You!.Nickname);

            // A database from a newer server is left alone rather than misread.
            database.Write((c, t) => { using var v = ServicesDatabase.Command(c, t, $"PRAGMA user_version = {SchemaMigrations.Steps.Count + 1};"); return v.ExecuteNonQuery(); });
            // Makes the next constructor open the file anew and meet the raised version number,
            // one above the last step known here.
            SqliteConnection.ClearAllPools();
            Assert.Throws<InvalidOperationException>(() => new ServicesDatabase(path));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Servers_opening_one_new_file_at_once_migrate_it_once()
    {
        var folder = Directory.CreateTempSubdirectory("gm-race-").FullName;
        try
        {
            var path = Path.Combine(folder, ServicesDatabase.FileName);
            var opened = new ServicesDatabase[6];
            // Six openers race for a file that does not exist yet. An exception in any of them
            // comes out of Parallel.For and fails the test, so losing the race must mean waiting
            // and finding the work done.
            Parallel.For(0, opened.Length, i => opened[i] = new ServicesDatabase(path));
            Assert.All(opened, d => Assert.Equal(SchemaMigrations.Steps.Count, d.SchemaVersion));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task Scores_and_achievements_outlive_a_clean_restart()
    {
        var data = Directory.CreateTempSubdirectory("gm-restart-").FullName;
        try
        {
            // One key serves both runs. The first sign-in ties the user ID to it, and the second
            // shows that this tie was stored as well.
            using var key = DeviceKey.Create();
            using (var rig = new ServicesRig(data))
            {
                string token = await rig.SignIn("keeper", "Keeper", key);
                rig.Services.Store.AddPlaySeconds(new Dictionary<string, int> { ["keeper"] = 1510 }); // the unlock's match
                await rig.Send(HttpMethod.Post, $"/services/leaderboards/{Board}/score", token, new { score = 3 });
                await rig.Send(HttpMethod.Post, "/services/achievements/CgkIg-_Gk6AIEAIQAg", token, new { progress = 100 });
            }
            using (var rig = new ServicesRig(data))
            {
                // The first rig is disposed by now, so these values were read back from the
                // folder.
                Assert.Equal(3L, rig.Services.Store.Score(Board, "keeper"));
                Assert.True(rig.Services.Store.Achievements("keeper")["CgkIg-_Gk6AIEAIQAg"].Unlocked);
                string token = await rig.SignIn("keeper", "Keeper", key); // the same device's key still matches
                Assert.NotEmpty(token);
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Signs in by proof of a key: asks for a challenge, signs it together with the user ID and
    /// public key, and sends back all the parts. The key is new at each call, so a second call for
    /// the same user ID would present a different one. The reply is returned unchecked.
    /// </summary>
    private static async Task<HttpResponseMessage> SignIn(HttpClient http, string userId, string name)
    {
        var key = DeviceKey.Create();
        var asked = await http.PostAsJsonAsync("/services/challenge", new { userId });
        byte[] challenge = Convert.FromBase64String((await asked.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("challenge").GetString()!);
        return await http.PostAsJsonAsync("/services/signin", new
        {
            userId, name, publicKey = Convert.ToBase64String(key.PublicKey), challenge = Convert.ToBase64String(challenge),
            signature = Convert.ToBase64String(key.Sign(IdentityProof.SignedBytes(challenge, userId, key.PublicKey))),
        });
    }

    /// <summary>What the server processes printed, for a failure's message.</summary>
    private static readonly List<string> Output = new();

    /// <summary>
    /// A server process on free ports, and a client of it. A port found free may be taken by another test's
    /// listener before the process binds it, and a client would then talk to that one: the process must say it
    /// serves on the port, or it is started again on others.
    /// </summary>
    private static async Task<(Process, HttpClient)> Up(string data)
    {
        // The loop has no condition of its own: it ends by returning a server that is up, or by
        // throwing after the fifth failed attempt, with the last 20 lines of output to explain it.
        for (int attempt = 0; ; attempt++)
        {
            int udp = FreePorts.Next(), http = FreePorts.Next();
            int said;
            // Marks where this process's output will begin. With 40 lines already there, WaitUp
            // skips those 40 and cannot mistake an earlier server's line for this one's.
            lock (Output) said = Output.Count;
            var process = StartProcess(data, udp, http);
            var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{http}"), Timeout = TimeSpan.FromSeconds(20) };
            if (await WaitUp(client, process, $"web on http://127.0.0.1:{http}", said)) return (process, client);
            // A failed attempt is cleared away in full before the next, so no stray process keeps
            // the data folder's database open.
            client.Dispose();
            Kill(process);
            process.Dispose();
            if (attempt == 4)
            {
                string last;
                lock (Output) last = string.Join("\n", Output.TakeLast(20));
                throw new Xunit.Sdk.XunitException("server did not come up; it said:\n" + last);
            }
        }
    }

    /// <summary>
    /// Returns before the server has bound anything. Both streams are read from the start, because
    /// a redirected stream nobody reads can fill up and block the process that writes to it.
    /// </summary>
    private static Process StartProcess(string data, int udp, int http)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Gravemoths.Server.dll");
        var start = new ProcessStartInfo("dotnet", [dll, "--port", udp.ToString(), "--http", $"127.0.0.1:{http}", "--data", data])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (Output) Output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (Output) Output.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Can be called for a process that has already ended. It waits for the exit, up to ten
    /// seconds, so that the files are released before the caller goes on to use them.
    /// </summary>
    private static void Kill(Process process)
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }

    /// <summary>True once the process says it serves on the port and the port answers; false when it ends first or takes too long.</summary>
    private static async Task<bool> WaitUp(HttpClient client, Process process, string serving, int outputFrom)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60); // a loaded machine starts a process slowly
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            bool bound;
            // The lock covers just the search and not the request below, so the readers can add
            // lines while the server is being asked.
            lock (Output) bound = Output.Skip(outputFrom).Any(l => l.Contains(serving, StringComparison.Ordinal));
            try
            {
                // Health is asked only once the process has named its port, so an answer from
                // another listener on that port does not count. A refused connection or a time-out
                // leads to another try.
                if (bound && (await client.GetAsync("/health")).IsSuccessStatusCode) return true;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(50);
        }
        return false;
    }
}
