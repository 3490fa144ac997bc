namespace Gravemoths.Net.Protocol;

/// <summary>Fixed facts of the wire format shared by client and server.</summary>
public static class WireFormat
{
    /// <summary>Bumped on any incompatible change; the server refuses a client of another version.</summary>
    public const ushort Version = 2;

    /// <summary>Object IDs below this belong to the scene (fixed identities, owned by the master unless taken over).</summary>
    public const int SceneObjectLimit = 1 << 16;

    /// <summary>Each packet carries messages framed by a varint length: one byte below 128, at most three.</summary>
    public const int MaxFrameHeaderBytes = 3;

    /// <summary>The longest message a frame can hold.</summary>
    public const int MaxFrameBytes = ushort.MaxValue;

    /// <summary>Object IDs one message may list (takeover marks).</summary>
    public const int MaxIdsPerMessage = 256;

    public static int ActorOf(int objectId) => objectId >>> 16;

    public static int CounterOf(int objectId) => objectId & 0xFFFF;

    public static int MakeObjectId(int actor, int counter) => (actor << 16) | counter;
}
