using LiteNetLib;

namespace Gravemoths.Net.Transport.LiteNet;

/// <summary>
/// LiteNetLib's own diagnostics (a line per bad datagram, for one), at most a few lines a second: a flood
/// of garbage must not become a flood of log. What is held back is counted and reported once a second.
/// LiteNetLib's logger is one for the whole process, so the first transport installs it.
/// </summary>
public sealed class ThrottledNetLogger : INetLogger
{
    private readonly Action<string> _sink;
    private readonly int _linesPerSecond;
    private readonly object _gate = new();
    private readonly Func<long> _nowMs;
    private long _windowStart;
    private int _written;
    private int _held;

    public ThrottledNetLogger(Action<string> sink, int linesPerSecond = 5, Func<long>? nowMs = null)
    {
        _sink = sink;
        _linesPerSecond = linesPerSecond;
        _nowMs = nowMs ?? (() => Environment.TickCount64);
        _windowStart = _nowMs();
    }

    public static void EnsureInstalled(Action<string>? sink)
    {
        if (NetDebug.Logger is ThrottledNetLogger) return;
        NetDebug.Logger = new ThrottledNetLogger(sink ?? Console.WriteLine);
    }

    /// <summary>Lines held back so far.</summary>
    public long Suppressed { get; private set; }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string? summary = null;
        lock (_gate)
        {
            var now = _nowMs();
            if (now - _windowStart >= 1000)
            {
                if (_held > 0) summary = $"transport: {_held} more lines held back";
                _windowStart = now;
                _written = 0;
                _held = 0;
            }
            if (_written >= _linesPerSecond)
            {
                _held++;
                Suppressed++;
                return;
            }
            _written++;
        }
        if (summary != null) _sink(summary);
        _sink("transport " + level + ": " + (args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args)));
    }
}
