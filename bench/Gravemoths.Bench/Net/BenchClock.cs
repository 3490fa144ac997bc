using System.Diagnostics;

namespace Gravemoths.Bench.Net;

/// <summary>Microseconds since the load process started; senders and receivers share it.</summary>
internal static class BenchClock
{
    private static readonly long Start = Stopwatch.GetTimestamp();

    public static double NowUs => (Stopwatch.GetTimestamp() - Start) * 1_000_000.0 / Stopwatch.Frequency;
}
