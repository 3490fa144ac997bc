namespace Gravemoths.Net.Protocol;

/// <summary>A message that does not follow the protocol: truncated, over a limit, or of an unknown kind.</summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException(string message, bool tooLarge = false) : base(message) => TooLarge = tooLarge;

    /// <summary>True when the fault is a length over its limit, which the server reports as "message too large".</summary>
    public bool TooLarge { get; }
}
