using Gravemoths.Net.Protocol;

namespace Gravemoths.Net.Client;

public sealed partial class RoomClient
{
    /// <summary>Asks to join a room; <see cref="JoinedRoom"/> or <see cref="JoinRoomFailed"/> follows. False when not connected or already in a room.</summary>
    public bool JoinRoom(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (State != ClientState.ConnectedToMaster) return false;
        if (NameRules.CheckRoomName(name, _limits) is { } fault) throw new ArgumentException(fault, nameof(name));
        var w = BeginMessage(ClientMessageType.JoinRoom);
        w.WriteString(name);
        KeepRoomRequest();
        EndMessage();
        State = ClientState.Joining;
        return true;
    }

    /// <summary>Asks to create (and join) a room; <see cref="JoinedRoom"/> or <see cref="CreateRoomFailed"/> follows.</summary>
    public bool CreateRoom(string name, RoomOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        options ??= new RoomOptions();
        if (State != ClientState.ConnectedToMaster) return false;
        if (NameRules.CheckRoomName(name, _limits) is { } fault) throw new ArgumentException(fault, nameof(name));
        ArgumentOutOfRangeException.ThrowIfNegative(options.MaxPlayers);
        ArgumentOutOfRangeException.ThrowIfNegative(options.EmptyRoomTtlMs);
        var w = BeginMessage(ClientMessageType.CreateRoom);
        w.WriteString(name);
        w.WriteByte((byte)((options.IsOpen ? 1 : 0) | (options.IsVisible ? 2 : 0) | (options.PublishUserId ? 4 : 0)));
        w.WriteVarUInt((uint)options.MaxPlayers);
        w.WriteVarUInt((uint)options.EmptyRoomTtlMs);
        KeepRoomRequest();
        EndMessage();
        State = ClientState.Joining;
        return true;
    }

    /// <summary>Leaves the current room; <see cref="LeftRoom"/> follows when the server confirms.</summary>
    public bool LeaveRoom()
    {
        if (!InRoom) return false;
        BeginMessage(ClientMessageType.LeaveRoom);
        EndMessage();
        return true;
    }

    internal void SetRoomOpen(bool open)
    {
        if (!InRoom) return;
        var w = BeginMessage(ClientMessageType.SetRoomOpen);
        w.WriteBool(open);
        EndMessage();
    }

    internal void SetEmptyRoomTtl(int ms)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(ms);
        if (!InRoom) return;
        var w = BeginMessage(ClientMessageType.SetEmptyRoomTtl);
        w.WriteVarUInt((uint)ms);
        EndMessage();
    }

    /// <summary>
    /// Loads a scene: raises <see cref="SceneLoadRequested"/> here and now, and, on the master client in a room,
    /// records it on the room so the other members follow.
    /// </summary>
    public void LoadScene(int sceneIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sceneIndex);
        if (InRoom && IsMasterClient)
        {
            var w = BeginMessage(ClientMessageType.LoadScene);
            w.WriteVarInt(sceneIndex);
            EndMessage();
            Room!.SceneIndex = sceneIndex;
        }
        RequestSceneLoad(sceneIndex);
    }

    private void LeaveRoomState()
    {
        Room = null;
        _objects.Clear();
        _sceneObjects.Clear();
        _objectsByCreator.Clear();
        _objectCounter = 0;
        _pendingPoses.Clear();
        _poseClocks.Clear();
    }
}
