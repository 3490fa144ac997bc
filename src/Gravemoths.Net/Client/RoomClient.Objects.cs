using System.Numerics;
using Gravemoths.Net.Protocol;

namespace Gravemoths.Net.Client;

public sealed partial class RoomClient
{
    private readonly Dictionary<int, NetObject> _objects = [];
    private readonly Dictionary<int, NetObject> _sceneObjects = [];
    private readonly Dictionary<int, int> _objectsByCreator = [];
    private readonly Dictionary<int, (Vector3 Position, Quaternion Rotation)> _pendingPoses = [];
    private readonly Dictionary<int, long> _poseClocks = [];
    private readonly PacketWriter _poses = new(1024);
    private readonly PacketWriter _posePacket = new(1024);
    private int _objectCounter;
    private long _lastPoseSendMs = long.MinValue / 2;

    /// <summary>The object of that ID in the current room: an instantiated one, or the scene object of a scene ID.</summary>
    public NetObject? GetObject(int id)
    {
        if (Room == null) return null;
        if (id >= WireFormat.SceneObjectLimit) return _objects.GetValueOrDefault(id);
        return id > 0 ? SceneObject(id) : null;
    }

    /// <summary>The scene object with a fixed ID (1..65535), owned by the master client unless taken over.</summary>
    public NetObject SceneObject(int id)
    {
        if (id <= 0 || id >= WireFormat.SceneObjectLimit) throw new ArgumentOutOfRangeException(nameof(id), "scene object IDs are 1..65535");
        if (!_sceneObjects.TryGetValue(id, out var obj))
        {
            obj = new NetObject(this, id, "", 0, 0, false, Vector3.Zero, Quaternion.Identity);
            _sceneObjects[id] = obj;
        }
        return obj;
    }

    /// <summary>Networked objects created by members (not scene objects), in no particular order.</summary>
    public IEnumerable<NetObject> Objects => _objects.Values;

    /// <summary>
    /// Creates an object on every device of the room (later joiners too). The local copy exists at once:
    /// <see cref="ObjectInstantiated"/> is raised before this returns.
    /// </summary>
    public NetObject Instantiate(string templateName, Vector3 position, Quaternion rotation, bool allowTakeover = false)
    {
        ArgumentNullException.ThrowIfNull(templateName);
        if (!InRoom) throw new InvalidOperationException("not in a room");
        if (_objectCounter >= 0xFFFF) throw new InvalidOperationException("this client has created its most objects in this room");
        if (_objectsByCreator.GetValueOrDefault(Room!.LocalActor) >= _limits.MaxObjectsPerPlayer)
            throw new InvalidOperationException($"this client already has {_limits.MaxObjectsPerPlayer} objects in the room");
        var templateId = NameId(templateName);
        var id = WireFormat.MakeObjectId(Room!.LocalActor, ++_objectCounter);
        var w = BeginMessage(ClientMessageType.Instantiate);
        w.WriteVarUInt((uint)id);
        w.WriteVarUInt((uint)templateId);
        w.WriteVector3(position);
        w.WriteQuaternion(rotation);
        w.WriteByte(allowTakeover ? (byte)1 : (byte)0);
        EndMessage();
        var obj = new NetObject(this, id, templateName, Room.LocalActor, Room.LocalActor, allowTakeover, position, rotation);
        _objects[id] = obj;
        _objectsByCreator[Room.LocalActor] = _objectsByCreator.GetValueOrDefault(Room.LocalActor) + 1;
        ObjectInstantiated?.Invoke(obj);
        return obj;
    }

    /// <summary>Destroys an object this client owns (a scene object: this client as the master), for everyone; false (nothing sent) when it may not.</summary>
    public bool Destroy(NetObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // A scene object is the room's: only the master removes it, whoever owns it now.
        if (!InRoom || obj.IsDestroyed || (obj.IsSceneObject ? !obj.AllowTakeover || !IsMasterClient : !obj.IsMine)) return false;
        var w = BeginMessage(ClientMessageType.Destroy);
        w.WriteVarUInt((uint)obj.Id);
        EndMessage();
        MarkDestroyed(obj);
        return true;
    }

    /// <summary>Hands an object to another member (when ours), or takes one that allows takeover.</summary>
    public bool TransferOwnership(NetObject obj, NetPlayer newOwner)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(newOwner);
        if (!InRoom || obj.IsDestroyed || (obj.IsSceneObject && !obj.AllowTakeover)) return false;
        if (!obj.IsMine && !(obj.AllowTakeover && newOwner.IsLocal)) return false;
        var w = BeginMessage(ClientMessageType.TransferOwnership);
        w.WriteVarUInt((uint)obj.Id);
        w.WriteVarUInt((uint)newOwner.ActorNumber);
        EndMessage();
        SetOwner(obj, newOwner.ActorNumber);
        return true;
    }

    /// <summary>
    /// The master's mark on scene objects that any member may take over (a carrier takes a prop) and whose
    /// owner may destroy them. Kept on the room for later joiners and later masters; false (nothing sent)
    /// unless this client is the master.
    /// </summary>
    public bool AllowSceneTakeover(IReadOnlyCollection<int> sceneObjectIds)
    {
        ArgumentNullException.ThrowIfNull(sceneObjectIds);
        if (!InRoom || !IsMasterClient) return false;
        var ids = new List<int>(sceneObjectIds.Count);
        foreach (var id in sceneObjectIds)
        {
            var obj = SceneObject(id);
            if (obj.AllowTakeover) continue;
            obj.AllowTakeover = true;
            ids.Add(id);
        }
        for (var start = 0; start < ids.Count; start += WireFormat.MaxIdsPerMessage)
        {
            var w = BeginMessage(ClientMessageType.AllowSceneTakeover);
            var count = Math.Min(WireFormat.MaxIdsPerMessage, ids.Count - start);
            w.WriteVarUInt((uint)count);
            for (var i = start; i < start + count; i++) w.WriteVarUInt((uint)ids[i]);
            EndMessage();
        }
        return true;
    }

    private void HandleTakeoverAllowed(ref PacketReader r)
    {
        var count = r.ReadCount(WireFormat.MaxIdsPerMessage, "scene object count");
        for (var i = 0; i < count; i++)
        {
            var id = (int)r.ReadVarUInt();
            if (Room != null && id > 0 && id < WireFormat.SceneObjectLimit) SceneObject(id).AllowTakeover = true;
        }
    }

    /// <summary>Takes ownership of an object to this client.</summary>
    public bool RequestOwnership(NetObject obj) => LocalPlayer is { } me && TransferOwnership(obj, me);

    /// <summary>
    /// Sends a remote call by name. For <see cref="CallScope.All"/> and <see cref="CallScope.AllBuffered"/>
    /// the sender's copy runs here and now (<see cref="CallReceived"/> before this returns).
    /// </summary>
    public bool SendCall(NetObject target, string name, CallScope scope, params CallArg[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        return SendCall(target.Id, name, scope, args);
    }

    public bool SendCall(int objectId, string name, CallScope scope, params CallArg[] args)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(args);
        if ((uint)scope > (uint)CallScope.AllBufferedViaServer) throw new ArgumentOutOfRangeException(nameof(scope));
        if (args.Length > _limits.MaxCallArgs) throw new ArgumentException($"more than {_limits.MaxCallArgs} parameters");
        CheckArgs(args);
        if (!InRoom) return false;
        var nameId = NameId(name);
        var w = BeginMessage(ClientMessageType.Call);
        w.WriteVarUInt((uint)objectId);
        w.WriteVarUInt((uint)nameId);
        w.WriteByte((byte)scope);
        var argsStart = w.Length;
        CallArgsCodec.Write(w, args);
        if (scope is CallScope.All or CallScope.AllBuffered)
        {
            // The local copy is read back from the bytes, so it shares nothing with the caller's arrays.
            var reader = new PacketReader(w.WrittenSpan[argsStart..]);
            var copy = CallArgsCodec.Read(ref reader, _limits);
            EndMessage();
            CallReceived?.Invoke(new IncomingCall(objectId, GetObject(objectId), name, scope, copy, Room!.LocalActor, LocalPlayer, true));
        }
        else EndMessage();
        return true;
    }

    private void CheckArgs(CallArg[] args)
    {
        foreach (var arg in args)
        {
            if (arg.Kind == CallArgKind.String) CheckString(arg.AsString);
            else if (arg.Kind == CallArgKind.StringArray)
            {
                var array = arg.AsStringArray;
                if (array.Length > _limits.MaxStringArrayLength) throw new ArgumentException($"string array longer than {_limits.MaxStringArrayLength}");
                foreach (var s in array) CheckString(s);
            }
            else if (arg.Kind == 0) throw new ArgumentException("uninitialised parameter");
        }
    }

    private void CheckString(string s)
    {
        if (s.Length > _limits.MaxStringBytes || System.Text.Encoding.UTF8.GetByteCount(s) > _limits.MaxStringBytes)
            throw new ArgumentException($"string longer than {_limits.MaxStringBytes} bytes");
    }

    /// <summary>Sets the pose of an owned object; the latest one goes out at the next pose tick.</summary>
    public void SetPose(NetObject obj, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!obj.IsMine || obj.IsDestroyed) return;
        _pendingPoses[obj.Id] = (position, rotation);
    }

    private bool SendPosesIfDue()
    {
        var now = _clock.NowMs;
        if (_pendingPoses.Count == 0 || now - _lastPoseSendMs < PoseIntervalMs) return false;
        _lastPoseSendMs = now;
        _poses.Clear();
        var count = 0;
        var countAt = 0;
        foreach (var (id, pose) in _pendingPoses)
        {
            if (count == 0)
            {
                _poses.Clear();
                _poses.WriteByte((byte)Protocol.ClientMessageType.Poses);
                _poses.WriteUInt16((ushort)now);
                countAt = _poses.Length;
                _poses.WriteByte(0);
            }
            _poses.WriteVarUInt((uint)id);
            PositionCodec.Write(_poses, pose.Position);
            _poses.WriteUInt32(RotationCodec.Pack(pose.Rotation));
            count++;
            if (count == _limits.MaxPosesPerMessage || _poses.Length + 24 > _limits.MaxUnreliablePacketBytes)
            {
                SendPoseBatch(countAt, count);
                count = 0;
            }
        }
        if (count > 0) SendPoseBatch(countAt, count);
        _pendingPoses.Clear();
        return true;
    }

    private void SendPoseBatch(int countAt, int count)
    {
        _poses.SetByte(countAt, (byte)count);
        _posePacket.Clear();
        _posePacket.WriteFrame(_poses.WrittenSpan);
        _transport.Send(_posePacket.WrittenSpan, Transport.TransportChannel.UnreliableSequenced);
    }

    private void HandleCall(ref PacketReader r)
    {
        var sender = (int)r.ReadVarUInt();
        var objectId = (int)r.ReadVarUInt();
        var name = ServerName((int)r.ReadVarUInt());
        var scope = (CallScope)r.ReadByte();
        var args = CallArgsCodec.Read(ref r, _limits);
        if (Room == null) return;
        CallReceived?.Invoke(new IncomingCall(objectId, GetObject(objectId), name, scope, args, sender, Room.GetPlayer(sender), false));
    }

    private void HandleInstantiated(ref PacketReader r)
    {
        var id = (int)r.ReadVarUInt();
        var template = ServerName((int)r.ReadVarUInt());
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        var owner = (int)r.ReadVarUInt();
        var flags = r.ReadByte();
        if (Room == null || _objects.ContainsKey(id)) return;
        var creator = WireFormat.ActorOf(id);
        var count = _objectsByCreator.GetValueOrDefault(creator);
        if (count >= _limits.MaxObjectsPerPlayer)
        {
            // A server that let more through is not trusted to say what to build.
            RefusedObjects++;
            return;
        }
        _objectsByCreator[creator] = count + 1;
        var obj = new NetObject(this, id, template, creator, owner, (flags & 1) != 0, position, rotation);
        _objects[id] = obj;
        ObjectInstantiated?.Invoke(obj);
    }

    private void HandleDestroyed(int id)
    {
        if (Room == null) return;
        var obj = id < WireFormat.SceneObjectLimit ? (id > 0 ? SceneObject(id) : null) : _objects.GetValueOrDefault(id);
        if (obj == null || obj.IsDestroyed) return;
        MarkDestroyed(obj);
    }

    private void MarkDestroyed(NetObject obj)
    {
        obj.IsDestroyed = true;
        if (_objects.Remove(obj.Id) && _objectsByCreator.TryGetValue(obj.CreatorActor, out var count))
            _objectsByCreator[obj.CreatorActor] = count - 1;
        _pendingPoses.Remove(obj.Id);
        ObjectDestroyed?.Invoke(obj);
    }

    private void HandleOwnerChanged(int id, int owner)
    {
        var obj = GetObject(id);
        if (obj == null || obj.IsDestroyed) return;
        SetOwner(obj, owner);
    }

    private void SetOwner(NetObject obj, int ownerActor)
    {
        var previous = obj.Owner;
        obj.OwnerActor = ownerActor;
        if (obj.Owner != previous) OwnershipChanged?.Invoke(obj, previous);
    }

    private void HandlePoses(ref PacketReader r)
    {
        var sender = (int)r.ReadVarUInt();
        var stamp = r.ReadUInt16();
        var count = r.ReadByte();
        var now = _clock.NowMs;
        // The sender's 16-bit clock, unwrapped against the last stamp seen from it.
        var time = _poseClocks.TryGetValue(sender, out var last) ? last + (short)(stamp - (ushort)last) : stamp;
        if (time > last || !_poseClocks.ContainsKey(sender)) _poseClocks[sender] = time;
        for (var i = 0; i < count; i++)
        {
            var id = (int)r.ReadVarUInt();
            var position = PositionCodec.Read(ref r);
            var rotation = RotationCodec.Unpack(r.ReadUInt32());
            if (Room == null) continue;
            PoseReceived?.Invoke(new PoseUpdate(id, sender, position, rotation, time, now));
        }
    }
}
