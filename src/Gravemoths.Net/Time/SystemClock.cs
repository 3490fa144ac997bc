/*
 * Counts whole milliseconds since the instance was built from the Stopwatch's ticks, so changing
 * the wall clock leaves it unmoved.
 */
using System.Diagnostics;

namespace Gravemoths.Net.Time;

/// <summary>The monotonic clock of the machine.</summary>
public sealed class SystemClock : IClock
{
    public static SystemClock Instance { get; } = new();

    private readonly long _start = Stopwatch.GetTimestamp();

    public long NowMs => (long)Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
}
