using System.Numerics;

namespace Gravemoths.Net.Client;

/// <summary>A networked object of the current room: an ID that is the same on every device, a template and an owner.</summary>
public sealed class NetObject
{
    private readonly RoomClient _client;

    internal NetObject(RoomClient client, int id, string templateName, int creatorActor, int ownerActor, bool allowTakeover, Vector3 position, Quaternion rotation)
    {
        _client = client;
        Id = id;
        TemplateName = templateName;
        CreatorActor = creatorActor;
        OwnerActor = ownerActor;
        AllowTakeover = allowTakeover;
        Position = position;
        Rotation = rotation;
    }

    public int Id { get; }

    /// <summary>Empty for scene objects.</summary>
    public string TemplateName { get; }

    /// <summary>Scene objects have fixed IDs below 65536 and belong to the master unless taken over.</summary>
    public bool IsSceneObject => Id < Protocol.WireFormat.SceneObjectLimit;

    /// <summary>0 for scene objects.</summary>
    public int CreatorActor { get; }

    /// <summary>0 means "the master client", whoever that is now.</summary>
    internal int OwnerActor { get; set; }

    /// <summary>
    /// Any member may take ownership to itself, and its owner may destroy it. A scene object allows it only
    /// once the master marked it (props); the other scene objects (the master's controllers) never change
    /// owner and are never destroyed.
    /// </summary>
    public bool AllowTakeover { get; internal set; }

    /// <summary>Where it was created (its current pose arrives through pose updates).</summary>
    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    public bool IsDestroyed { get; internal set; }

    public int Owner => OwnerActor == 0 ? _client.Room?.MasterActor ?? 0 : OwnerActor;

    public NetPlayer? OwnerPlayer => _client.Room?.GetPlayer(Owner);

    public bool IsMine => _client.Room != null && Owner == _client.Room.LocalActor;

    public override string ToString() => IsSceneObject ? $"scene object {Id}" : $"object {Id} ({TemplateName})";
}
