/*
 * Runs the server's dll under dotnet, takes one player through a room, and checks the log, the
 * exit code and the stored identity after a TERM signal. Start launches the process and gathers
 * its standard output, CameUp waits for a healthy answer, and PollUntil drives the client. Output
 * arrives on other threads, so each use of the shared list takes its lock. The log is judged only
 * after the process has ended.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Gravemoths.Net.Client;
using Gravemoths.Net.Tests.Support;
using Gravemoths.Net.Time;
using Gravemoths.Net.Transport.LiteNet;

namespace Gravemoths.Net.Tests.Udp;

/// <summary>The dedicated server as a process of its own, started the way an operator starts it.</summary>
[Collection("udp")]
public sealed class ServerProcessTests
{
    [Fact]
    public async Task The_server_process_serves_a_room_logs_it_and_stops_cleanly_on_a_signal()
    {
        var data = Directory.CreateTempSubdirectory("gm-proc-").FullName;
        // A port free when asked can be taken by another process before the server binds it: then start again on others.
        var output = new List<string>();
        int udp = 0;
        Process? started = null;
        // Three attempts, each with a new pair of ports. If none comes up, started stays null and
        // the assertion after the loop reports it.
        for (var attempt = 0; attempt < 3 && started == null; attempt++)
        {
            udp = FreePorts.Next();
            var http = FreePorts.Next();
            var candidate = Start(data, udp, http, output);
            if (await CameUp(candidate, http)) started = candidate;
            else
            {
                if (!candidate.HasExited) candidate.Kill();
                // The wait with a time limit can return before the redirected output has been
                // handed over, and the one without a limit waits for that too. Otherwise a late
                // line of the failed attempt could arrive after Clear and pass for one of the next
                // process.
                if (candidate.WaitForExit(10_000)) candidate.WaitForExit(); // and its output read to the end
                candidate.Dispose();
                lock (output) output.Clear();
            }
        }
        Assert.True(started != null, "server did not come up");
        using var process = started!;
        try
        {
            var transport = new LiteNetClientTransport("127.0.0.1", udp);
            using var room = new RoomClient(transport, SystemClock.Instance);
            room.Connect("proc-user", TestKeys.For("proc"), "Proc");
            Assert.True(PollUntil(room, () => room.IsConnected));
            room.CreateRoom("P1");
            Assert.True(PollUntil(room, () => room.InRoom));
            room.Disconnect();
            room.Poll();
            // The room has to be gone before the signal is sent, so the leave and removal lines
            // come from the player's own disconnect and not from the shutdown.
            Assert.True(PollUntil(room, () => Lines(output).Any(l => l.Contains("room removed: P1"))));
        }
        finally
        {
            // Process.Kill would end the server at once, with no chance to stop in order and exit
            // with 0, so the TERM signal goes out through the kill command. Being in the finally
            // block, this also ends the server when an assertion above has failed.
            if (!process.HasExited) Process.Start("kill", ["-TERM", process.Id.ToString()])!.WaitForExit();
            Assert.True(process.WaitForExit(10_000));
        }
        Assert.Equal(0, process.ExitCode);
        var lines = Lines(output);
        Assert.Contains(lines, l => l.Contains("room created: P1"));
        Assert.Contains(lines, l => l.Contains("player joined: P1 actor 1"));
        Assert.Contains(lines, l => l.Contains("player left: P1 actor 1"));
        Assert.Contains(lines, l => l.Contains("server stopped"));
        // The binding went to the database before the stop: the user ID with its public key, nothing private.
        var database = new Gravemoths.Server.ServicesDatabase(Path.Combine(data, Gravemoths.Server.ServicesDatabase.FileName));
        // Opened after the server has exited, so the binding found here was read from the file.
        var binding = await new Gravemoths.Server.SqliteIdentityStore(database, 10).FindAsync("proc-user");
        Assert.Equal(TestKeys.For("proc").PublicKey, binding!.PublicKey);
        Assert.False(binding.IsLegacy);
        // Pooled connections keep the database file open, which can stop the folder from being
        // deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(data, true);
    }

    /// <summary>
    /// Returns at once, before it is known whether the server could bind its ports; CameUp decides
    /// that. A null line from the reader marks the end of the output and is not kept.
    /// </summary>
    private static Process Start(string data, int udp, int http, List<string> output)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Gravemoths.Server.dll");
        var start = new ProcessStartInfo("dotnet", [dll, "--port", udp.ToString(), "--http", $"127.0.0.1:{http}", "--data", data])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (output) output.Add(e.Data);
        };
        process.BeginOutputReadLine();
        return process;
    }

    /// <summary>Whether this process, and not another on its port, answers that it is healthy.</summary>
    private static async Task<bool> CameUp(Process process, int http)
    {
        using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{http}"), Timeout = TimeSpan.FromSeconds(2) };
        // Up to 100 tries with 100 ms between them, given up early once the process has ended. A
        // refused connection, a request over two seconds and an answer that is not JSON all mean
        // "not yet".
        for (var i = 0; i < 100 && !process.HasExited; i++)
        {
            try
            {
                var health = await client.GetFromJsonAsync<JsonElement>("/health");
                if (health.ValueKind == JsonValueKind.Object && health.TryGetProperty("status", out var status) && status.GetString() == "ok") return true;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            catch (JsonException) { }
            await Task.Delay(100);
        }
        return false;
    }

    /// <summary>
    /// Hands out a copy, so callers can search it while the reader goes on adding lines.
    /// </summary>
    private static List<string> Lines(List<string> output)
    {
        lock (output) return output.ToList();
    }

    /// <summary>
    /// Gives up after five seconds with false. The client is polled on the calling thread, and its
    /// state changes as it is polled.
    /// </summary>
    private static bool PollUntil(RoomClient client, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 5000 && !condition())
        {
            client.Poll();
            Thread.Sleep(1);
        }
        return condition();
    }
}
