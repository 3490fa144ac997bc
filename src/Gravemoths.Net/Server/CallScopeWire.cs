namespace Gravemoths.Net.Server;

/// <summary>Who a call reaches, as the server routes it (the values are the wire's scope byte).</summary>
internal static class CallScopeWire
{
    public const byte All = 0, Others = 1, MasterClient = 2, AllBuffered = 3, OthersBuffered = 4, AllViaServer = 5, AllBufferedViaServer = 6;

    public static bool IsBuffered(byte scope) => scope is AllBuffered or OthersBuffered or AllBufferedViaServer;

    public static bool IncludesSender(byte scope) => scope is AllViaServer or AllBufferedViaServer;
}
