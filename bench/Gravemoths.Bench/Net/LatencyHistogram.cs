namespace Gravemoths.Bench.Net;

/// <summary>One-way latencies in 10 µs buckets up to 200 ms; merged across threads at the end.</summary>
internal sealed class LatencyHistogram
{
    private const int BucketUs = 10;
    private readonly long[] _buckets = new long[20_001];

    public long Count { get; private set; }

    public void Add(double us)
    {
        var i = (int)Math.Clamp(us / BucketUs, 0, _buckets.Length - 1);
        _buckets[i]++;
        Count++;
    }

    /// <summary>Racy by design (a bench counter): a sample may be lost around a reset.</summary>
    public void Reset()
    {
        Array.Clear(_buckets);
        Count = 0;
    }

    public void Merge(LatencyHistogram other)
    {
        for (var i = 0; i < _buckets.Length; i++) _buckets[i] += other._buckets[i];
        Count += other.Count;
    }

    /// <summary>The latency in milliseconds below which <paramref name="fraction"/> of the samples lie.</summary>
    public double PercentileMs(double fraction)
    {
        if (Count == 0) return double.NaN;
        var target = (long)Math.Ceiling(Count * fraction);
        long seen = 0;
        for (var i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= target) return (i + 1) * BucketUs / 1000.0;
        }
        return _buckets.Length * BucketUs / 1000.0;
    }
}
