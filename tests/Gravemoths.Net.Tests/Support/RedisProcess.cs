using System.Diagnostics;
using System.Net.Sockets;

namespace Gravemoths.Net.Tests.Support;

/// <summary>
/// A real redis-server of the test run's own, on a free port, with no persistence; shared by a test class
/// (tests keep apart by key prefix). When the binary is not installed, <see cref="Why"/> says so and the
/// tests that need it skip.
/// </summary>
public sealed class RedisProcess : IDisposable
{
    private readonly Process? _process;
    private static int _prefixes;

    public RedisProcess()
    {
        var binary = FindOnPath("redis-server");
        if (binary == null)
        {
            Why = "redis-server is not installed (apt-get install redis-server)";
            return;
        }
        Port = FreePorts.Next();
        var start = new ProcessStartInfo(binary)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--protected-mode", "yes" })
            start.ArgumentList.Add(arg);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline && !_process.HasExited)
        {
            if (Answers()) return;
            Thread.Sleep(20);
        }
        Why = _process.HasExited ? $"redis-server exited with {_process.ExitCode}" : "redis-server did not answer within 10 s";
    }

    public int Port { get; }

    public string Address => $"redis://127.0.0.1:{Port}";

    /// <summary>Why Redis is not available, or null when it is.</summary>
    public string? Why { get; }

    public bool Available => Why == null;

    /// <summary>A key prefix no other test of the run uses.</summary>
    public static string NewPrefix() => $"t{Interlocked.Increment(ref _prefixes)}:";

    private bool Answers()
    {
        try
        {
            using var tcp = new TcpClient();
            tcp.Connect("127.0.0.1", Port);
            var stream = tcp.GetStream();
            stream.Write("PING\r\n"u8);
            var buffer = new byte[16];
            var n = stream.Read(buffer);
            return n > 0 && buffer[0] == (byte)'+';
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            return false;
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        foreach (var dir in new[] { "/usr/bin", "/usr/local/bin", "/usr/sbin" })
            if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    public void Dispose()
    {
        if (_process == null) return;
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
