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
    private Process? _process;
    private static int _prefixes;

    public RedisProcess()
    {
        var binary = FindOnPath("redis-server");
        if (binary == null)
        {
            Why = "redis-server is not installed (apt-get install redis-server)";
            return;
        }
        // A port free when asked may be taken before redis binds it: then another.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            Port = FreePorts.Next();
            _process = Start(binary, Port);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < deadline && !_process.HasExited)
            {
                if (Answers()) return;
                Thread.Sleep(20);
            }
            StartFailure = _process.HasExited ? $"redis-server exited with {_process.ExitCode}" : "redis-server did not answer within 30 s";
            if (!_process.HasExited) _process.Kill();
            _process.Dispose();
            _process = null;
        }
    }

    private static Process Start(string binary, int port)
    {
        var start = new ProcessStartInfo(binary)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--protected-mode", "yes" })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    public int Port { get; private set; }

    /// <summary>Set when redis-server is installed but would not start: the tests that need it fail with this, they do not skip.</summary>
    public string? StartFailure { get; private set; }

    public string Address => $"redis://127.0.0.1:{Port}";

    /// <summary>Why Redis is not installed, or null when it is.</summary>
    public string? Why { get; }

    /// <summary>True when the tests may use it; false only when it is not installed. Throws when it is installed but did not start.</summary>
    public bool Available => Why == null && (StartFailure == null ? true : throw new InvalidOperationException(StartFailure));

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
