/*
 * Runs the life of a room on the relay: joining, creating, replaying state to a joiner, leaving,
 * and the settings that the master alone may change. A handler reads its whole message, checks it,
 * then either queues a refusal or changes the room and queues the news in sessions' Reliable
 * batches, which FlushSession sends later. EnterRoom gives the joiner a separate ReplayOut batch
 * that PumpReplay fills flush by flush; RemoveFromRoom undoes the entry. Messages are built in the
 * one shared _scratch writer, so each must be appended before the next Begin clears it. _ids and
 * _idSet are shared work lists too.
 */
using Gravemoths.Net.Protocol;
using Gravemoths.Net.Transport;

namespace Gravemoths.Net.Server;

public sealed partial class RelayServer
{
    /// <summary>
    /// Bits that HandleCreate receives and RoomFlags sends back, so both directions must agree. A
    /// value of 5, for example, is a room that is open and publishes user IDs but is not visible.
    /// </summary>
    private const byte FlagOpen = 1, FlagVisible = 2, FlagPublishUserIds = 4;

    /// <summary>
    /// Refusals are tested in order and the first that fits is reported. EnterRoom sits in the
    /// chain as a test that also does the work: true means the joiner is in and has its reply
    /// queued.
    /// </summary>
    private void HandleJoin(ServerSession session, ref PacketReader reader)
    {
        var name = reader.ReadString(_limits.MaxRoomNameLength * 4);
        // Trailing bytes throw here, before any room rule is looked at, and OnData turns that
        // exception into a disconnect.
        End(ref reader);
        var error = RoomError.None;
        var text = "";
        if (session.Room != null) (error, text) = (RoomError.AlreadyInRoom, "already in a room");
        else if (NameRules.CheckRoomName(name, _limits) is { } fault) (error, text) = (RoomError.InvalidName, fault);
        else if (session.AwaitingDirectory) (error, text) = (RoomError.AlreadyInRoom, "a room request is still under way");
        else if (!_rooms.TryGetValue(name, out var room))
        {
            if (Cluster != null)
            {
                // A name unknown here may still be known to the directory, so no refusal is queued
                // and the request is handed on.
                JoinThroughDirectory(session, name);
                return;
            }
            (error, text) = (RoomError.NotFound, "no such room");
        }
        else if (!room.IsOpen) (error, text) = (RoomError.Closed, "room is closed");
        else if (room.Players.Count >= room.MaxPlayers) (error, text) = (RoomError.Full, "room is full");
        else if (EnterRoom(session, room)) return;
        else (error, text) = (RoomError.Full, "the room has no actor number free yet; try again shortly");
        // Reached by refusals alone, since both the entry and the directory path have returned.
        var w = Begin(ServerMessageType.JoinFailed);
        w.WriteByte((byte)error);
        w.WriteString(text);
        session.Reliable.Append(w.WrittenSpan);
    }

    private void HandleCreate(ServerSession session, ref PacketReader reader)
    {
        var name = reader.ReadString(_limits.MaxRoomNameLength * 4);
        var flags = reader.ReadByte();
        // A count above int.MaxValue turns negative in this cast, which is why the chain below
        // also tests for less than zero. Zero passes and later becomes the server's own limit.
        var maxPlayers = (int)reader.ReadVarUInt();
        var ttl = reader.ReadVarUInt();
        End(ref reader);
        var error = RoomError.None;
        var text = "";
        if (session.Room != null) (error, text) = (RoomError.AlreadyInRoom, "already in a room");
        else if (NameRules.CheckRoomName(name, _limits) is { } fault) (error, text) = (RoomError.InvalidName, fault);
        else if (session.AwaitingDirectory) (error, text) = (RoomError.AlreadyInRoom, "a room request is still under way");
        else if (_rooms.ContainsKey(name)) (error, text) = (RoomError.AlreadyExists, "a room of that name exists");
        else if (_rooms.Count >= _options.MaxRooms) (error, text) = (RoomError.TooManyRooms, "the server holds its most rooms");
        else if (session.Address.Length > 0 && _roomsByAddress.GetValueOrDefault(session.Address) >= _options.MaxRoomsPerAddress)
            (error, text) = (RoomError.TooManyRooms, "too many rooms from your address");
        else if (maxPlayers < 0 || maxPlayers > _options.MaxPlayersPerRoom) (error, text) = (RoomError.InvalidOptions, $"player limit over {_options.MaxPlayersPerRoom}");
        // For a name the server lists, its own settings replace the client's flags and player
        // limit. This comes after the checks, so a limit that is too high is refused even for a
        // listed name. With a server maximum of 16, a listed limit of 40 becomes 16 and one of 0
        // becomes 1.
        if (error == RoomError.None && _options.ListedRooms != null && _options.ListedRooms.TryGetValue(name, out int listedLimit))
        {
            flags = FlagOpen | FlagVisible | FlagPublishUserIds;
            maxPlayers = Math.Clamp(listedLimit, 1, _options.MaxPlayersPerRoom);
        }
        if (error != RoomError.None)
        {
            var w = Begin(ServerMessageType.CreateFailed);
            w.WriteByte((byte)error);
            w.WriteString(text);
            session.Reliable.Append(w.WrittenSpan);
            return;
        }
        if (Cluster != null) CreateThroughDirectory(session, name, flags, maxPlayers, ttl);
        else CreateRoomHere(session, name, flags, maxPlayers, ttl);
    }

    /// <summary>
    /// Makes the room and puts its creator in it, without checks of its own: the caller must know
    /// the name is free, because the assignment to _rooms would replace a room that bears it.
    /// </summary>
    private void CreateRoomHere(ServerSession session, string name, byte flags, int maxPlayers, uint ttl)
    {
        var room = new ServerRoom(name)
        {
            MaxPlayers = maxPlayers == 0 ? _options.MaxPlayersPerRoom : maxPlayers,
            IsOpen = (flags & FlagOpen) != 0,
            IsVisible = (flags & FlagVisible) != 0,
            PublishUserIds = (flags & FlagPublishUserIds) != 0,
            EmptyRoomTtlMs = (int)Math.Min(ttl, (uint)_options.MaxEmptyRoomTtlMs),
            CreatorAddress = session.Address,
        };
        // Paired with the Uncount in RemoveRoom, which uses the CreatorAddress stored above. An
        // empty address is not counted on either side.
        if (session.Address.Length > 0) _roomsByAddress[session.Address] = _roomsByAddress.GetValueOrDefault(session.Address) + 1;
        _rooms[name] = room;
        _roomsChanged = true;
        LogThrottled($"room created: {name} (limit {room.MaxPlayers}) by {session.UserId}");
        EnterRoom(session, room);
    }

    /// <summary>
    /// Seats a session in a room and starts its replay. It returns false before the session or the
    /// player list is changed, so a caller can still refuse the join.
    /// </summary>
    private bool EnterRoom(ServerSession session, ServerRoom room)
    {
        var actor = room.AllocateActor(_clock.NowMs, _options.MaxActorNumber, _options.ActorReuseDelayMs);
        if (actor == 0) return false;
        session.Room = room;
        session.Actor = actor;
        // These two counters belong to the stay in one room, so they start afresh with the new
        // actor number.
        session.LastObjectCounter = 0;
        session.CreatedObjects = 0;
        room.AddPlayer(session);
        // Stops the empty-room countdown; Housekeeping removes a room only when this is zero or
        // more.
        room.EmptySinceMs = -1;
        if (room.Players.Count > 1) room.EverShared = true;
        // No player matches in a new room, or in one that had emptied and has master 0, so the
        // joiner becomes master. It must already be in the player list and hold its actor number.
        if (room.FindPlayer(room.MasterActor) == null) room.MasterActor = session.Actor;
        _roomsChanged = true;

        // What was queued before the join leaves now, so the replay comes first of everything after it.
        FlushSession(session);
        // Setting this makes FlushSession hold back the Reliable batch until the replay ends. The
        // size is at least two slices: with slices of 100,000 bytes and a queue limit of 150,000
        // it is 200,000. FlushDue disconnects a session whose batch overflows.
        session.ReplayOut = new OutboundBatch(_limits.ReliableBatchBytes, Math.Max(_options.MaxQueuedBytesPerClient, 2 * _options.ReplayBytesPerFlush));
        session.ReplayCursor = 0;
        // Keeps CompactBuffer from moving entries under this session's cursor; EndReplay takes it
        // back.
        room.ReplayingCount++;
        var w = Begin(ServerMessageType.Joined);
        w.WriteString(room.Name);
        w.WriteVarUInt((uint)room.MaxPlayers);
        w.WriteByte(RoomFlags(room));
        w.WriteVarUInt((uint)room.EmptyRoomTtlMs);
        w.WriteVarUInt((uint)session.Actor);
        w.WriteVarUInt((uint)room.MasterActor);
        w.WriteVarInt(room.SceneIndex);
        w.WriteVarUInt((uint)room.Players.Count);
        foreach (var p in room.Players)
        {
            w.WriteVarUInt((uint)p.Actor);
            w.WriteString(p.Nickname);
            // The joiner sees its own ID in any case. Others' IDs are sent as an empty string when
            // unpublished, so the field is still there for the reader.
            w.WriteString(room.PublishUserIds || p == session ? p.UserId : "");
        }
        // Must be appended before ReplayScene, whose first Begin would wipe it from the shared
        // writer. It also puts Joined ahead of the state it introduces.
        session.ReplayOut.Append(w.WrittenSpan);
        ReplayScene(session, room);

        w = Begin(ServerMessageType.PlayerEntered);
        w.WriteVarUInt((uint)session.Actor);
        w.WriteString(session.Nickname);
        w.WriteString(room.PublishUserIds ? session.UserId : "");
        foreach (var p in room.Players)
            if (p != session) p.Reliable.Append(w.WrittenSpan);
        LogThrottled($"player joined: {room.Name} actor {session.Actor} '{session.Nickname}' ({session.UserId})");
        return true;
    }

    private static byte RoomFlags(ServerRoom room) => (byte)((room.IsOpen ? FlagOpen : 0) | (room.IsVisible ? FlagVisible : 0) | (room.PublishUserIds ? FlagPublishUserIds : 0));

    /// <summary>
    /// Brings a joiner to the room's state: scene objects first (here, at once), then the buffer in the order
    /// it was sent, a slice per flush at the joiner's own pace (<see cref="PumpReplay"/>). Live traffic waits
    /// in the joiner's queue meanwhile; buffered traffic reaches it through the replay.
    /// </summary>
    private void ReplayScene(ServerSession session, ServerRoom room)
    {
        var output = session.ReplayOut!;
        ReplayTakeoverMarks(output, room);
        foreach (var (id, owner) in room.SceneOwners)
        {
            var w = Begin(ServerMessageType.OwnerChanged);
            w.WriteVarUInt((uint)id);
            w.WriteVarUInt((uint)owner);
            output.Append(w.WrittenSpan);
        }
        foreach (var id in room.DestroyedSceneObjects)
        {
            var w = Begin(ServerMessageType.Destroyed);
            w.WriteVarUInt((uint)id);
            output.Append(w.WrittenSpan);
        }
    }

    /// <summary>Adds the next slice of a joiner's replay, unless the transport still holds much of the last one; ends it at the buffer's end.</summary>
    private void PumpReplay(ServerSession session)
    {
        var room = session.Room!;
        var output = session.ReplayOut!;
        if (_transport.PendingReliable(session.Connection) > _options.ReplayWindowPackets) return;
        var buffer = room.Buffer;
        // The length is tested before an entry is added, so a slice can run over by one entry:
        // with a limit of 1,000, a batch at 990 still takes another.
        while (session.ReplayCursor < buffer.Count && output.Length < _options.ReplayBytesPerFlush)
        {
            var entry = buffer[session.ReplayCursor++];
            if (entry.Removed) continue;
            EnsureName(session, entry.NameId);
            // A call is sent again from its stored bytes, while a creation is written anew from
            // the object the entry refers to.
            if (entry.Kind == BufferedEntryKind.Call) output.Append(entry.Payload);
            else
            {
                WriteInstantiated(entry.Object!);
                output.Append(_scratch.WrittenSpan);
            }
        }
        // Count is read afresh, so entries added to the buffer since the replay began are included
        // before it is declared done.
        if (session.ReplayCursor < buffer.Count) return;
        output.Append([(byte)ServerMessageType.ReplayDone]);
        EndReplay(session, room);
        // The local still holds the batch that EndReplay has just detached from the session.
        // Sending it now puts ReplayDone ahead of the held Reliable traffic, which FlushSession
        // releases straight after.
        output.SendTo(_transport, session.Connection, TransportChannel.ReliableOrdered);
    }

    /// <summary>
    /// Ends a replay that is finished or cut short by leaving. The count must drop before
    /// CompactBuffer, which does nothing while a replay is counted.
    /// </summary>
    private static void EndReplay(ServerSession session, ServerRoom room)
    {
        session.ReplayOut = null;
        room.ReplayingCount--;
        CompactBuffer(room);
    }

    /// <summary>
    /// Splits the IDs over several messages, each led by its count. One enumerator runs through
    /// them all, so each message goes on where the last stopped: 250 IDs with a limit of 100 give
    /// 100, 100 and 50. An empty set sends nothing.
    /// </summary>
    private void ReplayTakeoverMarks(OutboundBatch output, ServerRoom room)
    {
        var left = room.TakeoverSceneObjects.Count;
        using var ids = room.TakeoverSceneObjects.GetEnumerator();
        while (left > 0)
        {
            var count = Math.Min(left, WireFormat.MaxIdsPerMessage);
            var w = Begin(ServerMessageType.SceneTakeoverAllowed);
            w.WriteVarUInt((uint)count);
            for (var i = 0; i < count && ids.MoveNext(); i++) w.WriteVarUInt((uint)ids.Current);
            output.Append(w.WrittenSpan);
            left -= count;
        }
    }

    private void HandleLeave(ServerSession session)
    {
        // Leaving while in no room is ignored without a reply.
        if (session.Room == null) return;
        RemoveFromRoom(session);
        session.Reliable.Append([(byte)ServerMessageType.Left]);
    }

    /// <summary>Takes a player out: its objects and buffered calls go, scene objects return to the master, a new master is named.</summary>
    private void RemoveFromRoom(ServerSession session)
    {
        var room = session.Room!;
        var actor = session.Actor;
        var previousMaster = room.MasterActor;
        if (session.Replaying) EndReplay(session, room);
        // Removed before the broadcasts below, so the departing session gets none of them.
        room.Players.Remove(session);
        room.ReleasedActors.Enqueue((actor, _clock.NowMs));
        session.Room = null;
        _roomsChanged = true;

        // Collects the player's objects by current owner, not by creator. RemoveBuffered needs the
        // same list, so it must not be cleared before that call.
        _ids.Clear();
        foreach (var obj in room.Objects.Values)
            if (obj.Owner == actor) _ids.Add(obj.Id);
        foreach (var id in _ids)
        {
            if (room.Objects.Remove(id, out var gone)) Uncreate(room, gone);
            Broadcast(room, WriteIdMessage(ServerMessageType.Destroyed, id, -1), null);
        }
        RemoveBuffered(room, actor, _ids);

        _ids.Clear();
        foreach (var (id, owner) in room.SceneOwners)
            if (owner == actor) _ids.Add(id);
        foreach (var id in _ids)
        {
            room.SceneOwners.Remove(id);
            // Owner 0 stands for no particular player: the object is back with the master.
            Broadcast(room, WriteIdMessage(ServerMessageType.OwnerChanged, id, 0), null);
        }

        if (room.MasterActor == actor)
        {
            // The first remaining player takes over; 0 marks a room with nobody in it, for which
            // no switch is announced.
            room.MasterActor = room.Players.Count > 0 ? room.Players[0].Actor : 0;
            if (room.MasterActor != 0)
            {
                var w = Begin(ServerMessageType.MasterSwitched);
                w.WriteVarUInt((uint)room.MasterActor);
                Broadcast(room, w, null);
            }
        }

        var left = Begin(ServerMessageType.PlayerLeft);
        left.WriteVarUInt((uint)actor);
        Broadcast(room, left, null);
        // Who runs the match now must not wait for each member's window.
        if (room.MasterActor != actor && actor == previousMaster)
            foreach (var p in room.Players) FlushSession(p);
        LogThrottled($"player left: {room.Name} actor {actor} '{session.Nickname}' ({session.UserId})");

        if (room.Players.Count == 0)
        {
            // A room that never held two players at once gets the shorter of the two lifetimes.
            // With a room lifetime of 300,000 ms and an unshared one of 10,000 ms, it lasts 10,000
            // ms; once shared, the full 300,000.
            room.EmptyLifetimeMs = room.EverShared ? room.EmptyRoomTtlMs : Math.Min(room.EmptyRoomTtlMs, _options.UnsharedRoomLifetimeMs);
            // Without a lifetime the room goes at once; otherwise the time is noted and
            // Housekeeping removes it when the lifetime is over.
            if (room.EmptyLifetimeMs <= 0) RemoveRoom(room, "last player left");
            else room.EmptySinceMs = _clock.NowMs;
        }
    }

    /// <summary>Drops the buffered calls of a departed sender and every entry of the given objects.</summary>
    private void RemoveBuffered(ServerRoom room, int senderActor, List<int> objectIds)
    {
        _idSet.Clear();
        foreach (var id in objectIds) _idSet.Add(id);
        foreach (var entry in room.Buffer)
        {
            if (entry.Removed) continue;
            // Calls go by sender, but any entry goes if its object does, including other players'
            // calls on it. A creation this sender made stays if its object is not in the list, as
            // when someone else owns it by now.
            var goes = (entry.Kind == BufferedEntryKind.Call && entry.SenderActor == senderActor) || _idSet.Contains(entry.ObjectId);
            if (goes) MarkRemoved(room, entry);
        }
        // Has to wait until the loop is over, since compacting changes the list being enumerated.
        CompactBuffer(room);
    }

    /// <summary>
    /// Takes an entry out of every total but leaves it in the list, so that replay cursors keep
    /// their place. Callers must skip entries already removed, or the name and the bytes would be
    /// given back twice.
    /// </summary>
    private void MarkRemoved(ServerRoom room, BufferedEntry entry)
    {
        entry.Removed = true;
        ReleaseName(entry.NameId);
        room.BufferedCount--;
        room.BufferedBytes -= entry.Bytes;
        if (room.BufferedBySender.TryGetValue(entry.SenderActor, out var own))
        {
            // The sender's tally shrinks with the entry: (3, 500) less an entry of 120 bytes
            // becomes (2, 380). The last entry drops the sender from the table.
            if (own.Count <= 1) room.BufferedBySender.Remove(entry.SenderActor);
            else room.BufferedBySender[entry.SenderActor] = (own.Count - 1, own.Bytes - entry.Bytes);
        }
        _bufferedBytesTotal -= entry.Bytes;
        room.RemovedInBuffer++;
    }

    private static void CompactBuffer(ServerRoom room)
    {
        // Replays in progress walk the buffer by index.
        if (room.ReplayingCount > 0) return;
        // Compacts only when at least 64 entries are dead and they are no fewer than the live
        // ones. With 50 live entries 64 dead are enough; with 100 live it waits for 100 dead.
        if (room.RemovedInBuffer < 64 || room.RemovedInBuffer < room.BufferedCount) return;
        var kept = 0;
        var buffer = room.Buffer;
        // Moves live entries forward in place, keeping their order. The write position cannot pass
        // the read position, so no unread entry is overwritten.
        for (var i = 0; i < buffer.Count; i++)
            if (!buffer[i].Removed) buffer[kept++] = buffer[i];
        buffer.RemoveRange(kept, buffer.Count - kept);
        room.RemovedInBuffer = 0;
    }

    private void RemoveRoom(ServerRoom room, string why)
    {
        // Entries marked removed gave up their name and bytes in MarkRemoved, so only the live
        // ones are settled here and in the byte total below.
        foreach (var entry in room.Buffer)
            if (!entry.Removed) ReleaseName(entry.NameId);
        Uncount(_roomsByAddress, room.CreatorAddress);
        _bufferedBytesTotal -= room.BufferedBytes;
        _rooms.Remove(room.Name);
        _roomsChanged = true;
        LogThrottled($"room removed: {room.Name} ({why})");
    }

    private void HandleRoomOpen(ServerSession session, ref PacketReader reader)
    {
        var open = reader.ReadBool();
        End(ref reader);
        var room = session.Room;
        if (room == null || room.MasterActor != session.Actor)
        {
            Notice(session, NoticeCode.NotMaster, "only the master client opens or closes the room");
            return;
        }
        // Only closing a listed room is limited; opening one, or changing any other room, goes
        // straight to SetRoomOpen.
        if (!open && _options.ListedRooms?.ContainsKey(room.Name) == true)
        {
            // A decided match closes its room for its round-over; more often, or for longer, and one client could hold a listed name shut.
            var now = _clock.NowMs;
            var cooldownMs = _options.ListedRoomCloseCooldownSeconds * 1000L;
            // A first close has no entry and passes. With a cooldown of 60 s and a close at
            // 100,000 ms, another at 159,999 is refused and one at 160,000 goes through.
            if (_listedClosedAtMs.TryGetValue(room.Name, out var closedAt) && now - closedAt < cooldownMs)
            {
                Notice(session, NoticeCode.CloseLimited, $"a room the server lists closes at most once every {_options.ListedRoomCloseCooldownSeconds} s");
                LogRefusal(session, $"close of listed room {room.Name} within its cooldown");
                return;
            }
            _listedClosedAtMs[room.Name] = now;
            SetRoomOpen(room, false);
            // Housekeeping reopens the room at this time. It has to be set after SetRoomOpen,
            // which clears it.
            room.ReopenAtMs = now + _options.ListedRoomClosedSeconds * 1000L;
            return;
        }
        SetRoomOpen(room, open);
    }

    /// <summary>Sets the flag and tells the room; a reopening that was due is called off (a listed room's close sets its own after).</summary>
    private void SetRoomOpen(ServerRoom room, bool open)
    {
        room.IsOpen = open;
        room.ReopenAtMs = -1;
        _roomsChanged = true;
        var w = Begin(ServerMessageType.RoomOpenChanged);
        w.WriteBool(open);
        Broadcast(room, w, null);
    }

    private void HandleRoomTtl(ServerSession session, ref PacketReader reader)
    {
        var ttl = reader.ReadVarUInt();
        End(ref reader);
        var room = session.Room;
        if (room == null || room.MasterActor != session.Actor)
        {
            Notice(session, NoticeCode.NotMaster, "only the master client sets the empty-room lifetime");
            return;
        }
        // Capped as an unsigned number before the cast, so a huge request becomes the maximum
        // instead of a negative lifetime. A change counts from the next time the room empties,
        // when RemoveFromRoom works out the lifetime.
        room.EmptyRoomTtlMs = (int)Math.Min(ttl, (uint)_options.MaxEmptyRoomTtlMs);
        var w = Begin(ServerMessageType.RoomTtlChanged);
        w.WriteVarUInt((uint)room.EmptyRoomTtlMs);
        // The master is told as well, since the value kept may be lower than the one it asked for.
        Broadcast(room, w, null);
    }

    private void HandleLoadScene(ServerSession session, ref PacketReader reader)
    {
        var scene = reader.ReadVarInt();
        End(ref reader);
        var room = session.Room;
        if (room == null || room.MasterActor != session.Actor)
        {
            Notice(session, NoticeCode.NotMaster, "only the master client loads the room's scene");
            return;
        }
        // Costs the sender its connection, but only if it is the master: others have already been
        // turned away with a notice.
        if (scene < 0) throw new ProtocolException("negative scene index");
        room.SceneIndex = scene;
        var w = Begin(ServerMessageType.SceneChanged);
        w.WriteVarInt(scene);
        // The sender is left out, as it named the scene itself. Later joiners get the index in
        // their Joined message.
        Broadcast(room, w, session);
    }

    /// <summary>
    /// A negative value leaves the second field out, as Destroyed needs, while 0 is written, as
    /// OwnerChanged needs. The result is the shared writer, so use it before the next Begin.
    /// </summary>
    private PacketWriter WriteIdMessage(ServerMessageType type, int id, int value)
    {
        var w = Begin(type);
        w.WriteVarUInt((uint)id);
        if (value >= 0) w.WriteVarUInt((uint)value);
        return w;
    }

    /// <summary>
    /// Queues the message for each member but sends nothing; it leaves with that member's next
    /// flush, or after its replay if one is running.
    /// </summary>
    private static void Broadcast(ServerRoom room, PacketWriter message, ServerSession? except)
    {
        var span = message.WrittenSpan;
        foreach (var p in room.Players)
            if (p != except) p.Reliable.Append(span);
    }
}
