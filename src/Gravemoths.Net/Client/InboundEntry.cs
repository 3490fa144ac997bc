using Gravemoths.Net.Protocol;

namespace Gravemoths.Net.Client;

/// <summary>A message waiting in the client's queue (a rented copy of its bytes), or a disconnection in its place in the order.</summary>
internal readonly record struct InboundEntry(byte[]? Buffer, int Length, DisconnectCause Cause, string? Text)
{
    public bool IsDisconnect => Buffer == null;
}
