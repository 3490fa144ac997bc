namespace Gravemoths.Engine;

/// <summary>
/// A device's diagnostic log. Each line carries the device's prefix and its game time; lines go to the
/// process-wide sinks (console, a file) and a short in-memory tail that tests read.
/// </summary>
public sealed class DeviceLog
{
    private readonly Device device;
    private readonly Queue<LogLine> tail = new();
    private readonly object gate = new();
    public int TailLength = 2000;

    /// <summary>Where every device's lines go; set by the executables (console, --log file). Empty in tests.</summary>
    public static readonly List<Action<string>> Sinks = new();
    /// <summary>
    /// Where routine detail goes besides the tail (a --log file, not the console): lines that repeat at every
    /// count or item change and would bury the ones a person reads.
    /// </summary>
    public static readonly List<Action<string>> DetailSinks = new();
    private static readonly object sinkGate = new();

    /// <summary>Shown in front of each line: the player's nickname or profile once known.</summary>
    public Func<string>? Prefix;

    public int ErrorCount { get; private set; }
    public Exception? LastException { get; private set; }

    internal DeviceLog(Device device) => this.device = device;

    public void Info(string message) => Write("", message);
    public void Detail(string message) => Write("", message, detail: true);
    public void Warning(string message) => Write("WARN ", message);

    public void Error(string message)
    {
        ErrorCount++;
        Write("ERROR ", message);
    }

    public void Exception(Exception e, string context)
    {
        ErrorCount++;
        LastException = e;
        Write("ERROR ", $"{e.GetType().Name} {context}: {e.Message}\n{e.StackTrace}");
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate)
            {
                var lines = new string[tail.Count];
                int i = 0;
                foreach (LogLine line in tail) lines[i++] = line.Text;
                return lines;
            }
        }
    }

    /// <summary>True when some line of the tail is exactly the message (without prefix and time).</summary>
    public bool Contains(string message)
    {
        lock (gate)
            foreach (LogLine line in tail)
                if (line.Text.EndsWith("] " + message, StringComparison.Ordinal)) return true;
        return false;
    }

    public int Count(string message)
    {
        int n = 0;
        lock (gate)
            foreach (LogLine line in tail)
                if (line.Text.EndsWith("] " + message, StringComparison.Ordinal)) n++;
        return n;
    }

    private void Write(string level, string message, bool detail = false)
    {
        var line = new LogLine(Prefix?.Invoke() ?? device.Name, device.Time.time, level, message);
        lock (gate)
        {
            tail.Enqueue(line);
            while (tail.Count > TailLength) tail.Dequeue();
        }
        List<Action<string>> sinks = detail ? DetailSinks : Sinks;
        if (sinks.Count == 0) return;
        string text = line.Text;
        lock (sinkGate)
            foreach (Action<string> sink in sinks) sink(text);
    }
}
