namespace Gravemoths.Bench.Net;

internal interface IBenchServer : IDisposable
{
    /// <summary>Messages handed to the transport for a receiver.</summary>
    long Delivered { get; }

    void Poll();
}
