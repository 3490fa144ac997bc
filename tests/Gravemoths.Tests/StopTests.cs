/*
 * Starts a hosting game, signals it once it is connected, and checks what a clean stop leaves:
 * exit code 0, the server's closing line, a free UDP port and a saved profile. Each signal is
 * tried headless and windowed.
 */
namespace Gravemoths.Tests;

/// <summary>A copy that hosts the embedded server stops cleanly on Ctrl+C and SIGTERM, windowed or headless.</summary>
[Collection(DisplayCollection.Name)]
public sealed class StopTests(VirtualDisplay display) : IDisposable
{
    private readonly string profile = Directory.CreateTempSubdirectory("gravemoths-stop-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(profile, true); } catch (IOException) { }
    }

    [SkippableTheory]
    [InlineData(GameProcess.SIGINT, true)]
    [InlineData(GameProcess.SIGTERM, true)]
    [InlineData(GameProcess.SIGINT, false)]
    [InlineData(GameProcess.SIGTERM, false)]
    public void A_hosting_copy_stops_on_the_signal_closing_its_server_and_saving_its_profile(int signal, bool headless)
    {
        // Only the windowed cases depend on the display; the headless ones run without it.
        if (!headless) Skip.IfNot(display.Available, display.Why);
        var settings = GameProcess.FreeSettings();
        string[] args = headless ? ["--headless", "--name", "Stopper"] : ["--name", "Stopper"];
        using var game = new GameProcess(profile, settings, args);
        // Connecting shows the embedded server is up, so there is something to close when the
        // signal comes.
        game.WaitFor("Connected To Master Server Successfully");
        game.Signal(signal);
        Assert.True(game.WaitForExit(20), "still running 20 s after the signal:\n" + game.Output);
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("server stopped", game.Output);
        Assert.True(GameProcess.UdpPortFree(settings.ServerPort));
        // The name was given only on the command line, so finding it in the file shows the profile
        // was written.
        Assert.Contains("Stopper", File.ReadAllText(Path.Combine(profile, "profile.json")));
    }
}
