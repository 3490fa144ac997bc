using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Gravemoths.Engine.Desktop.Tests;

/// <summary>
/// A display for the window tests: a private Xvfb started for the test run (so tests never open windows on a
/// desktop), else the display the process already has, else none (the tests then skip).
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? server;
    public string? Display { get; }
    public string? Why { get; }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SIGTERM = 15;

    public VirtualDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            Display = "native";
            return;
        }
        string? xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb != null)
        {
            // Test assemblies start their displays at once: each begins at a number of its own, so two rarely
            // race for one (two servers clearing the same stale lock could both think they own it).
            int first = 97 + Environment.ProcessId % 400;
            for (int i = 0; i < 500 && server == null; i++)
            {
                int n = 97 + (first - 97 + i) % 500;
                if (Taken(n)) continue;
                var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1920x1080x24 -nolisten tcp")
                {
                    RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
                });
                if (p == null) continue;
                p.ErrorDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                var wait = Stopwatch.StartNew();
                // A leftover socket may already be there: ready means our server wrote its own lock.
                while (!Ready(n, p.Id) && !p.HasExited && wait.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
                if (p.HasExited || !Ready(n, p.Id)) { if (!p.HasExited) p.Kill(); p.Dispose(); continue; }
                server = p;
                Display = $":{n}";
            }
            if (Display != null)
            {
                // The window library reads the C environment, which Environment.SetEnvironmentVariable does not change.
                setenv("DISPLAY", Display, 1);
                Environment.SetEnvironmentVariable("DISPLAY", Display);
                return;
            }
        }
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { Display = existing; return; }
        Why = "no X display and no Xvfb to start one";
    }

    public bool Available => Display != null;

    /// <summary>Our server wrote its own lock and answers on its socket (a leftover socket file may be there before it listens).</summary>
    private static bool Ready(int n, int pid)
    {
        try
        {
            if (!File.Exists($"/tmp/.X{n}-lock")
                || File.ReadAllText($"/tmp/.X{n}-lock").Trim() != pid.ToString(System.Globalization.CultureInfo.InvariantCulture)) return false;
            using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            probe.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{n}"));
            return true;
        }
        catch (IOException) { return false; }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    /// <summary>
    /// A display number is taken while the server named in its lock file lives. A killed Xvfb leaves its
    /// lock and socket behind; Xvfb clears such leftovers itself, so only a live owner counts.
    /// </summary>
    private static bool Taken(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || pid <= 0 || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    public void Dispose()
    {
        if (server == null) return;
        // Asked to stop, the server removes its lock and socket; killed, it leaves them for the next run to clear.
        try
        {
            if (!server.HasExited && (kill(server.Id, SIGTERM) != 0 || !server.WaitForExit(5000))) { server.Kill(); server.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
