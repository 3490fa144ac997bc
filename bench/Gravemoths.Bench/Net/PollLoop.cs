using System.Diagnostics;

namespace Gravemoths.Bench.Net;

/// <summary>Calls <paramref name="poll"/> once per flush window, sleeping out the rest of the window.</summary>
internal static class PollLoop
{
    /// <summary>Bytes allocated so far by the polling thread (the relay and LiteNetLib together).</summary>
    public static long ThreadAllocated;

    public static void Run(Action poll, int windowMs, Func<bool> stop, LatencyHistogram? pollTimes = null)
    {
        var window = Stopwatch.Frequency * windowMs / 1000;
        var next = Stopwatch.GetTimestamp();
        while (!stop())
        {
            var started = Stopwatch.GetTimestamp();
            poll();
            pollTimes?.Add(Stopwatch.GetElapsedTime(started).TotalMicroseconds);
            Volatile.Write(ref ThreadAllocated, GC.GetAllocatedBytesForCurrentThread());
            next += window;
            var now = Stopwatch.GetTimestamp();
            if (next <= now)
            {
                next = now;
                continue;
            }
            var ms = (int)((next - now) * 1000 / Stopwatch.Frequency);
            if (ms > 0) Thread.Sleep(ms);
        }
    }
}
