using System.Numerics;
using Gravemoths.Net.Client;
using Gravemoths.Net.Protocol;
using Gravemoths.Net.Server;
using Gravemoths.Net.Tests.Support;
using Gravemoths.Net.Transport;

namespace Gravemoths.Net.Tests.Hostile;

/// <summary>A server with a victim (the room's master, owner of a body), a bystander, and an attacker that can send raw bytes.</summary>
public sealed class HostileRig : IDisposable
{
    public HostileRig(RelayServerOptions? options = null)
    {
        Rig = new InProcessRig(options);
        Victim = Rig.InRoom("victim", "H1");
        Bystander = Rig.InRoom("bystander", "H1");
        Attacker = Rig.InRoom("attacker", "H1");
        VictimBody = Victim.Client.Instantiate("Characters/Player", Vector3.Zero, Quaternion.Identity);
        // Gives the attacker's connection name IDs 0 ("Ping") and 1 ("Nail") to forge with.
        Attacker.Client.SendCall(1, "Ping", CallScope.Others);
        AttackerNail = Attacker.Client.Instantiate("Nail", Vector3.One, Quaternion.Identity);
        Rig.Step(3);
        Victim.Calls.Clear();
        Bystander.Calls.Clear();
        Bystander.Log.Clear();
        Victim.Log.Clear();
    }

    public InProcessRig Rig { get; }
    public TestClient Victim { get; }
    public TestClient Bystander { get; }
    public TestClient Attacker { get; }
    public NetObject VictimBody { get; }
    public NetObject AttackerNail { get; }

    public const uint PingName = 0, NailName = 1;

    /// <summary>Sends raw messages from the attacker's connection, each framed as the protocol frames them.</summary>
    public void Raw(params byte[][] messages)
    {
        var packet = new PacketWriter();
        foreach (var m in messages) packet.WriteFrame(m);
        RawPacket(packet.ToArray());
    }

    public void RawPacket(byte[] packet, TransportChannel channel = TransportChannel.ReliableOrdered)
    {
        Attacker.Transport.Send(packet, channel);
        Attacker.Transport.Flush();
    }

    public static byte[] Message(ClientMessageType type, Action<PacketWriter> body)
    {
        var w = new PacketWriter();
        w.WriteByte((byte)type);
        body(w);
        return w.ToArray();
    }

    /// <summary>A well-formed call on scene object 1 with the given parameter bytes after the header.</summary>
    public static byte[] Call(uint name, CallScope scope, Action<PacketWriter> args) => Message(ClientMessageType.Call, w =>
    {
        w.WriteVarUInt(1);
        w.WriteVarUInt(name);
        w.WriteByte((byte)scope);
        args(w);
    });

    /// <summary>The victim and the bystander still talk to each other normally: calls and poses.</summary>
    public void AssertOthersUnaffected()
    {
        Assert.True(Victim.Client.InRoom, "victim lost its room");
        Assert.True(Bystander.Client.InRoom, "bystander lost its room");
        Victim.Client.SendCall(1, "StillFine", CallScope.AllViaServer, "v");
        var posesBefore = Bystander.Poses.Count(p => p.ObjectId == VictimBody.Id);
        Victim.Client.SetPose(VictimBody, new Vector3(3, 0, 3), Quaternion.Identity);
        Rig.Step(8);
        Assert.True(Bystander.Poses.Count(p => p.ObjectId == VictimBody.Id) > posesBefore, "the bystander's poses stopped");
        Assert.Contains(Bystander.Calls, c => c.Name == "StillFine" && c.SenderActor == Victim.Actor);
        Assert.Contains(Victim.Calls, c => c.Name == "StillFine");
        Assert.NotNull(Bystander.Client.GetObject(VictimBody.Id));
    }

    public void AssertAttackerGone(DisconnectCause cause)
    {
        Assert.Equal(cause, Attacker.LastDisconnect);
        Assert.False(Attacker.Client.IsConnected);
        Assert.Equal(2, Bystander.Client.Room!.PlayerCount);
    }

    public void Dispose() => Rig.Dispose();
}
