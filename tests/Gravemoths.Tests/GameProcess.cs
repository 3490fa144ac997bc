/*
 * Starts the game through dotnet with a profile and settings file of the test's choosing and
 * gathers both output streams into one buffer. Tests wait for a line that shows the game has
 * reached some state, send a signal, wait for the exit, then look at the exit code and output.
 * Disposing kills a game that is still running, so a failed assertion leaves no process behind.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Gravemoths.Game;
using Gravemoths.Net.Tests.Support;

namespace Gravemoths.Tests;

/// <summary>The game as a separate process on free ports, its output collected, for tests of how it starts and stops.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Filled by the process's output callbacks on other threads while the test reads it, so each
    /// access takes the lock on this object.
    /// </summary>
    private readonly StringBuilder output = new();

    /// <summary>
    /// Called directly because Process.Kill ends a process by force, while these tests need a
    /// signal the game can handle.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public const int SIGINT = 2, SIGTERM = 15;

    public GameProcess(string profile, GameSettings settings, params string[] args)
    {
        Directory.CreateDirectory(profile);
        string settingsFile = Path.Combine(profile, "settings.json");
        File.WriteAllText(settingsFile, settings.ToJson());
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Gravemoths.dll"));
        // The caller's arguments come after the common ones.
        foreach (string a in new[] { "--profile", profile, "--settings", settingsFile, "--mute" }.Concat(args)) start.ArgumentList.Add(a);
        process = Process.Start(start)!;
        // Data is null once, when the stream closes. Handlers are attached before reading begins,
        // so no line is missed.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output { get { lock (output) return output.ToString(); } }
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;

    /// <summary>Waits (real time, bounded) for a line containing the text.</summary>
    public void WaitFor(string text, int seconds = 60)
    {
        // Searches all output so far, not just new lines: text printed earlier satisfies the wait
        // at once, so a repeat of the same line cannot be awaited this way. An exited process ends
        // the wait early.
        var clock = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (process.HasExited || clock.Elapsed.TotalSeconds > seconds)
                throw new Xunit.Sdk.XunitException($"no '{text}' within {seconds} s:\n{Output}");
            Thread.Sleep(50);
        }
    }

    public void Signal(int signal) => Assert.Equal(0, kill(process.Id, signal));

    /// <summary>
    /// Returns false when the time runs out and leaves the process running.
    /// </summary>
    public bool WaitForExit(int seconds) => process.WaitForExit(TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        if (!process.HasExited) { process.Kill(entireProcessTree: true); process.WaitForExit(5000); }
        process.Dispose();
    }

    /// <summary>Settings on ports nobody else uses: the embedded server's UDP port and its web address.</summary>
    public static GameSettings FreeSettings() => new GameSettings { ServerPort = FreePorts.Next() }.UseWebAddress("127.0.0.1:" + FreePorts.Next());

    /// <summary>True when the UDP port can be bound again, so nobody holds it.</summary>
    public static bool UdpPortFree(int port)
    {
        // A successful bind is released again on return, so the check does not hold the port
        // itself.
        try
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException) { return false; }
    }
}
