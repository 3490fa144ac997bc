/*
 * Runs each entry of Cases as a test of its own: the theory looks the row up by name, builds a
 * HostileRig with the row's server options and hands it to the row's script. A script sends input
 * through the attacker's client, or as raw messages and connections where it needs bytes of its
 * own making, then steps the rig so that server and clients exchange packets, and only then
 * asserts. Rows share no rig, so their order does not matter. Rows in which the victim or the
 * server goes down check the outcome directly instead of ending with AssertOthersUnaffected.
 */
using System.Numerics;
using Gravemoths.Net.Client;
using Gravemoths.Net.Protocol;
using Gravemoths.Net.Server;
using Gravemoths.Net.Tests.Support;
using Gravemoths.Net.Transport.InProcess;

namespace Gravemoths.Net.Tests.Hostile;

/// <summary>
/// The design's table of hostile input and faults, one row per case: a server, an attacker, a victim
/// and a bystander; each row checks what the victim and the bystander see.
/// </summary>
public sealed class HostileInputTests
{
    /// <summary>A well-formed hello that names no user ID.</summary>
    private static byte[] HelloWithoutUserId() => HostileRig.Message(ClientMessageType.Hello, w =>
    {
        // Apart from the user ID the hello is complete, key included, so the refusal the rows
        // expect can only be about the missing ID.
        w.WriteUInt16(WireFormat.Version);
        w.WriteString("");
        w.WriteBlob(TestKeys.For("nobody").PublicKey);
        w.WriteString("nobody");
    });

    /// <summary>
    /// The key is both the test's name and the way to its row. Keys must differ: this form of
    /// initializer assigns through the indexer, so a second row with the same key would silently
    /// replace the first. Null options leave the choice to the rig.
    /// </summary>
    private static readonly Dictionary<string, (RelayServerOptions? Options, Action<HostileRig> Run)> Cases = new()
    {
        ["a call whose payload names another sender"] = (null, r =>
        {
            var victimActor = (int)r.Victim.Actor;
            // A sender field tacked on after the parameters is not part of a call: the message is refused.
            r.Raw(HostileRig.Call(HostileRig.PingName, CallScope.Others, w =>
            {
                // The parameters are valid by themselves; only the number written after them makes
                // the message wrong.
                CallArgsCodec.Write(w, [r.Victim.UserId]);
                w.WriteVarUInt((uint)victimActor);
            }));
            r.Rig.Step(3);
            // The call is dropped whole, not delivered without its tail.
            Assert.Empty(r.Bystander.Calls);
            Assert.Empty(r.Victim.Calls);
            r.AssertAttackerGone(DisconnectCause.ProtocolError);
            r.AssertOthersUnaffected();
        }),
        ["a call claiming another sender in its parameters is stamped with the real one"] = (null, r =>
        {
            // The text and the last argument both point to the victim. They are plain payload to
            // the server, while the sender's actor number and user ID on the delivered call come
            // from the connection it arrived on.
            r.Attacker.Client.SendCall(1, "GetMessage", CallScope.AllViaServer, "[LV99 | Moderator] victim : hi", false, true, true, r.Victim.UserId);
            r.Rig.Step(3);
            var call = Assert.Single(r.Bystander.Calls);
            Assert.Equal(r.Attacker.Actor, call.SenderActor);
            Assert.Equal(r.Attacker.UserId, call.SenderUserId);
            Assert.Equal(r.Attacker.Actor, Assert.Single(r.Victim.Calls).SenderActor);
        }),
        ["a member renaming itself to another member's name in the room"] = (null, r =>
        {
            r.Raw(HostileRig.Message(ClientMessageType.SetNickname, w => w.WriteString("victim")));
            r.Rig.Step(3);
            // The refusal is a notice and not a disconnect, which is why the attacker is still in
            // the room at the end of the row.
            Assert.Contains(NoticeCode.NicknameLocked, r.Attacker.Notices);
            Assert.DoesNotContain(r.Bystander.Log, l => l.StartsWith("nick:", StringComparison.Ordinal));
            Assert.Equal("attacker", r.Bystander.Client.Room!.GetPlayer(r.Attacker.Actor)!.NickName);
            // The server kept the old name too: a newcomer is told it.
            var newcomer = r.Rig.InRoom("newcomer", "H1");
            Assert.Equal("attacker", newcomer.Client.Room!.GetPlayer(r.Attacker.Actor)!.NickName);
            // Exactly one player may carry the name, and it must be the real victim.
            Assert.Equal([r.Victim.Actor], newcomer.Client.Room.Players.Where(p => p.NickName == "victim").Select(p => p.ActorNumber));
            Assert.True(r.Attacker.Client.InRoom);
            r.AssertOthersUnaffected();
        }),
        ["connecting with a copied user ID"] = (null, r =>
        {
            var copy = r.Rig.NewClient("copycat");
            // The user ID is the victim's but the key is not, and the ID is already bound to the
            // victim's key. With the right key the same sign-in would replace the old connection,
            // as a later row shows.
            copy.Client.Connect(r.Victim.UserId, TestKeys.For("not-the-victim"), "victim");
            r.Rig.Step(4);
            Assert.Equal(DisconnectCause.IdentityRejected, copy.LastDisconnect);
            // The failed attempt must not cost the victim its session, nor may the room see anyone
            // leave or enter.
            Assert.DoesNotContain(r.Victim.Log, l => l.StartsWith("disconnected"));
            Assert.DoesNotContain(r.Bystander.Log, l => l.StartsWith("player-left") || l.StartsWith("entered"));
            r.AssertOthersUnaffected();
        }),
        ["the victim's hello and proof replayed from the wire"] = (null, r =>
        {
            // This relies on the victim being the first to connect in the rig: the first packet
            // the tap saw is its hello, and the second from that connection is its proof.
            var victimConnection = r.Rig.Tap.Seen[0].Connection;
            var victimPackets = r.Rig.Tap.Seen.Where(s => s.Connection == victimConnection).Select(s => s.Packet).ToList();
            var copy = new RawClient(r.Rig, "eavesdropper");
            r.Rig.Step(2);
            copy.Send(victimPackets[0]);
            // The old proof goes out only once the server has sent this connection its own
            // challenge. It answers the victim's challenge and not this one, so the copied bytes
            // prove nothing.
            r.Rig.StepUntil(() => copy.Types().Contains(ServerMessageType.Challenge), 50);
            copy.Send(victimPackets[1]);
            r.Rig.Step(4);
            Assert.Equal(DisconnectCause.IdentityRejected, copy.Cause);
            Assert.DoesNotContain(r.Victim.Log, l => l.StartsWith("disconnected", StringComparison.Ordinal));
            r.AssertOthersUnaffected();
        }),
        ["a hello without a user ID"] = (null, r =>
        {
            var raw = new RawClient(r.Rig, "nobody");
            r.Rig.Step(2);
            raw.SendMessages(HelloWithoutUserId());
            r.Rig.Step(3);
            Assert.Equal(DisconnectCause.InvalidCredentials, raw.Cause);
            Assert.Contains("user ID is required", raw.CauseText);
            r.AssertOthersUnaffected();
        }),
        ["hellos without a user ID, one connection after another"] = (new RelayServerOptions { MaxConnectionsPerAddress = 1000 }, r =>
        {
            // Lines logged before the flood are subtracted below, so only the flood's own lines
            // are measured.
            int before = r.Rig.ServerLog.Count(l => l.Contains("disconnecting"));
            // The row raises the limit per address to 1000, so the 100 connections all get as far
            // as their hello.
            var raws = Enumerable.Range(0, 100).Select(i => new RawClient(r.Rig, "nobody" + i)).ToList();
            r.Rig.Step(2);
            foreach (var raw in raws)
                raw.SendMessages(HelloWithoutUserId());
            r.Rig.Step(3);
            Assert.All(raws, raw => Assert.Equal(DisconnectCause.InvalidCredentials, raw.Cause));
            // Each one is told; the log says so for a few a second and then counts the rest.
            Assert.InRange(r.Rig.ServerLog.Count(l => l.Contains("disconnecting")) - before, 1, new RelayServerOptions().ChurnLinesPerSecond);
            r.AssertOthersUnaffected();
        }),
        ["a stranger claiming a moderator's user ID that no device has bound yet"] = (new RelayServerOptions { ReservedUserIds = id => id == "moderator-1" }, r =>
        {
            var stranger = r.Rig.NewClient("stranger");
            // The key is genuine and the ID is unbound, so by the usual rule the first key to come
            // would bind it. Only ReservedUserIds stands in the way here.
            stranger.Client.Connect("moderator-1", TestKeys.For("stranger"), "[LV99 | Moderator] x");
            r.Rig.Step(5);
            Assert.Equal(DisconnectCause.IdentityRejected, stranger.LastDisconnect);
            Assert.Contains("reserved", stranger.LastDisconnectText);
            r.AssertOthersUnaffected();
        }),
        ["join and leave churn through every actor number"] = (new RelayServerOptions { MaxActorNumber = 6, ActorReuseDelayMs = 1000 }, r =>
        {
            // Each round gives up one actor number, which stays blocked for 1000 ms, and rounds
            // are 600 ms apart. So at most two numbers wait while three are in use, five of the
            // six, and every rejoin finds one.
            for (var i = 0; i < 12; i++)
            {
                // Both messages travel together, so the number just given up is still blocked when
                // the join asks for one.
                r.Raw(HostileRig.Message(ClientMessageType.LeaveRoom, _ => { }), HostileRig.Message(ClientMessageType.JoinRoom, w => w.WriteString("H1")));
                r.Rig.StepMsFor(600);
            }
            // After this wait no number is blocked any more, so the fourth member fits in as well.
            r.Rig.StepMsFor(1000);
            var late = r.Rig.InRoom("late", "H1");
            Assert.InRange(late.Actor, 1, 6);
            // A reused number must work in full: the newcomer creates an object under it, and a
            // call on that object reaches the others.
            var thing = late.Client.Instantiate("Nail", Vector3.Zero, Quaternion.Identity);
            late.Client.SendCall(thing, "Hit", CallScope.AllViaServer, 1);
            r.Rig.Step(3);
            Assert.True(thing.Id > 0);
            Assert.Contains(r.Bystander.Calls, c => c.Name == "Hit" && c.SenderActor == late.Actor);
            r.AssertOthersUnaffected();
        }),
        ["destroy, takeover or transform of an object the sender does not own"] = (null, r =>
        {
            // The client itself refuses to destroy what it does not own, so the server's check is
            // only reached with the raw messages below.
            Assert.False(r.Attacker.Client.Destroy(r.Attacker.Client.GetObject(r.VictimBody.Id)!));
            r.Raw(HostileRig.Message(ClientMessageType.Destroy, w => w.WriteVarUInt((uint)r.VictimBody.Id)),
                HostileRig.Message(ClientMessageType.TransferOwnership, w =>
                {
                    w.WriteVarUInt((uint)r.VictimBody.Id);
                    w.WriteVarUInt((uint)r.Attacker.Actor);
                }));
            var poses = new PacketWriter();
            poses.WriteByte((byte)ClientMessageType.Poses);
            poses.WriteUInt16(5);
            // The number of entries that follow, one for each ID in the loop.
            poses.WriteByte(2);
            // The packet mixes a foreign object with the attacker's own. The server must judge
            // entry by entry: the pose of the victim's body is dropped, while the nail's pose
            // still reaches the bystander.
            foreach (var id in new[] { r.VictimBody.Id, r.AttackerNail.Id })
            {
                poses.WriteVarUInt((uint)id);
                PositionCodec.Write(poses, new Vector3(666, 0, 0));
                poses.WriteUInt32(RotationCodec.Pack(Quaternion.Identity));
            }
            var packet = new PacketWriter();
            packet.WriteFrame(poses.WrittenSpan);
            r.RawPacket(packet.ToArray(), Gravemoths.Net.Transport.TransportChannel.UnreliableSequenced);
            r.Rig.Step(3);
            Assert.True(r.VictimBody.IsMine);
            Assert.False(r.VictimBody.IsDestroyed);
            Assert.Equal(r.Victim.Actor, r.Bystander.Client.GetObject(r.VictimBody.Id)!.Owner);
            Assert.DoesNotContain(r.Bystander.Poses, p => p.ObjectId == r.VictimBody.Id);
            Assert.Contains(r.Bystander.Poses, p => p.ObjectId == r.AttackerNail.Id);
            // The owner must not be sent a pose for its own object either, or its body would jump.
            Assert.DoesNotContain(r.Victim.Poses, p => p.ObjectId == r.VictimBody.Id);
            Assert.Contains(NoticeCode.NotOwner, r.Attacker.Notices);
            Assert.Contains(r.Rig.ServerLog, l => l.Contains("refused") && l.Contains("destroy of object"));
            r.AssertOthersUnaffected();
        }),
        ["a stale or reused object ID"] = (null, r =>
        {
            // Built by hand so that the attacker can choose the object ID itself.
            byte[] Create(int id) => HostileRig.Message(ClientMessageType.Instantiate, w =>
            {
                w.WriteVarUInt((uint)id);
                w.WriteVarUInt(HostileRig.NailName);
                w.WriteVector3(Vector3.Zero);
                w.WriteQuaternion(Quaternion.Identity);
                w.WriteByte(0);
            });
            // Three bad IDs: one of the attacker's own that is in use, an unused one that belongs
            // to the victim's actor number, and the one of the victim's live body. Each earns its
            // own InvalidObjectId notice, hence the count of 3 below.
            r.Raw(Create(r.AttackerNail.Id), Create(WireFormat.MakeObjectId(r.Victim.Actor, 50)), Create(r.VictimBody.Id));
            r.Rig.Step(3);
            Assert.DoesNotContain(r.Bystander.Log, l => l.StartsWith("created:"));
            // Only the victim's body and the attacker's nail exist, as before.
            Assert.Equal(2, r.Bystander.Client.Objects.Count());
            Assert.Equal(3, r.Attacker.Notices.Count(n => n == NoticeCode.InvalidObjectId));
            r.AssertOthersUnaffected();
        }),
        ["a 10 MB message"] = (null, r =>
        {
            // 10 << 20 is 10,485,760 bytes, sent as one packet without a frame around it.
            r.RawPacket(new byte[10 << 20]);
            r.Rig.Step(3);
            r.AssertAttackerGone(DisconnectCause.MessageTooLarge);
            Assert.Contains("message too large", r.Attacker.LastDisconnectText);
            r.AssertOthersUnaffected();
        }),
        ["a huge string"] = (null, r =>
        {
            r.Raw(HostileRig.Call(HostileRig.PingName, CallScope.Others, w =>
            {
                w.WriteByte(1);
                w.WriteByte((byte)CallArgKind.String);
                // The length claims 2,147,483,647 bytes and only 100 follow. The cause is
                // MessageTooLarge and not ProtocolError, so the claimed length is refused as such,
                // before the missing bytes matter.
                w.WriteVarUInt(int.MaxValue);
                w.WriteBytes(new byte[100]);
            }));
            r.Rig.Step(3);
            r.AssertAttackerGone(DisconnectCause.MessageTooLarge);
            Assert.Empty(r.Bystander.Calls);
            r.AssertOthersUnaffected();
        }),
        ["an array length near 2^31"] = (null, r =>
        {
            r.Raw(HostileRig.Call(HostileRig.PingName, CallScope.Others, w =>
            {
                w.WriteByte(1);
                w.WriteByte((byte)CallArgKind.StringArray);
                // No element follows at all: the count of 2,147,483,646 must be enough for the
                // refusal, without an array of that size being made first.
                w.WriteVarUInt(int.MaxValue - 1);
            }));
            r.Rig.Step(3);
            r.AssertAttackerGone(DisconnectCause.MessageTooLarge);
            Assert.Empty(r.Bystander.Calls);
            r.AssertOthersUnaffected();
        }),
        ["a truncated packet, with the rest of the tick still processed"] = (null, r =>
        {
            // An honest call is sent in the same step as the broken packet and must still be
            // delivered.
            r.Bystander.Client.SendCall(1, "SameTick", CallScope.Others, 1);
            // The first byte announces 100 bytes, but only two come after it.
            r.RawPacket([100, (byte)ClientMessageType.Call, 1]);
            r.Rig.Step(3);
            r.AssertAttackerGone(DisconnectCause.ProtocolError);
            Assert.Equal("SameTick", Assert.Single(r.Victim.Calls).Name);
            r.AssertOthersUnaffected();
        }),
        ["an unknown message type"] = (null, r =>
        {
            // The first byte of a message is its type, and this one matches none, so the bytes
            // behind it are not interpreted.
            r.Raw([0xEE, 1, 2, 3]);
            r.Rig.Step(3);
            r.AssertAttackerGone(DisconnectCause.ProtocolError);
            r.AssertOthersUnaffected();
        }),
        ["an undeclared call name"] = (null, r =>
        {
            // 77 is a name number this connection never declared. That breaks the protocol and
            // ends the connection, unlike the next row, where the name is declared but not on the
            // server's list.
            r.Raw(HostileRig.Call(77, CallScope.AllViaServer, w => w.WriteByte(0)));
            r.Rig.Step(3);
            r.AssertAttackerGone(DisconnectCause.ProtocolError);
            Assert.Empty(r.Bystander.Calls);
            r.AssertOthersUnaffected();
        }),
        ["a call name the server does not know"] = (new RelayServerOptions { AllowedNames = new HashSet<string> { "Ping", "Nail", "StillFine", "Characters/Player" } }, r =>
        {
            r.Attacker.Client.SendCall(1, "Exploit", CallScope.AllViaServer);
            r.Rig.Step(3);
            Assert.Empty(r.Bystander.Calls);
            Assert.Empty(r.Victim.Calls);
            // The sender is told and stays in the room; the call goes to nobody.
            Assert.Contains(NoticeCode.UnknownName, r.Attacker.Notices);
            Assert.True(r.Attacker.Client.InRoom);
            r.AssertOthersUnaffected();
        }),
        ["wrong parameter kinds"] = (null, r =>
        {
            r.Raw(HostileRig.Call(HostileRig.PingName, CallScope.Others, w =>
            {
                w.WriteByte(1);
                // The kind is what is wrong here. The count before it is right and four bytes of
                // value follow, so the message is not refused for being cut short.
                w.WriteByte(99);
                w.WriteInt32(0);
            }));
            r.Rig.Step(3);
            r.AssertAttackerGone(DisconnectCause.ProtocolError);
            Assert.Empty(r.Bystander.Calls);
            r.AssertOthersUnaffected();
        }),
        ["a flood of calls or chat"] = (null, r =>
        {
            // All 200 calls leave before the rig steps, so they meet the server as one burst. What
            // gets through is the burst allowance plus the little that refills during the three
            // steps.
            for (var i = 0; i < 200; i++) r.Attacker.Client.SendCall(1, "GetMessage", CallScope.Others, "spam " + i);
            r.Rig.Step(3);
            Assert.InRange(r.Bystander.Calls.Count, 100, 125);
            Assert.Contains(NoticeCode.RateLimited, r.Attacker.Notices);
            Assert.True(r.Attacker.Client.InRoom);
            // One burst only costs the excess calls. Keeping it up, with as many as 1000 more
            // calls in five rounds, must end in a disconnect; the loop stops as soon as that has
            // happened.
            for (var round = 0; round < 5 && r.Attacker.Client.IsConnected; round++)
            {
                for (var i = 0; i < 200; i++) r.Attacker.Client.SendCall(1, "GetMessage", CallScope.Others, "spam");
                r.Rig.Step(2);
            }
            r.AssertAttackerGone(DisconnectCause.Flood);
            r.AssertOthersUnaffected();
        }),
        ["the heaviest honest gun play: full auto, shotgun blasts, poses, body poses and chat"] = (null, r =>
        {
            // One player's worst ten seconds: 5 s of a 12-shot full-auto gun (an effect and a hit each), then
            // 5 s of a shotgun whose 12 pellets' hits leave in one frame, all with 20 poses, body poses and chat.
            var sent = 0;
            // The actions below fire only when ms lands exactly on their interval, so
            // InProcessRig.StepMs has to reach the multiples of 80, 830, 150 and 1000. A step that
            // divides 10 does.
            for (var ms = 0; ms < 10_000; ms += InProcessRig.StepMs)
            {
                var c = r.Attacker.Client;
                // One shot every 80 ms is 12.5 a second, and each makes two calls, so 25 calls a
                // second from this gun alone.
                if (ms < 5000 && ms % 80 == 0)
                {
                    c.SendCall(1, "ShootEffectSynced", CallScope.AllViaServer);
                    c.SendCall(r.VictimBody, "TakeDamage", CallScope.AllViaServer, 14f);
                    sent += 2;
                }
                // The multiples of 830 from 5000 on are 5810, 6640 and so on up to 9960: six
                // blasts of 13 calls, each blast within a single frame.
                if (ms >= 5000 && ms % 830 == 0)
                {
                    c.SendCall(1, "ShootEffectSynced", CallScope.AllViaServer);
                    for (var pellet = 0; pellet < 12; pellet++) c.SendCall(r.VictimBody, "TakeDamage", CallScope.AllViaServer, 12f);
                    sent += 13;
                }
                if (ms % 150 == 0) { c.SendCall(r.AttackerNail, "BodyPose", CallScope.Others, false, true, 0.5f, ms); sent++; }
                if (ms % 1000 == 0) { c.SendCall(1, "GetMessage", CallScope.AllViaServer, "[LV1]attacker : go", false, true, false); sent++; }
                // The pose is set at every step, but about 200 reach the bystander in ten seconds,
                // or 20 a second, so they are thinned out on the way.
                c.SetPose(r.AttackerNail, new Vector3(ms / 1000f, 0, 0), Quaternion.Identity);
                r.Rig.Step();
            }
            r.Rig.Step(5);
            Assert.DoesNotContain(NoticeCode.RateLimited, r.Attacker.Notices);
            // Both scopes used here include the victim, so it must have received every call that
            // was counted. One dropped call would fail this even without a notice.
            Assert.Equal(sent, r.Victim.Calls.Count);
            Assert.InRange(r.Bystander.Poses.Count(p => p.ObjectId == r.AttackerNail.Id), 190, 210);
            Assert.True(r.Attacker.Client.InRoom);
            r.AssertOthersUnaffected();
        }),
        ["join and leave churn and floods of the other broadcast kinds"] = (null, r =>
        {
            for (var round = 0; round < 20 && r.Attacker.Client.IsConnected; round++)
            {
                // Each pass sends five messages together, so a round adds 125 and the 20 rounds at
                // most 2500. None of them is a call, so this reaches the limits on the other
                // kinds.
                for (var i = 0; i < 25; i++)
                    r.Raw(HostileRig.Message(ClientMessageType.LeaveRoom, _ => { }),
                        HostileRig.Message(ClientMessageType.JoinRoom, w => w.WriteString("H1")),
                        HostileRig.Message(ClientMessageType.SetNickname, w => w.WriteString("n" + i)),
                        HostileRig.Message(ClientMessageType.Destroy, w => w.WriteVarUInt((uint)r.AttackerNail.Id)),
                        HostileRig.Message(ClientMessageType.SetEmptyRoomTtl, w => w.WriteVarUInt(1000)));
                r.Rig.Step();
            }
            r.Rig.Step(3);
            r.AssertAttackerGone(DisconnectCause.Flood);
            Assert.Null(r.Victim.LastDisconnect);
            Assert.Null(r.Bystander.LastDisconnect);
            // The others may notice only a little of the churn before the attacker is cut off.
            Assert.True(r.Bystander.Log.Count(l => l.StartsWith("entered:", StringComparison.Ordinal)) <= 30);
            // The attacker is not the master, so its attempts to set the empty-room time change
            // nothing.
            Assert.Equal(0, r.Bystander.Client.Room!.TtlMs);
            r.AssertOthersUnaffected();
        }),
        ["join and leave churn into a room whose buffer is full"] = (new RelayServerOptions { CallsPerSecond = 10_000, CallBurst = 10_000, CallBytesPerSecond = 1e9, CallByteBurst = 1e9, MaxBufferedBytesPerPlayer = 2L << 20 }, r =>
        {
            var filler = new string('x', 3000);
            var buffered = 0;
            // The row lifts the rate limits, so only the 2 MiB share per player can stop this.
            // 2,097,152 / 3000 is about 699 calls, which the 800 tries are sure to exceed and
            // which the check for more than 600 leaves some slack.
            for (var i = 0; i < 800 && !r.Victim.Notices.Contains(NoticeCode.BufferFull); i++)
            {
                r.Victim.Client.SendCall(1, "SetState", CallScope.OthersBuffered, i, filler);
                if (i % 20 == 19) r.Rig.Step();
            }
            r.Rig.Step(3);
            Assert.Contains(NoticeCode.BufferFull, r.Victim.Notices);
            // A call refused for the full buffer must not be delivered live either. Otherwise this
            // count would be larger than what the joiner's replay holds below.
            buffered = r.Bystander.Calls.Count(c => c.Name == "SetState");
            Assert.True(buffered > 600, $"only {buffered} buffered");

            // The attacker churns through the room; every join starts a replay of about 2 MiB.
            var posesBefore = r.Bystander.Poses.Count;
            // Each round allows five steps before the attacker leaves again. The victim sets one
            // pose a round, and at least 8 of the 10 must arrive, so the replays may not crowd out
            // live traffic.
            for (var i = 0; i < 10; i++)
            {
                r.Raw(HostileRig.Message(ClientMessageType.LeaveRoom, _ => { }), HostileRig.Message(ClientMessageType.JoinRoom, w => w.WriteString("H1")));
                r.Victim.Client.SetPose(r.VictimBody, new Vector3(i, 0, 0), Quaternion.Identity);
                r.Rig.Step(5);
            }
            Assert.True(r.Bystander.Poses.Count - posesBefore >= 8, "poses stalled during the churn");

            // An honest newcomer gets the whole full buffer, in order, and stays.
            var joiner = r.Rig.Connect("joiner");
            joiner.Client.JoinRoom("H1");
            // The replay is sent in portions over many steps, so the wait is long but bounded.
            r.Rig.StepUntil(() => joiner.Log.Contains("replay-done"), 300);
            Assert.Contains("replay-done", joiner.Log);
            var replayed = joiner.Calls.Where(c => c.Name == "SetState").Select(c => c.Args[0].AsInt).ToList();
            // Comparing with 0, 1, 2 up to buffered - 1 catches a gap, a duplicate and a change of
            // order at once.
            Assert.Equal(Enumerable.Range(0, buffered), replayed);
            Assert.True(joiner.Client.InRoom);
            r.AssertOthersUnaffected();
        }),
        ["a joiner that stops reading in the middle of its replay while the room plays on"] = (new RelayServerOptions
        {
            CallsPerSecond = 10_000, CallBurst = 10_000, CallBytesPerSecond = 1e9, CallByteBurst = 1e9, MaxPendingReliable = 1_000_000, MaxQueuedBytesPerClient = 64 * 1024, ReplayWindowPackets = 4,
        }, r =>
        {
            // Some 200,000 characters are buffered, so with a window of 4 packets the replay is
            // still under way when the joiner stops reading. MaxPendingReliable is set so high
            // that the 64 KiB queue cap is the limit that trips.
            for (var i = 0; i < 200; i++)
            {
                r.Victim.Client.SendCall(1, "SetState", CallScope.OthersBuffered, i, new string('x', 1000));
                if (i % 5 == 4) r.Rig.Step();
            }
            r.Rig.Step(3);
            var joiner = r.Rig.Connect("stalled");
            joiner.Client.JoinRoom("H1");
            // One step lets the join start; more would bring the replay closer to its end before
            // the joiner stalls.
            r.Rig.Step();
            joiner.Polling = false;
            // Live traffic for the stalled joiner waits behind its replay, in our queue, which is capped.
            for (var i = 0; i < 400 && r.Rig.Server.ConnectionCount == 4; i++)
            {
                r.Victim.Client.SendCall(1, "Live", CallScope.AllViaServer, new string('y', 1000));
                if (i % 5 == 4) r.Rig.Step();
            }
            r.Rig.Step(2);
            // Only the stalled joiner is dropped; the rig's three clients remain.
            Assert.Equal(3, r.Rig.Server.ConnectionCount);
            Assert.Contains(r.Rig.ServerLog, l => l.Contains("stalled") && l.Contains(nameof(DisconnectCause.SlowConsumer)));
            r.AssertOthersUnaffected();
        }),
        ["one address opening connection after connection"] = (new RelayServerOptions { MaxConnectionsPerAddress = 4 }, r =>
        {
            var held = new List<RoomClient>();
            for (var i = 0; i < 10; i++)
            {
                // These clients are made outside the rig's own helpers, so the loop below has to
                // poll them after every step.
                var c = new RoomClient(r.Rig.Network.CreateClient(from: "one-address"), r.Rig.Clock);
                c.Connect("squatter-" + i, TestKeys.For("squatter-" + i));
                held.Add(c);
            }
            for (var i = 0; i < 20; i++)
            {
                r.Rig.Step();
                foreach (var c in held) c.Poll();
            }
            Assert.Equal(4, held.Count(c => c.IsConnected));
            Assert.Contains(r.Rig.ServerLog, l => l.Contains("refused a connection from one-address"));
            // The limit counts by address, so a client from another one still gets in while the
            // four are held.
            var honest = r.Rig.Connect("honest");
            Assert.True(honest.Client.IsConnected);
            foreach (var c in held) c.Dispose();
            r.AssertOthersUnaffected();
        }),
        ["squatting the server's room names by creating rooms and leaving them"] = (null, r =>
        {
            // The attacker has to be out of H1 before it can create rooms of its own.
            r.Attacker.Client.LeaveRoom();
            r.Rig.Step(2);
            for (var n = 1; n <= 10; n++)
            {
                // It asks for five minutes of life for each empty room. The server must not grant
                // that, as the check after 3.2 seconds shows.
                r.Attacker.Client.CreateRoom("Farmhouse" + n, new RoomOptions { EmptyRoomTtlMs = 300_000 });
                r.Rig.Step(2);
                r.Attacker.Client.LeaveRoom();
                r.Rig.Step(2);
            }
            // The rooms do linger for a while. Without this check the later count of 1 could also
            // mean that they were never created.
            Assert.True(r.Rig.Server.RoomCount > 1);
            r.Rig.StepMsFor(3200);
            Assert.Equal(1, r.Rig.Server.RoomCount);
            var searcher = r.Rig.Connect("searcher");
            searcher.Client.JoinRoom("Farmhouse1");
            r.Rig.Step(3);
            Assert.Contains("join-failed:" + RoomError.NotFound, searcher.Log);
            // Not being found is not enough: the name must also be free to create again.
            searcher.Client.CreateRoom("Farmhouse1", new RoomOptions());
            r.Rig.Step(3);
            Assert.True(searcher.Client.InRoom);
            r.AssertOthersUnaffected();
        }),
        ["squatting every room name with closed rooms whose creators stay in them"] = (null, r =>
        {
            var squatters = new List<TestClient>();
            for (var n = 1; n <= 10; n++)
            {
                // The ten users have different IDs and keys, and share only their address.
                var transport = r.Rig.Network.CreateClient(from: "squat-address");
                var c = new TestClient("squatter" + n, transport, new RoomClient(transport, r.Rig.Clock));
                r.Rig.AddPoller(c.Client.Poll);
                c.Client.Connect("squatter-" + n, TestKeys.For("squatter-" + n));
                squatters.Add(c);
            }
            r.Rig.StepUntil(() => squatters.All(c => c.Client.IsConnected), 50);
            // Rooms are requested only once all ten are connected. Each is closed and has one
            // place, so nobody else could use it.
            foreach (var (c, n) in squatters.Select((c, i) => (c, i + 1)))
                c.Client.CreateRoom("Farmhouse" + n, new RoomOptions { IsOpen = false, MaxPlayers = 1 });
            r.Rig.Step(3);
            // Ten users with one room each still stop at 8, while the searcher below can create
            // one right away, so the limit goes by address and not by user or for the whole
            // server.
            Assert.Equal(8, squatters.Count(c => c.Client.InRoom));
            Assert.Contains(squatters, c => c.Log.Contains("create-failed:" + RoomError.TooManyRooms));
            // The game's search still finds a name it can create.
            var searcher = r.Rig.Connect("searcher");
            searcher.Client.CreateRoom("Farmhouse9", new RoomOptions());
            r.Rig.Step(3);
            Assert.True(searcher.Client.InRoom);
            r.AssertOthersUnaffected();
        }),
        ["creations beyond a player's quota of objects"] = (new RelayServerOptions { Limits = new NetLimits { MaxObjectsPerPlayer = 50 }, CallsPerSecond = 10_000, CallBurst = 10_000, CallBytesPerSecond = 1e9, CallByteBurst = 1e9 }, r =>
        {
            for (var i = 0; i < 100; i++) r.Attacker.Client.Instantiate("Characters/Player", Vector3.Zero, Quaternion.Identity);
            r.Rig.Step(5);
            Assert.Contains(NoticeCode.BufferFull, r.Attacker.Notices);
            // The quota ends the creations for everyone: the bystander sees 50 of this player's
            // objects, not the 100 that were asked for.
            Assert.Equal(50, r.Bystander.Client.Objects.Count(o => o.CreatorActor == r.Attacker.Actor));
            // A client builds no more of one player's objects than its own quota, whatever a server sends.
            var transport = r.Rig.Network.CreateClient();
            // This client has a smaller quota than the server. Of the attacker's 50 objects it
            // builds 20 and counts the other 30 as refused.
            var wary = new TestClient("wary", transport, new RoomClient(transport, r.Rig.Clock, new NetLimits { MaxObjectsPerPlayer = 20 }));
            wary.Client.Connect("user-wary", TestKeys.For("wary"), "wary");
            // The client was not added to the rig's pollers, so each step is followed by a poll by
            // hand.
            for (var i = 0; i < 20 && !wary.Client.IsConnected; i++) { r.Rig.Step(); wary.Client.Poll(); }
            wary.Client.JoinRoom("H1");
            for (var i = 0; i < 30; i++) { r.Rig.Step(); wary.Client.Poll(); }
            Assert.Equal(20, wary.Client.Objects.Count(o => o.CreatorActor == r.Attacker.Actor));
            Assert.Equal(30, wary.Client.RefusedObjects);
            // The quota is counted for each creator, so the victim's body is built although the
            // attacker's share is used up.
            Assert.NotNull(wary.Client.GetObject(r.VictimBody.Id));
            r.AssertOthersUnaffected();
        }),
        ["connections that fill the name table, then go"] = (new RelayServerOptions { Limits = new NetLimits { MaxNames = 100 } }, r =>
        {
            var fillers = new List<TestClient> { r.Attacker };
            for (var i = 0; i < 3; i++) fillers.Add(r.Rig.InRoom("filler" + i, "H1"));
            // The filler's name is part of each junk name, so no two clients share one: 4 clients
            // with 40 names each ask for 160 places in a table of 100.
            foreach (var f in fillers)
                for (var n = 0; n < 40; n++) f.Client.SendCall(1, $"Junk{f.Name}{n}", CallScope.Others);
            r.Rig.Step(5);
            // Each brings in at most its allowance; the table stops at its size.
            Assert.Contains(NoticeCode.NameTableFull, r.Attacker.Notices);
            Assert.InRange(r.Rig.Server.NameCount, 90, 100);
            foreach (var f in fillers) f.Client.Disconnect();
            r.Rig.Step(5);
            // A name goes when the connections that brought it in have gone, leaving at most the
            // few still in use by the others.
            Assert.InRange(r.Rig.Server.NameCount, 0, 10);
            // A name nobody has used yet proves that the table has room again.
            r.Victim.Client.SendCall(1, "BrandNewName", CallScope.Others, 1);
            r.Rig.Step(3);
            Assert.Contains(r.Bystander.Calls, c => c.Name == "BrandNewName");
            r.AssertOthersUnaffected();
        }),
        ["a game server's own names are in its table from the start and no flood of junk displaces them"] = (new RelayServerOptions
        {
            AllowedNames = new HashSet<string> { "Ping", "Nail", "StillFine", "Characters/Player", "TakeDamage" },
            Limits = new NetLimits { MaxNames = 5 },
        }, r =>
        {
            // The five allowed names already fill the table of 5, so none of the 50 junk names can
            // find a place.
            for (var n = 0; n < 50; n++) r.Attacker.Client.SendCall(1, "Junk" + n, CallScope.Others);
            r.Rig.Step(3);
            Assert.Equal(5, r.Rig.Server.NameCount);
            // This is the first use of TakeDamage in the row, and it works because the name was in
            // the table beforehand.
            r.Victim.Client.SendCall(r.VictimBody, "TakeDamage", CallScope.AllViaServer, 10f);
            r.Rig.Step(3);
            Assert.Contains(r.Bystander.Calls, c => c.Name == "TakeDamage");
            Assert.DoesNotContain(r.Bystander.Calls, c => c.Name.StartsWith("Junk", StringComparison.Ordinal));
            r.AssertOthersUnaffected();
        }),
        ["a member whose game stopped taking messages while the room talks on"] = (null, r =>
        {
            var transport = r.Rig.Network.CreateClient();
            // The cap of 64 KiB on the inbox belongs to this client and not to the server.
            var frozen = new TestClient("frozen", transport, new RoomClient(transport, r.Rig.Clock, new NetLimits { MaxInboxBytes = 64 * 1024 }));
            r.Rig.AddPoller(frozen.Client.Poll);
            frozen.Client.Connect("user-frozen", TestKeys.For("frozen"), "frozen");
            r.Rig.StepUntil(() => frozen.Client.IsConnected, 50);
            frozen.Client.JoinRoom("H1");
            r.Rig.StepUntil(() => frozen.Client.InRoom, 50);
            // As a scene load that never ends would leave it.
            frozen.Client.IsMessageQueueRunning = false;
            // At 1000 characters each, the inbox is full after about 65 of the 200 calls.
            for (var i = 0; i < 200 && frozen.LastDisconnect == null; i++)
            {
                r.Victim.Client.SendCall(1, "GetMessage", CallScope.AllViaServer, new string('m', 1000), false, true, false);
                r.Rig.Step();
            }
            Assert.Equal(DisconnectCause.SlowConsumer, frozen.LastDisconnect);
            Assert.Contains("stopped taking messages", frozen.LastDisconnectText);
            r.Rig.Step(3);
            // The server has removed the member too, and the room is back to its first three.
            Assert.Equal(3, r.Bystander.Client.Room!.PlayerCount);
            r.AssertOthersUnaffected();
        }),
        ["one client's buffered calls filling the room's buffer"] = (new RelayServerOptions { CallsPerSecond = 100_000, CallBurst = 100_000, CallBytesPerSecond = 1e9, CallByteBurst = 1e9 }, r =>
        {
            var filler = new string('x', 4000);
            // 300 calls of 4000 characters come to 1.2 million. The row lifts the rate limits, so
            // the attacker's share of the buffer is what stops them.
            for (var i = 0; i < 300; i++)
            {
                r.Attacker.Client.SendCall(1, "GetMessage", CallScope.OthersBuffered, filler, false, false, false);
                if (i % 20 == 19) r.Rig.Step();
            }
            r.Rig.Step(3);
            Assert.Contains(NoticeCode.BufferFull, r.Attacker.Notices);
            Assert.Contains(r.Rig.ServerLog, l => l.Contains("buffer share full"));
            // The others' buffered calls still go through and reach a newcomer.
            r.Victim.Client.SendCall(1, "SetState", CallScope.OthersBuffered, 1, "after");
            r.Rig.Step(3);
            Assert.DoesNotContain(NoticeCode.BufferFull, r.Victim.Notices);
            var joiner = r.Rig.Connect("joiner");
            joiner.Client.JoinRoom("H1");
            r.Rig.StepMsFor(1000);
            Assert.Contains(joiner.Calls, c => c.Name == "SetState");
            r.AssertOthersUnaffected();
        }),
        ["the largest calls as often as the count allows"] = (null, r =>
        {
            // Seven strings of 4000 make 28,000 characters a call, and 120 calls more than 3
            // million. The limit on bytes bites long before the number of calls would.
            var big = Enumerable.Range(0, 7).Select(_ => (CallArg)new string('x', 4000)).ToArray();
            for (var i = 0; i < 120; i++) r.Attacker.Client.SendCall(1, "Flood", CallScope.Others, big);
            r.Rig.Step(5);
            // A burst's worth of bytes goes through; the rest is dropped at the server, not queued for the others.
            var got = r.Bystander.Calls.Count(c => c.Name == "Flood");
            Assert.InRange(got, 1, 8);
            Assert.Contains(NoticeCode.RateLimited, r.Attacker.Notices);
            r.AssertOthersUnaffected();
        }),
        ["buffered calls piling up"] = (new RelayServerOptions { MaxBufferedEntriesPerRoom = 100, CallsPerSecond = 100_000, CallBurst = 100_000, CallBytesPerSecond = 1e9, CallByteBurst = 1e9 }, r =>
        {
            // The calls are tiny, so the cap of 100 entries in the room is reached and not the one
            // on bytes.
            for (var i = 0; i < 150; i++) r.Attacker.Client.SendCall(1, "Pile", CallScope.OthersBuffered, i);
            r.Rig.Step(3);
            Assert.Contains(NoticeCode.BufferFull, r.Attacker.Notices);
            Assert.Contains(r.Rig.ServerLog, l => l.Contains("buffer full"));
            // Three entries were already buffered (two creations and nothing else); the rest fill the cap.
            var kept = r.Bystander.Calls.Count;
            // The cap of 100 less the two creations leaves 98 calls. The bystander saw just those
            // live, so a call that could not be buffered was not sent to anyone.
            Assert.Equal(98, kept);
            var joiner = r.Rig.Connect("joiner");
            joiner.Client.JoinRoom("H1");
            r.Rig.StepMsFor(1000);
            Assert.Contains("replay-done", joiner.Log);
            // The newcomer's replay matches what the others saw live.
            Assert.Equal(kept, joiner.Calls.Count);
            r.AssertOthersUnaffected();
        }),
        ["a client that stops reading"] = (new RelayServerOptions { MaxPendingReliable = 20 }, r =>
        {
            // The attacker stays connected but takes nothing in, so reliable messages to it go
            // unconfirmed. The 40 calls are twice the 20 the row allows to be pending.
            r.Attacker.Polling = false;
            for (var i = 0; i < 40; i++)
            {
                r.Victim.Client.SendCall(1, "Tick", CallScope.Others, i);
                r.Rig.Step();
            }
            r.Rig.Step(2);
            Assert.Contains(r.Rig.ServerLog, l => l.Contains("SlowConsumer"));
            Assert.Equal(2, r.Bystander.Client.Room!.PlayerCount);
            // The bystander misses none of the calls: waiting for one reader does not hold up the
            // rest.
            Assert.Equal(40, r.Bystander.Calls.Count(c => c.Name == "Tick"));
            r.AssertOthersUnaffected();
        }),
        ["a client that vanishes and comes back"] = (null, r =>
        {
            // Read beforehand, since the log line checked below names the actor number the victim
            // had in the room.
            var vanished = r.Victim.Actor;
            ((InProcessClientTransport)r.Victim.Transport).Vanish();
            r.Victim.Polling = false;
            // There is no goodbye from a vanished client, so the server learns of it only by
            // silence. The wait has to outlast its time-out.
            r.Rig.StepMsFor(2200);
            Assert.Contains("player-left:" + vanished, r.Bystander.Log);
            // Mastership passes on, and the victim's body leaves the room together with it.
            Assert.True(r.Bystander.Client.IsMasterClient);
            Assert.Null(r.Bystander.Client.GetObject(r.VictimBody.Id));
            // The same user ID with the same key matches the binding, so the player gets back in.
            var back = r.Rig.Connect("victim-again", r.Victim.UserId, TestKeys.For("victim"));
            back.Client.JoinRoom("H1");
            r.Rig.Step(3);
            Assert.True(back.Client.InRoom);
            Assert.Equal(r.Victim.UserId, r.Bystander.Client.Room!.GetPlayer(back.Actor)!.UserId);
        }),
        ["a client that drops and signs in again before the time-out"] = (null, r =>
        {
            var old = r.Victim.Actor;
            ((InProcessClientTransport)r.Victim.Transport).Vanish();
            r.Victim.Polling = false;
            // No time is allowed to pass here, so the server still holds the old connection.
            var back = r.Rig.Connect("victim-again", r.Victim.UserId, TestKeys.For("victim"));
            // The sign-in itself removes the old player, before the new connection has even joined
            // a room.
            Assert.Contains("player-left:" + old, r.Bystander.Log);
            back.Client.JoinRoom("H1");
            r.Rig.Step(3);
            // Three and not four: the old self does not stay behind next to the new one.
            Assert.Equal(3, r.Bystander.Client.Room!.PlayerCount);
        }),
        ["the master leaving mid-match"] = (null, r =>
        {
            // Only the master may mark scene objects for takeover, and here that is the victim.
            Assert.True(r.Victim.Client.AllowSceneTakeover([12]));
            r.Rig.Step(2);
            var prop = r.Bystander.Client.SceneObject(12);
            Assert.Equal(r.Victim.Actor, prop.Owner);
            r.Victim.Client.Disconnect();
            r.Rig.Step(3);
            Assert.True(r.Bystander.Client.IsMasterClient);
            // The scene object outlives its owner and goes to the new master, and the attacker's
            // copy must agree on who that is.
            Assert.True(prop.IsMine);
            Assert.Equal(r.Bystander.Actor, r.Attacker.Client.SceneObject(12).Owner);
            // A call on the prop checks that it still works after the change of owner.
            r.Bystander.Client.SendCall(12, "DamageProp", CallScope.AllViaServer, 10f);
            r.Rig.Step(3);
            Assert.Single(r.Attacker.Calls, c => c.Name == "DamageProp");
            Assert.Contains("disconnected:" + DisconnectCause.ClientDisconnect, r.Victim.Log);
        }),
        ["destroy or takeover of the master's controllers, and takeover marks from a member"] = (null, r =>
        {
            byte[] Transfer(int id) => HostileRig.Message(ClientMessageType.TransferOwnership, w =>
            {
                w.WriteVarUInt((uint)id);
                w.WriteVarUInt((uint)r.Attacker.Actor);
            });
            // One packet tries all three on controller 1: mark it for takeover, take it, destroy
            // it. The mark comes from a member who is not master, so it has no effect and the
            // takeover behind it fails too.
            r.Raw(HostileRig.Message(ClientMessageType.AllowSceneTakeover, w =>
                {
                    w.WriteVarUInt(1);
                    w.WriteVarUInt(1);
                }),
                Transfer(1),
                HostileRig.Message(ClientMessageType.Destroy, w => w.WriteVarUInt(1)));
            r.Rig.Step(3);
            // The master's own props can be carried, but only the master removes one (a member would take a
            // barricade over only to delete it); its controllers cannot be taken at all.
            r.Victim.Client.AllowSceneTakeover([12]);
            r.Rig.Step(2);
            // After the master's mark the same request succeeds for object 12, so the refusal for
            // object 1 was not for a malformed message.
            r.Raw(Transfer(12));
            r.Rig.Step(2);
            // By now the attacker owns object 12, and the destroy is refused all the same.
            r.Raw(HostileRig.Message(ClientMessageType.Destroy, w => w.WriteVarUInt(12)));
            r.Rig.Step(3);
            Assert.Equal(r.Victim.Actor, r.Bystander.Client.SceneObject(1).Owner);
            Assert.False(r.Bystander.Client.SceneObject(1).IsDestroyed);
            Assert.Equal(r.Attacker.Actor, r.Bystander.Client.SceneObject(12).Owner);
            Assert.False(r.Bystander.Client.SceneObject(12).IsDestroyed);
            // A buffered call on object 1 shows that the server still keeps the controller too:
            // the newcomer gets both the object and the call.
            r.Victim.Client.SendCall(1, "SendInfo", CallScope.AllBufferedViaServer, 3);
            r.Rig.Step(2);
            var joiner = r.Rig.InRoom("joiner", "H1");
            r.Rig.Step(3);
            Assert.False(joiner.Client.SceneObject(1).IsDestroyed);
            Assert.Equal(r.Victim.Actor, joiner.Client.SceneObject(1).Owner);
            Assert.Contains(joiner.Calls, c => c.Name == "SendInfo" && c.ObjectId == 1);
            Assert.False(joiner.Client.SceneObject(12).IsDestroyed);
            // Refused requests of this sort do not end the connection.
            Assert.True(r.Attacker.Client.IsConnected);
            r.AssertOthersUnaffected();
        }),
        ["the server killed mid-match"] = (null, r =>
        {
            // The clients get no goodbye and must find out by silence, so the cause is Timeout
            // after a little over two seconds.
            r.Rig.KillServer();
            r.Rig.StepMsFor(2100);
            Assert.Equal(DisconnectCause.Timeout, r.Victim.LastDisconnect);
            Assert.Equal(DisconnectCause.Timeout, r.Bystander.LastDisconnect);
            r.Victim.Client.Reconnect();
            r.Rig.Step(10);
            // A failed reconnect is reported as ConnectionFailed, which a game can tell from the
            // Timeout before it.
            Assert.Equal(DisconnectCause.ConnectionFailed, r.Victim.LastDisconnect);
        }),
    };

    /// <summary>
    /// Only the names go to xUnit: strings can be serialized, so each row is listed and run by
    /// itself, while the delegates stay in Cases.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Hostile_input_disturbs_only_its_sender(string situation)
    {
        var (options, run) = Cases[situation];
        // Each row gets a new rig, and it is disposed even when an assertion in the script throws.
        using var rig = new HostileRig(options);
        run(rig);
    }
}
