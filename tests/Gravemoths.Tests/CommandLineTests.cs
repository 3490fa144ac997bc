/*
 * Tests the command line at two depths. The parser tests call LaunchOptions.Parse in-process and
 * read its error list. The others start Gravemoths.dll through dotnet and judge it by exit code,
 * printed text and files left behind. Those that need a profile make a temporary directory and
 * delete it in a finally block, after the process has been waited for, killed or disposed.
 */
using System.Diagnostics;

namespace Gravemoths.Tests;

/// <summary>The executable's command line, from the parser up to the exit code a shell sees.</summary>
// With the screen tests, not beside them: the processes it starts would slow their timed matches.
[Collection(DisplayCollection.Name)]
public sealed class CommandLineTests
{
    /// <summary>
    /// The line is split at single spaces, so no argument in a row can itself contain one. Only the
    /// start of an error is compared, which lets a message run on. The last row has the five
    /// numbers --camera wants and is still refused, because NaN does not count as one.
    /// </summary>
    [Theory]
    [InlineData("--bost 3", "unknown flag --bost; did you mean --bots?")]
    [InlineData("--headles", "unknown flag --headles; did you mean --headless?")]
    [InlineData("--bots=3", "unknown flag --bots=3; did you mean --bots?")]
    [InlineData("--scree shot.png", "unknown flag --scree; did you mean --screenshot?")]
    [InlineData("--frobnicate", "unknown flag --frobnicate (see --help)")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--bots", "--bots needs a value")]
    [InlineData("--name Ann\u001b[31m", "--name: No control characters in a name, please")]
    [InlineData("--camera 1,2,3", "--camera takes X,Y,Z,YAW,PITCH")]
    [InlineData("--camera 1,2,3,4,NaN", "--camera takes X,Y,Z,YAW,PITCH")]
    public void A_mistyped_or_unknown_flag_is_an_error_that_names_what_was_meant(string line, string error)
    {
        LaunchOptions o = LaunchOptions.Parse(line.Split(' '));
        Assert.Contains(o.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
    }

    /// <summary>
    /// Keyed by the placeholder a flag lists for its value, not by the flag. A flag with a new
    /// placeholder needs an entry here, or the lookup in the next test throws KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<string, string> sampleValues = new()
    {
        ["DIR"] = "/tmp/x", ["NAME"] = "Ann", ["SERVER"] = "Farmhouse", ["N"] = "3", ["HOST:PORT"] = "127.0.0.1:38001",
        ["FILE"] = "/tmp/x.png", ["SECONDS"] = "0.5", ["LIST"] = "4:Escape", ["ROUND,NEXT,SECONDS"] = "1,1,30", ["PIXELS"] = "800", ["SCREEN"] = "leaderboard",
        ["X,Y,Z,YAW,PITCH"] = "-21.5,2,9,157.4,10.9",
    };

    [Fact]
    public void Every_listed_flag_is_handled_by_the_parser_and_named_in_the_readme()
    {
        string readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        foreach (LaunchFlags.Flag f in LaunchFlags.All)
        {
            // A flag without a placeholder is passed alone. --scene shares the placeholder NAME
            // with other flags but gets "test", not the sample "Ann".
            string[] args = f.Value == null ? [f.Name] : [f.Name, f.Value == "NAME" && f.Name == "--scene" ? "test" : sampleValues[f.Value]];
            LaunchOptions o = LaunchOptions.Parse(f.Name == "--fast" ? [.. args, "--headless"] : args);
            Assert.True(o.Errors.Count == 0, $"{string.Join(' ', args)}: {string.Join("; ", o.Errors)}");
            // Only the opening backtick is matched, so the readme may write the flag together with
            // its value, as in `--bots N`.
            Assert.Contains("`" + f.Name, readme);
        }
    }

    /// <summary>
    /// Help exits with 0, a refused flag or setting with 64. The optional last value is JSON for
    /// the profile's settings file: a port of 70000 or a null server list must stop the start just
    /// as a mistyped flag does.
    /// </summary>
    [Theory]
    [InlineData("--help", 0, "--bots N")]
    [InlineData("--bost 3", 64, "did you mean --bots?")]
    [InlineData("--settings /nonexistent/gravemoths-settings.json", 64, "--settings: /nonexistent/gravemoths-settings.json does not exist")]
    [InlineData("--join Nowhere", 64, "--join: no server 'Nowhere'; the servers are: Farmhouse")]
    [InlineData("--log /nonexistent/gravemoths/x.log", 64, "--log: /nonexistent/gravemoths/x.log cannot be written")]
    [InlineData("--join Farmhouse", 64, "ServerPort 70000 is not a port", "{ \"ServerPort\": 70000 }")]
    [InlineData("--join Farmhouse", 64, "Servers names no server", "{ \"Servers\": null }")]
    public void The_executable_exits_with_the_flags_verdict(string line, int exitCode, string printed, string? settings = null)
    {
        string profile = Directory.CreateTempSubdirectory("gravemoths-cli-").FullName;
        try
        {
            // The profile's own settings file, read when no --settings names another.
            if (settings != null) File.WriteAllText(Path.Combine(profile, "settings.json"), settings);
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Gravemoths.dll"));
            foreach (string a in line.Split(' ')) start.ArgumentList.Add(a);
            // These follow the row's own arguments, so the flag under test is parsed first. The
            // fresh profile keeps the run away from a real one, and --headless keeps it from
            // needing a display.
            start.ArgumentList.Add("--profile");
            start.ArgumentList.Add(profile);
            start.ArgumentList.Add("--headless");
            using Process p = Process.Start(start)!;
            // Both streams are read while the process runs. Waiting for the exit first could hang,
            // since a child that fills an unread pipe blocks on its next write.
            Task<string> output = p.StandardOutput.ReadToEndAsync(), errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("still running after 60 s"); }
            Assert.Equal(exitCode, p.ExitCode);
            // The two streams are joined because a row does not say which one its text goes to.
            Assert.Contains(printed, output.Result + errors.Result);
        }
        finally { Directory.Delete(profile, true); }
    }

    [Fact]
    public void Without_a_display_the_window_is_not_attempted_and_the_game_says_why()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Gravemoths.dll"));
        start.ArgumentList.Add("--mute");
        // The child inherits this process's environment, so both variables must go: either could
        // still lead it to a display when the tests run on a desktop. --headless is left out,
        // because the window has to be wanted for the refusal to appear.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using Process p = Process.Start(start)!;
        Task<string> errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("still running after 60 s"); }
        Assert.Equal(69, p.ExitCode);
        Assert.Contains("No display to open the window on", errors.Result);
    }

    [Fact]
    public void The_log_file_holds_the_embedded_servers_lines_too()
    {
        string profile = Directory.CreateTempSubdirectory("gravemoths-log-").FullName;
        string log = Path.Combine(profile, "game.log");
        try
        {
            using (var game = new GameProcess(profile, GameProcess.FreeSettings(), "--headless", "--name", "Logger", "--log", log))
            {
                // The signal may only go out once both lines are there; stopping earlier could end
                // the run before the log has what is checked below.
                game.WaitFor("Connected To Master Server Successfully");
                game.WaitFor("!="); // the moderator list came
                game.Signal(GameProcess.SIGTERM);
                Assert.True(game.WaitForExit(20), game.Output);
            }
            // Read after the process has exited and been disposed, so the log is complete and
            // nothing is still writing to it.
            string written = File.ReadAllText(log);
            Assert.Contains("Hosting the server on 127.0.0.1:", written);
            Assert.Contains("[server] relay listening on UDP", written);
            Assert.Contains("Connected To Master Server Successfully", written);
            // The hosted server serves this build's version and its (empty) moderator list: no missing pages.
            Assert.DoesNotContain("Error at page", written);
            // The hosted server keeps its files under the profile's "server" directory; the
            // version there must equal the default VersionIndex of the settings class in this
            // build.
            Assert.Equal(new Gravemoths.Game.GameSettings().VersionIndex.ToString(), File.ReadAllText(Path.Combine(profile, "server", "version.txt")).Trim());
        }
        finally { Directory.Delete(profile, true); }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' directory until a parent holds the solution file, so the
        // depth of the build output does not matter. Above the root Parent is null, which ends the
        // loop and leads to the throw.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Gravemoths.sln"))) return d.FullName;
        throw new InvalidOperationException("no Gravemoths.sln above " + AppContext.BaseDirectory);
    }
}
