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

    public bool TryTake(long nowMs)
    {
        if (nowMs > _lastMs)
        {
            _tokens = Math.Min(Burst, _tokens + (nowMs - _lastMs) * Rate / 1000.0);
            _lastMs = nowMs;
        }
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
