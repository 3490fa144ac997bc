/*
 * Handles what members do with a room's objects: calls, creation, destruction, ownership, takeover
 * marks and poses. Malformed messages throw ProtocolException, while well-formed ones the room's
 * rules forbid are dropped, often with a notice to the sender. Buffered calls and creations must
 * pass TryBuffer, which keeps them for late joiners, before anyone receives them. Outgoing
 * messages are built in the shared _scratch by Begin, so one must be appended to its receivers
 * before the next is begun; _scratch2 holds side data such as name definitions meanwhile.
 */
using System.Numerics;
using Gravemoths.Net.Protocol;

namespace Gravemoths.Net.Server;

public sealed partial class RelayServer
{
    /// <summary>A pose entry after its object ID: position, then the packed rotation.</summary>
    private const int PoseEntryTail = PositionCodec.Bytes + 4;

    private void HandleCall(ServerSession session, ref PacketReader reader)
    {
        var objectId = (int)reader.ReadVarUInt();
        var nameLocal = reader.ReadVarUInt();
        var scope = reader.ReadByte();
        if (scope > CallScopeWire.AllBufferedViaServer) throw new ProtocolException("unknown scope");
        // The arguments are checked but not decoded into values; their start is remembered so that
        // the same bytes can be copied into the outgoing message.
        var argsStart = reader.Position;
        CallArgsCodec.Validate(ref reader, _limits);
        End(ref reader);
        // Throws for an ID the client never declared, even outside a room, and gives -1 for a name
        // that was declared but refused. The second case is no protocol error and gets a notice
        // further down.
        var nameId = ResolveName(session, nameLocal);
        var room = session.Room;
        if (room == null)
        {
            Notice(session, NoticeCode.NotInRoom, "call outside a room");
            return;
        }
        if (nameId < 0)
        {
            Notice(session, NoticeCode.UnknownName, "unknown call name");
            LogRefusal(session, "call of an unknown name");
            return;
        }
        if (!room.ObjectExists(objectId))
        {
            // Usually a call that crossed the object's destruction; harmless, but never relayed.
            LogRefusal(session, $"call {_names[nameId]} on missing object {objectId}");
            return;
        }

        // The header is written anew: the actor comes from the session, so a client cannot speak
        // for another, and the client's own name ID becomes the server's. A client's name 0 may be
        // 17 in the server's table, and 17 is what receivers are told.
        var w = Begin(ServerMessageType.Call);
        w.WriteVarUInt((uint)session.Actor);
        w.WriteVarUInt((uint)objectId);
        w.WriteVarUInt((uint)nameId);
        w.WriteByte(scope);
        w.WriteBytes(reader.Slice(argsStart, reader.Position));

        // Buffering comes before relaying: if the buffer refuses the call, nobody gets it, and
        // members present and late joiners do not end up with different histories. The payload is
        // copied with ToArray because the writer's memory is used again for the next message.
        if (CallScopeWire.IsBuffered(scope) && !TryBuffer(session, room, new BufferedEntry
            {
                Kind = BufferedEntryKind.Call,
                SenderActor = session.Actor,
                ObjectId = objectId,
                NameId = nameId,
                Payload = w.ToArray(),
            }))
            return;

        var payload = w.WrittenSpan;
        // One receiver, which may be the sender itself if it is the master. If the master is not
        // among the players, the call is dropped.
        if (scope == CallScopeWire.MasterClient)
        {
            var master = room.FindPlayer(room.MasterActor);
            if (master != null) Deliver(master, nameId, payload);
            return;
        }
        // The sender is skipped below unless its scope includes it. A call that is not buffered
        // still goes to a member who is replaying, since no replay would bring it.
        var includeSender = CallScopeWire.IncludesSender(scope);
        var buffered = CallScopeWire.IsBuffered(scope);
        foreach (var p in room.Players)
        {
            // A joiner still replaying gets a buffered call through its replay, in the buffer's order.
            if (buffered && p.Replaying) continue;
            if (includeSender || p != session) Deliver(p, nameId, payload);
        }
    }

    private void Deliver(ServerSession receiver, int nameId, ReadOnlySpan<byte> payload)
    {
        // The name's definition has to be queued before the message that uses it. EnsureName
        // builds it in _scratch2, so a payload that is a view of _scratch stays intact; a view of
        // _scratch2 must not be passed in.
        EnsureName(receiver, nameId);
        receiver.Reliable.Append(payload);
        DeliveredMessages++;
    }

    /// <summary>Keeps an entry for late joiners unless the room's buffer is at its cap, in which case the sender is told and nothing is relayed.</summary>
    private bool TryBuffer(ServerSession session, ServerRoom room, BufferedEntry entry)
    {
        // For a sender without entries this leaves own at zero entries and zero bytes, so the
        // first one needs no special case.
        room.BufferedBySender.TryGetValue(entry.SenderActor, out var own);
        // Counts are tested with >= because this entry adds one, bytes with > after adding its
        // size, so a buffer may be filled exactly: with a cap of 1,000 bytes and 900 held, an
        // entry of 100 fits and one of 101 does not. The third test spans all rooms of the server.
        bool roomFull = room.BufferedCount >= _options.MaxBufferedEntriesPerRoom || room.BufferedBytes + entry.Bytes > _options.MaxBufferedBytesPerRoom
            || _bufferedBytesTotal + entry.Bytes > _options.MaxBufferedBytesTotal;
        // A separate share for each sender keeps one member from using up the room's whole buffer.
        bool shareFull = own.Count >= _options.MaxBufferedEntriesPerPlayer || own.Bytes + entry.Bytes > _options.MaxBufferedBytesPerPlayer;
        if (roomFull || shareFull)
        {
            // When both limits are reached the room's is named, and the limit on all rooms
            // together is reported as the room's too.
            Notice(session, NoticeCode.BufferFull, roomFull ? "the room's buffer is full; buffered message refused" : "your share of the room's buffer is full; buffered message refused");
            if (room.BufferedCount % 100 == 0 || session.LogsInWindow == 0)
                LogRefusal(session, roomFull
                    ? $"room {room.Name} buffer full ({room.BufferedCount} entries, {room.BufferedBytes} bytes)"
                    : $"room {room.Name} buffer share full for actor {entry.SenderActor} ({own.Count} entries, {own.Bytes} bytes)");
            return false;
        }
        // From here the entry is accepted, and the list, the name's reference and the totals for
        // room, sender and server change together. Whatever removes an entry must take back all of
        // them, or the limits above drift.
        room.Buffer.Add(entry);
        // The entry holds the name by its ID, so the name must stay in the table even after the
        // connection that declared it has gone.
        HoldName(entry.NameId);
        room.BufferedCount++;
        room.BufferedBytes += entry.Bytes;
        // The value in own is a copy, so the new totals have to be stored back.
        room.BufferedBySender[entry.SenderActor] = (own.Count + 1, own.Bytes + entry.Bytes);
        _bufferedBytesTotal += entry.Bytes;
        return true;
    }

    private void HandleInstantiate(ServerSession session, ref PacketReader reader)
    {
        var objectId = (int)reader.ReadVarUInt();
        var templateLocal = reader.ReadVarUInt();
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        var flags = reader.ReadByte();
        End(ref reader);
        var templateId = ResolveName(session, templateLocal);
        var room = session.Room;
        if (room == null)
        {
            Notice(session, NoticeCode.NotInRoom, "creation outside a room");
            return;
        }
        if (templateId < 0)
        {
            Notice(session, NoticeCode.UnknownName, "unknown template name");
            return;
        }
        // The counter must be higher than the last accepted one, though gaps are allowed: after 7,
        // both 8 and 12 pass, while 7 is refused even if its object was destroyed long ago.
        if (WireFormat.ActorOf(objectId) != session.Actor || WireFormat.CounterOf(objectId) <= session.LastObjectCounter)
        {
            // Object IDs carry their creator and only grow, so none is ever reused within a room.
            Notice(session, NoticeCode.InvalidObjectId, $"object ID {objectId} is not a fresh ID of actor {session.Actor}");
            LogRefusal(session, $"stale or foreign object ID {objectId}");
            return;
        }
        // NaN or infinity would be sent to the other members and kept for late joiners, so it is
        // treated as a protocol error and not just refused.
        if (!IsFinite(position) || !IsFinite(rotation)) throw new ProtocolException("position or rotation not finite");
        if (room.Objects.Count >= _options.MaxObjectsPerRoom)
        {
            Notice(session, NoticeCode.BufferFull, "the room holds its most objects");
            return;
        }
        // Counts objects this member created and that still exist, whoever owns them now; giving
        // one away does not free a place.
        if (session.CreatedObjects >= _limits.MaxObjectsPerPlayer)
        {
            Notice(session, NoticeCode.BufferFull, $"you have {_limits.MaxObjectsPerPlayer} objects in the room already");
            LogRefusal(session, "creation over its quota of objects");
            return;
        }
        // Creator and Owner start out equal. A transfer changes Owner, while Creator stays so that
        // Uncreate knows whose quota to give back. Only the lowest bit of flags is read: 3 sets
        // Takeover, 2 does not.
        var obj = new ServerObject
        {
            Id = objectId,
            TemplateNameId = templateId,
            Creator = session.Actor,
            Owner = session.Actor,
            Takeover = (flags & 1) != 0,
            Position = position,
            Rotation = rotation,
        };
        // The last check, made before the session or the room changes, so a refused creation
        // leaves its ID unused and the client may try it again. The entry and room.Objects share
        // one ServerObject, so a later change of owner shows in both.
        if (!TryBuffer(session, room, new BufferedEntry { Kind = BufferedEntryKind.Instantiate, SenderActor = session.Actor, ObjectId = objectId, NameId = templateId, Object = obj }))
            return;
        session.LastObjectCounter = WireFormat.CounterOf(objectId);
        session.CreatedObjects++;
        room.Objects[objectId] = obj;
        // Leaves the message in _scratch, from which the next line takes it. Replaying members are
        // passed over below because the creation is already in the buffer they replay from.
        WriteInstantiated(obj);
        var span = _scratch.WrittenSpan;
        foreach (var p in room.Players)
            if (p != session && !p.Replaying) Deliver(p, templateId, span);
    }

    private void WriteInstantiated(ServerObject obj)
    {
        var w = Begin(ServerMessageType.Instantiated);
        w.WriteVarUInt((uint)obj.Id);
        w.WriteVarUInt((uint)obj.TemplateNameId);
        w.WriteVector3(obj.Position);
        w.WriteQuaternion(obj.Rotation);
        // The present owner, which after a transfer is no longer the creator.
        w.WriteVarUInt((uint)obj.Owner);
        w.WriteByte(obj.Takeover ? (byte)1 : (byte)0);
    }

    /// <summary>
    /// False for NaN and both infinities, so one bad component is enough to fail the whole vector.
    /// </summary>
    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void HandleDestroy(ServerSession session, ref PacketReader reader)
    {
        var objectId = (int)reader.ReadVarUInt();
        End(ref reader);
        var room = session.Room;
        if (room == null) return;
        if (!room.ObjectExists(objectId))
        {
            LogRefusal(session, $"destroy of missing object {objectId}");
            return;
        }
        // For objects created in play the owner decides, not the creator. Scene objects, with IDs
        // below SceneObjectLimit, follow the stricter rules in the next block.
        if (objectId >= WireFormat.SceneObjectLimit && room.OwnerOf(objectId) != session.Actor)
        {
            Notice(session, NoticeCode.NotOwner, $"object {objectId} is not yours");
            LogRefusal(session, $"destroy of object {objectId} owned by actor {room.OwnerOf(objectId)}");
            return;
        }
        if (objectId < WireFormat.SceneObjectLimit)
        {
            if (!room.TakeoverSceneObjects.Contains(objectId))
            {
                // The master's controllers live as long as the scene: destroying one would stop the match for every joiner.
                Notice(session, NoticeCode.NotOwner, $"scene object {objectId} cannot be destroyed");
                LogRefusal(session, $"destroy of scene object {objectId}, which is not open to takeover");
                return;
            }
            // Anyone may take such an object over, so owning it proves nothing: the scene's objects are the
            // room's, and only its master removes one.
            if (session.Actor != room.MasterActor)
            {
                Notice(session, NoticeCode.NotMaster, $"only the master client destroys scene object {objectId}");
                LogRefusal(session, $"destroy of scene object {objectId} by a member who is not the master");
                return;
            }
            // A scene object has no entry in room.Objects to take out, so its destruction has to
            // be recorded in a set of its own.
            room.DestroyedSceneObjects.Add(objectId);
            room.SceneOwners.Remove(objectId);
        }
        else if (room.Objects.Remove(objectId, out var gone)) Uncreate(room, gone);
        // RemoveBuffered takes a list, so the shared _ids is filled with this one ID. Entries left
        // in the buffer would tell late joiners of an object that is gone.
        _ids.Clear();
        _ids.Add(objectId);
        RemoveBuffered(room, -1, _ids);
        Broadcast(room, WriteIdMessage(ServerMessageType.Destroyed, objectId, -1), session);
    }

    /// <summary>Gives a creator its quota back when one of its objects goes.</summary>
    private static void Uncreate(ServerRoom room, ServerObject obj)
    {
        // The quota goes back to the creator even if someone else destroyed the object: if actor 2
        // created it and actor 5 took it over and destroyed it, actor 2's count drops. A creator
        // who has left is not found and is skipped, and the count does not fall below zero.
        if (room.FindPlayer(obj.Creator) is { CreatedObjects: > 0 } creator) creator.CreatedObjects--;
    }

    private void HandleTransfer(ServerSession session, ref PacketReader reader)
    {
        var objectId = (int)reader.ReadVarUInt();
        var newOwner = (int)reader.ReadVarUInt();
        End(ref reader);
        var room = session.Room;
        if (room == null || !room.ObjectExists(objectId))
        {
            if (room != null) LogRefusal(session, $"transfer of missing object {objectId}");
            return;
        }
        var current = room.OwnerOf(objectId);
        var isScene = objectId < WireFormat.SceneObjectLimit;
        // The indexer relies on the ObjectExists check above; for an ID missing from the
        // dictionary it would throw.
        var takeover = isScene ? room.TakeoverSceneObjects.Contains(objectId) : room.Objects[objectId].Takeover;
        // A scene object not opened to takeover stays the master's whoever asks, the master included.
        var allowed = room.FindPlayer(newOwner) != null && (!isScene || takeover)
            && (current == session.Actor || (takeover && newOwner == session.Actor));
        // The new owner must be in the room, and a scene object must be open to takeover. Then
        // either the present owner gives the object to anyone, or a member takes a takeover object
        // for itself: actor 3 may claim one from actor 2, but may not hand it to actor 4.
        if (!allowed)
        {
            // The correction sent after this notice names 0 as the owner of a scene object without
            // an entry in SceneOwners, and the actor from OwnerOf otherwise.
            Notice(session, NoticeCode.NotOwner, $"cannot give object {objectId} to actor {newOwner}");
            LogRefusal(session, $"ownership transfer of object {objectId} refused");
            // Tell the sender who really owns it, in case it already acted as the owner.
            session.Reliable.Append(WriteIdMessage(ServerMessageType.OwnerChanged, objectId, isScene && !room.SceneOwners.ContainsKey(objectId) ? 0 : current).WrittenSpan);
            return;
        }
        if (isScene) room.SceneOwners[objectId] = newOwner;
        else room.Objects[objectId].Owner = newOwner;
        Broadcast(room, WriteIdMessage(ServerMessageType.OwnerChanged, objectId, newOwner), null);
    }

    private void HandleAllowSceneTakeover(ServerSession session, ref PacketReader reader)
    {
        var count = reader.ReadCount(WireFormat.MaxIdsPerMessage, "scene object count");
        _ids.Clear();
        for (var i = 0; i < count; i++)
        {
            var id = (int)reader.ReadVarUInt();
            // The cast can turn a very large ID negative, which the first test catches along with
            // zero. Throwing inside the loop means a message with one bad ID marks none of its
            // objects.
            if (id <= 0 || id >= WireFormat.SceneObjectLimit) throw new ProtocolException("not a scene object ID");
            _ids.Add(id);
        }
        End(ref reader);
        var room = session.Room;
        if (room == null || room.MasterActor != session.Actor)
        {
            Notice(session, NoticeCode.NotMaster, "only the master client opens scene objects to takeover");
            LogRefusal(session, "takeover mark from a member that is not the master");
            return;
        }
        // Add returns true only for an ID not yet in the set, so this call both marks the objects
        // and picks out the new ones: for 5, 6, 5 with 6 already marked, fresh holds a single 5.
        var fresh = _ids.FindAll(room.TakeoverSceneObjects.Add);
        if (fresh.Count == 0) return;
        var w = Begin(ServerMessageType.SceneTakeoverAllowed);
        w.WriteVarUInt((uint)fresh.Count);
        foreach (var id in fresh) w.WriteVarUInt((uint)id);
        Broadcast(room, w, session);
    }

    private void HandlePoses(ServerSession session, ref PacketReader reader)
    {
        var room = session.Room;
        if (room == null) return;
        var timestamp = reader.ReadUInt16();
        var count = reader.ReadByte();
        if (count > _limits.MaxPosesPerMessage) throw new ProtocolException("too many poses", tooLarge: true);
        var entriesStart = reader.Position;
        // The first pass walks the entries without decoding positions, to find out whether each
        // object belongs to the sender. If so, the bytes are relayed as they came and no second
        // pass is needed.
        var allOwned = true;
        for (var i = 0; i < count; i++)
        {
            var id = (int)reader.ReadVarUInt();
            reader.Skip(PoseEntryTail);
            if (room.OwnerOf(id) != session.Actor || !room.ObjectExists(id)) allOwned = false;
        }
        End(ref reader);
        // Taken after the whole message was read, so a malformed one throws even when the sender
        // is over its rate. A message costs one token however many poses it carries, and one over
        // the rate is dropped without a notice.
        if (!session.Poses.TryTake(_clock.NowMs)) return;

        var w = Begin(ServerMessageType.Poses);
        w.WriteVarUInt((uint)session.Actor);
        w.WriteUInt16(timestamp);
        if (allOwned)
        {
            w.WriteByte(count);
            w.WriteBytes(reader.Slice(entriesStart, reader.Position));
        }
        else
        {
            // Keep only the poses of objects the sender owns; the rest are someone else's to move.
            _scratch2.Clear();
            // The number of entries is written ahead of them but is known only after filtering, so
            // the kept ones gather in _scratch2 while the message waits in _scratch. Of 5 poses
            // with 2 of foreign objects, 3 are kept.
            var kept = 0;
            // The first reader has reached the end, so a second one starts over at the first
            // entry.
            var again = new PacketReader(reader.Slice(entriesStart, reader.Position));
            for (var i = 0; i < count; i++)
            {
                var start = again.Position;
                var id = (int)again.ReadVarUInt();
                again.Skip(PoseEntryTail);
                if (room.OwnerOf(id) == session.Actor && room.ObjectExists(id))
                {
                    _scratch2.WriteBytes(again.Slice(start, again.Position));
                    kept++;
                }
            }
            LogRefusal(session, $"{count - kept} poses of objects it does not own");
            // The message already begun is simply abandoned; the next Begin starts afresh.
            if (kept == 0) return;
            // The cast loses nothing, since kept is at most count, which is a byte.
            w.WriteByte((byte)kept);
            w.WriteBytes(_scratch2.WrittenSpan);
        }
        var payload = w.WrittenSpan;
        foreach (var p in room.Players)
        {
            // Joiners still replaying are left out, as they may not have received the creation of
            // these objects yet.
            if (p == session || p.Replaying) continue;
            p.Unreliable.Append(payload);
            DeliveredMessages += count;
        }
    }
}
