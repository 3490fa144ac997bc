namespace Gravemoths.Bench.Net;

internal interface IBenchServer : IDisposable
{
    /// <summary>Messages handed to the transport for a receiver.</summary>
    long Delivered { get; }

    void Poll();

    /// <summary>Connection batches sent, and those sent in polls of 100 or more (0 where not measured).</summary>
    (long All, long Crowded) Flushes => (0, 0);
}
