namespace Gravemoths.Net.Time;

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(long startMs = 0) => NowMs = startMs;

    public long NowMs { get; private set; }

    public void Advance(long ms)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(ms);
        NowMs += ms;
    }
}
