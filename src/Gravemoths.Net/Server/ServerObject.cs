using System.Numerics;

namespace Gravemoths.Net.Server;

/// <summary>A networked object created by a client, as the server keeps it.</summary>
internal sealed class ServerObject
{
    public required int Id { get; init; }
    public required int TemplateNameId { get; init; }
    public required int Creator { get; init; }
    public required int Owner { get; set; }
    public required bool Takeover { get; init; }
    public required Vector3 Position { get; init; }
    public required Quaternion Rotation { get; init; }
}
