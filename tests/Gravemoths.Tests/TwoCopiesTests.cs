/*
 * Runs two headless games with the same ports but separate profiles, then stops the first to see
 * the second take over hosting. The order matters: the second starts only after the first has
 * connected, so the port is already taken.
 */
namespace Gravemoths.Tests;

/// <summary>Two copies of the game on one machine: the second joins the first's server, and takes it over when the first goes.</summary>
public sealed class TwoCopiesTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("gravemoths-two-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public void The_second_copy_joins_with_one_plain_line_and_hosts_the_server_once_the_first_has_gone()
    {
        var settings = GameProcess.FreeSettings();
        using var first = new GameProcess(Path.Combine(root, "a"), settings, "--headless", "--name", "Ann");
        first.WaitFor("Connected To Master Server Successfully");
        using var second = new GameProcess(Path.Combine(root, "b"), settings, "--headless", "--name", "Bob");
        second.WaitFor("Connected To Master Server Successfully");
        Assert.Contains($"UDP port {settings.ServerPort} is taken: joining the server already running there", second.Output);
        Assert.DoesNotContain("Exception", second.Output);

        first.Signal(GameProcess.SIGTERM);
        Assert.True(first.WaitForExit(20), first.Output);
        second.WaitFor("this copy hosts it now", 30);
        second.WaitFor($"Hosting the server on 127.0.0.1:{settings.ServerPort}");
        // WaitFor would be satisfied by the second copy's first connection, so the lines are
        // counted instead. One connection was to the first copy's server, the other must be to its
        // own; 200 polls of 50 ms allow about 10 s.
        int connects = 0;
        for (int i = 0; i < 200 && connects < 2; i++, Thread.Sleep(50))
            connects = second.Output.Split('\n').Count(l => l.Contains("Connected To Master Server Successfully", StringComparison.Ordinal));
        Assert.Equal(2, connects);
    }
}
