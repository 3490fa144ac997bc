namespace Gravemoths.Net.Server;

/// <summary>A rate limit: <see cref="Rate"/> tokens a second, up to <see cref="Burst"/> saved up.</summary>
public sealed class TokenBucket
{
    private double _tokens;
    private long _lastMs;

    public TokenBucket(double rate, double burst, long nowMs)
    {
        Rate = rate;
        Burst = burst;
        _tokens = burst;
        _lastMs = nowMs;
    }

    public double Rate { get; }

    public double Burst { get; }

    /// <summary>Takes tokens that must be paid whatever the balance (down to one burst in debt), so later messages wait for them.</summary>
    public void Spend(long nowMs, double cost)
    {
        Refill(nowMs);
        _tokens = Math.Max(-Burst, _tokens - cost);
    }

    private void Refill(long nowMs)
    {
        if (nowMs > _lastMs)
        {
            _tokens = Math.Min(Burst, _tokens + (nowMs - _lastMs) * Rate / 1000.0);
            _lastMs = nowMs;
        }
    }

    /// <summary>Whether the whole burst is saved up again.</summary>
    public bool IsFull(long nowMs)
    {
        Refill(nowMs);
        return _tokens >= Burst;
    }

    public bool TryTake(long nowMs, double cost = 1)
    {
        Refill(nowMs);
        if (_tokens < cost) return false;
        _tokens -= cost;
        return true;
    }
}
