namespace Gravemoths.Bench.Net;

/// <summary>What the server under test does with each packet.</summary>
public enum BenchMode
{
    /// <summary>Sends every packet straight back to its sender: the transport's floor.</summary>
    Echo,
    /// <summary>Forwards every packet to the sender's room as is: no parsing, ordering or buffer.</summary>
    Fanout,
    /// <summary>Our relay server with its protocol.</summary>
    Relay,
}
