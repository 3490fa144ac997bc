using Gravemoths.Net.Protocol;

namespace Gravemoths.Net.Server;

public sealed partial class RelayServer
{
    private void HandleNickname(ServerSession session, ref PacketReader reader)
    {
        var nickname = reader.ReadString(_limits.MaxNicknameLength * 4);
        End(ref reader);
        var fault = NameRules.CheckNickname(nickname, _limits);
        if (fault != null)
        {
            Notice(session, NoticeCode.InvalidNickname, fault);
            return;
        }
        session.Nickname = nickname;
        var room = session.Room;
        if (room == null) return;
        var w = Begin(ServerMessageType.NicknameChanged);
        w.WriteVarUInt((uint)session.Actor);
        w.WriteString(nickname);
        foreach (var p in room.Players) p.Reliable.Append(w.WrittenSpan);
    }

    private void HandleDeclareName(ServerSession session, ref PacketReader reader)
    {
        var localId = reader.ReadVarUInt();
        var name = reader.ReadString(_limits.MaxNameLength * 4);
        End(ref reader);
        if (localId != session.LocalNames.Count) throw new ProtocolException("names must be declared in order");
        if (localId >= _limits.MaxNamesPerConnection) throw new ProtocolException("too many names declared", tooLarge: true);
        if (name.Length == 0 || name.Length > _limits.MaxNameLength || NameRules.HasControlCharacters(name)) throw new ProtocolException("bad name");
        if (_options.AllowedNames != null && !_options.AllowedNames.Contains(name))
        {
            session.LocalNames.Add(-1);
            LogRefusal(session, $"unknown name '{name}'");
            return;
        }
        if (!_nameIds.TryGetValue(name, out var id))
        {
            if (_names.Count >= _limits.MaxNames)
            {
                session.LocalNames.Add(-1);
                Notice(session, NoticeCode.NameTableFull, "the server's name table is full");
                return;
            }
            id = _names.Count;
            _names.Add(name);
            _nameIds[name] = id;
        }
        session.LocalNames.Add(id);
    }

    /// <summary>The server's ID of a name a client referred to by its own short ID; -1 when the name was refused.</summary>
    private int ResolveName(ServerSession session, uint localId)
    {
        if (localId >= session.LocalNames.Count) throw new ProtocolException("undeclared name");
        return session.LocalNames[(int)localId];
    }

    /// <summary>Makes sure the receiver can read a name ID before the first message that uses it.</summary>
    private void EnsureName(ServerSession receiver, int nameId)
    {
        if (receiver.Knows(nameId)) return;
        receiver.MarkKnown(nameId);
        _scratch2.Clear();
        _scratch2.WriteByte((byte)ServerMessageType.NameDefined);
        _scratch2.WriteVarUInt((uint)nameId);
        _scratch2.WriteString(_names[nameId]);
        // A replaying joiner's replay goes out before its held live traffic, so the name goes there.
        (receiver.ReplayOut ?? receiver.Reliable).Append(_scratch2.WrittenSpan);
    }
}
