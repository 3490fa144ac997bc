namespace Gravemoths.Net.Server;

/// <summary>One entry of a room's replay buffer: a buffered call or an instantiation, in the order sent.</summary>
internal sealed class BufferedEntry
{
    public required BufferedEntryKind Kind { get; init; }
    public required int SenderActor { get; init; }
    public required int ObjectId { get; init; }
    public required int NameId { get; init; }

    /// <summary>The encoded call as receivers get it; instantiations are written from their object instead, with its current owner.</summary>
    public byte[]? Payload { get; init; }

    public ServerObject? Object { get; init; }

    public bool Removed { get; set; }

    public int Bytes => Payload?.Length ?? 48;
}
