namespace Gravemoths.Net.Time;

/// <summary>Milliseconds since an arbitrary start; injected so tests step time by hand.</summary>
public interface IClock
{
    long NowMs { get; }
}
