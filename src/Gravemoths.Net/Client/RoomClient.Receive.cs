/*
 * Takes queued network entries off the inbox and turns them into changes to the client's room
 * state and into events for the game. Dispatch drains the queue in order, HandleMessage reads the
 * type byte and then that type's fields, and longer cases go to handlers in the other parts of the
 * class. State is generally updated before the matching event is raised, so a subscriber sees the
 * new situation. Handlers share the room, the connection state and the server's name table, which
 * NameDefined messages fill and ServerName reads.
 */
using System.Buffers;
using Gravemoths.Net.Identity;
using Gravemoths.Net.Protocol;

namespace Gravemoths.Net.Client;

public sealed partial class RoomClient
{
    /// <summary>
    /// The running flag is tested again before each entry, so a handler that pauses the queue stops
    /// the loop after its own message, and the rest stay queued in order.
    /// </summary>
    private void Dispatch()
    {
        while (IsMessageQueueRunning && _inbox.TryDequeue(out var entry))
        {
            // A disconnect waits its turn in the queue, so messages that arrived before it are
            // handled first. It skips the buffer accounting below.
            if (entry.IsDisconnect)
            {
                HandleDisconnect(entry.Cause, entry.Text ?? "");
                continue;
            }
            try
            {
                HandleMessage(entry.Buffer.AsSpan(0, entry.Length));
            }
            catch (ProtocolException)
            {
                // Only the bad message is dropped and the loop goes on; whatever its handler
                // changed before the throw stays changed.
                MalformedMessages++;
            }
            finally
            {
                // Runs even when a game callback throws, so the byte count and the rented array
                // are given back either way. Handlers read straight from that array and must not
                // keep a span of it.
                _inboxBytes -= entry.Length;
                ArrayPool<byte>.Shared.Return(entry.Buffer!);
            }
        }
    }

    private void HandleDisconnect(DisconnectCause cause, string text)
    {
        // Worked out before State is overwritten. When already disconnected, another loss raises
        // no second event, but a disconnect the client asked for is still reported.
        var wasConnected = State != ClientState.Disconnected || cause == DisconnectCause.ClientDisconnect;
        ResetConnection();
        State = ClientState.Disconnected;
        if (wasConnected) Disconnected?.Invoke(cause, text);
    }

    private void HandleMessage(ReadOnlySpan<byte> message)
    {
        var r = new PacketReader(message);
        var type = (ServerMessageType)r.ReadByte();
        switch (type)
        {
            case ServerMessageType.Welcome:
                // After a redirect EndHop reads the welcome itself. State stays Joining, because
                // the repeated room request is still waiting for its answer, and no
                // ConnectedToMaster is raised.
                if (EndHop(ref r)) break;
                r.ReadUInt16();
                UserId = r.ReadString(_limits.MaxUserIdLength * 4);
                // A name set after the hello left is not the one the server took: send it before anything else.
                if (r.ReadString(_limits.MaxNicknameLength * 4) != _nickName) SendNickname();
                State = ClientState.ConnectedToMaster;
                ConnectedToMaster?.Invoke();
                break;
            case ServerMessageType.Challenge:
            {
                var challenge = r.ReadBlob(IdentityProof.ChallengeBytes);
                AnswerChallenge(challenge, r.ReadBlob(IdentityProof.LegacySaltBytes));
                break;
            }
            case ServerMessageType.JoinFailed:
            case ServerMessageType.CreateFailed:
            {
                var error = (RoomError)r.ReadByte();
                var text = r.ReadString(1024);
                // Only a pending join falls back; a failure arriving in another state leaves that
                // state alone, though the event is still raised.
                if (State == ClientState.Joining) State = ClientState.ConnectedToMaster;
                (type == ServerMessageType.JoinFailed ? JoinRoomFailed : CreateRoomFailed)?.Invoke(error, text);
                break;
            }
            case ServerMessageType.Joined: HandleJoined(ref r); break;
            case ServerMessageType.ReplayDone: JoinReplayCompleted?.Invoke(); break;
            case ServerMessageType.Left:
                LeaveRoomState();
                // Tested so that a state other than InRoom, such as a join already under way, is
                // not overwritten.
                if (State == ClientState.InRoom) State = ClientState.ConnectedToMaster;
                LeftRoom?.Invoke();
                break;
            case ServerMessageType.PlayerEntered:
            {
                if (Room == null) break;
                var player = new NetPlayer(Room, (int)r.ReadVarUInt(), r.ReadString(_limits.MaxNicknameLength * 4), r.ReadString(_limits.MaxUserIdLength * 4), false);
                Room.AddPlayer(player);
                PlayerEntered?.Invoke(player);
                break;
            }
            case ServerMessageType.PlayerLeft:
            {
                var player = Room?.GetPlayer((int)r.ReadVarUInt());
                if (player == null) break;
                Room!.RemovePlayer(player);
                // Forgets the sender's unwrapped clock, so a later member with the same actor
                // number starts from its own first stamp.
                _poseClocks.Remove(player.ActorNumber);
                PlayerLeft?.Invoke(player);
                break;
            }
            case ServerMessageType.MasterSwitched:
            {
                if (Room == null) break;
                Room.MasterActor = (int)r.ReadVarUInt();
                var master = Room.MasterClient;
                if (master != null) MasterClientSwitched?.Invoke(master);
                break;
            }
            case ServerMessageType.NicknameChanged:
            {
                var player = Room?.GetPlayer((int)r.ReadVarUInt());
                var nick = r.ReadString(_limits.MaxNicknameLength * 4);
                if (player == null) break;
                player.NickName = nick;
                PlayerNicknameChanged?.Invoke(player);
                break;
            }
            case ServerMessageType.RoomOpenChanged:
                if (Room == null) break;
                Room.OpenFlag = r.ReadBool();
                RoomPropertiesChanged?.Invoke(Room);
                break;
            case ServerMessageType.RoomTtlChanged:
                if (Room == null) break;
                Room.TtlMs = (int)r.ReadVarUInt();
                RoomPropertiesChanged?.Invoke(Room);
                break;
            case ServerMessageType.NameDefined:
            {
                var id = (int)r.ReadVarUInt();
                var name = r.ReadString(_limits.MaxNameLength * 4);
                // The list grows up to the ID, so this caps how far one message can stretch it.
                // With 3 entries, ID 5 appends three nulls before slot 5 is set; ServerName
                // refuses slots still null.
                if (id > _limits.MaxNames * 4) throw new ProtocolException("name ID out of range");
                while (_serverNames.Count <= id) _serverNames.Add(null);
                _serverNames[id] = name;
                break;
            }
            case ServerMessageType.Call: HandleCall(ref r); break;
            case ServerMessageType.Instantiated: HandleInstantiated(ref r); break;
            case ServerMessageType.Destroyed: HandleDestroyed((int)r.ReadVarUInt()); break;
            case ServerMessageType.SceneTakeoverAllowed: HandleTakeoverAllowed(ref r); break;
            // C# evaluates arguments left to right, so the object ID is read before the owner, as
            // on the wire.
            case ServerMessageType.OwnerChanged: HandleOwnerChanged((int)r.ReadVarUInt(), (int)r.ReadVarUInt()); break;
            case ServerMessageType.SceneChanged:
            {
                var scene = r.ReadVarInt();
                if (Room == null) break;
                Room.SceneIndex = scene;
                if (AutomaticallySyncScene && scene != CurrentScene) RequestSceneLoad(scene);
                break;
            }
            case ServerMessageType.Poses: HandlePoses(ref r); break;
            case ServerMessageType.Redirect: HandleRedirect(ref r); break;
            case ServerMessageType.Notice:
            {
                var code = (NoticeCode)r.ReadByte();
                ServiceNotice?.Invoke(code, r.ReadString(1024));
                break;
            }
            default:
                MalformedMessages++;
                break;
        }
    }

    /// <summary>
    /// The header is read in full before the earlier room's state is dropped, so a message cut
    /// short there changes nothing. Room is assigned only after the whole player list has been
    /// read.
    /// </summary>
    private void HandleJoined(ref PacketReader r)
    {
        var name = r.ReadString(_limits.MaxRoomNameLength * 4);
        var maxPlayers = (int)r.ReadVarUInt();
        var flags = r.ReadByte();
        var ttl = (int)r.ReadVarUInt();
        var localActor = (int)r.ReadVarUInt();
        var master = (int)r.ReadVarUInt();
        var scene = r.ReadVarInt();
        var count = r.ReadCount(1024, "player count");
        LeaveRoomState();
        var room = new NetRoom(this, name, maxPlayers, (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0, ttl, localActor)
        {
            MasterActor = master,
            SceneIndex = scene,
        };
        for (var i = 0; i < count; i++)
        {
            var actor = (int)r.ReadVarUInt();
            room.AddPlayer(new NetPlayer(room, actor, r.ReadString(_limits.MaxNicknameLength * 4), r.ReadString(_limits.MaxUserIdLength * 4), actor == localActor));
        }
        Room = room;
        State = ClientState.InRoom;
        // Subscribers may leave or change rooms in here, which is why the scene load below checks
        // that Room is still this one.
        JoinedRoom?.Invoke();
        // A joiner loads the room's scene before the buffered calls run (the adapter pauses the queue for the load).
        if (AutomaticallySyncScene && Room == room && scene >= 0 && scene != CurrentScene) RequestSceneLoad(scene);
    }

    private void RequestSceneLoad(int scene)
    {
        // Set before the event, so the same scene announced again during the load does not request
        // it twice.
        CurrentScene = scene;
        SceneLoadRequested?.Invoke(scene);
    }

    /// <summary>
    /// The exception reaches Dispatch, which drops the message as malformed, so calls and objects
    /// with an undefined name never reach the game.
    /// </summary>
    private string ServerName(int id) =>
        id < _serverNames.Count && _serverNames[id] is { } name ? name : throw new ProtocolException("name used before it was defined");
}
