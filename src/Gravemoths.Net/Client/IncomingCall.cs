using Gravemoths.Net.Protocol;

namespace Gravemoths.Net.Client;

/// <summary>A remote call as a receiver sees it. The sender is the one the server stamped, never one named in the message.</summary>
public sealed class IncomingCall
{
    internal IncomingCall(int objectId, NetObject? target, string name, CallScope scope, CallArg[] args, int senderActor, NetPlayer? sender, bool isLocalCopy)
    {
        ObjectId = objectId;
        Target = target;
        Name = name;
        Scope = scope;
        Args = args;
        SenderActor = senderActor;
        Sender = sender;
        IsLocalCopy = isLocalCopy;
    }

    public int ObjectId { get; }

    /// <summary>The object, when this client knows it.</summary>
    public NetObject? Target { get; }

    public string Name { get; }

    public CallScope Scope { get; }

    public IReadOnlyList<CallArg> Args { get; }

    public int SenderActor { get; }

    public NetPlayer? Sender { get; }

    /// <summary>The sender's user ID as the server verified it ("" when the room does not publish user IDs).</summary>
    public string SenderUserId => Sender?.UserId ?? "";

    /// <summary>The sender's own copy of an "everyone" call, run at once on the sender's device.</summary>
    public bool IsLocalCopy { get; }

    public override string ToString() => $"{Name}({string.Join(", ", Args)}) on {ObjectId} from #{SenderActor}";
}
