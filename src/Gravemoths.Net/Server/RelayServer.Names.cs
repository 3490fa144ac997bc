using Gravemoths.Net.Protocol;

namespace Gravemoths.Net.Server;

/// <summary>
/// Call and template names travel as short IDs from one table for the server. The names the host gave
/// (<see cref="RelayServerOptions.AllowedNames"/>, the game's catalogue) are in it from the start and never
/// leave, so no client can crowd them out. Any other name (only where the host gave none) costs its
/// declarers a slot of a small allowance each and leaves the table when no connection and no buffered
/// entry uses it any more.
/// </summary>
public sealed partial class RelayServer
{
    private const int Permanent = int.MaxValue / 2;
    private readonly Dictionary<string, int> _nameIds = new(StringComparer.Ordinal);
    private readonly List<string?> _names = [];
    private readonly List<int> _nameRefs = [];
    private readonly Queue<(int Id, long FreedAtMs)> _freeNameIds = new();

    /// <summary>A freed ID rests this long before it names something else, so nothing still queued with it is misread.</summary>
    private const int NameIdRestMs = 30_000;

    /// <summary>Names in the table now (the host's included); for tests and the bench.</summary>
    public int NameCount => _nameIds.Count;

    private void SeedNames()
    {
        if (_options.AllowedNames == null) return;
        foreach (var name in _options.AllowedNames)
            if (!_nameIds.ContainsKey(name)) AddName(name, Permanent);
    }

    private int AddName(string name, int refs)
    {
        int id;
        if (_freeNameIds.TryPeek(out var free) && _clock.NowMs - free.FreedAtMs >= NameIdRestMs)
        {
            _freeNameIds.Dequeue();
            id = free.Id;
            _names[id] = name;
            _nameRefs[id] = refs;
        }
        else
        {
            id = _names.Count;
            _names.Add(name);
            _nameRefs.Add(refs);
        }
        _nameIds[name] = id;
        return id;
    }

    /// <summary>Live names at the table's size, or no ID free that has rested (IDs stay below what clients accept).</summary>
    private bool TableFull()
    {
        if (_names.Count - _freeNameIds.Count >= _limits.MaxNames) return true;
        var reusable = _freeNameIds.TryPeek(out var free) && _clock.NowMs - free.FreedAtMs >= NameIdRestMs;
        return !reusable && _names.Count >= _limits.MaxNames * 2;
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
        if (_nameIds.TryGetValue(name, out var id))
        {
            HoldName(id);
            session.LocalNames.Add(id);
            return;
        }
        if (session.OwnNames >= _options.MaxOwnNamesPerConnection || TableFull())
        {
            session.LocalNames.Add(-1);
            Notice(session, NoticeCode.NameTableFull, session.OwnNames >= _options.MaxOwnNamesPerConnection
                ? "this connection declared its most new names" : "the server's name table is full");
            return;
        }
        session.OwnNames++;
        session.LocalNames.Add(AddName(name, 1));
    }

    private void HoldName(int id)
    {
        if (id >= 0 && _nameRefs[id] < Permanent) _nameRefs[id]++;
    }

    /// <summary>A user of the name is gone; a name nobody uses any more leaves the table and its ID is free again.</summary>
    private void ReleaseName(int id)
    {
        if (id < 0 || _nameRefs[id] >= Permanent || --_nameRefs[id] > 0) return;
        _nameIds.Remove(_names[id]!);
        _names[id] = null;
        _freeNameIds.Enqueue((id, _clock.NowMs));
        // The ID will name something else: every receiver is told the new name before its first use.
        foreach (var session in _sessions.Values) session.Forget(id);
    }

    private void ReleaseNames(ServerSession session)
    {
        foreach (var id in session.LocalNames) ReleaseName(id);
        session.LocalNames.Clear();
        session.OwnNames = 0;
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
        _scratch2.WriteString(_names[nameId]!);
        // A replaying joiner's replay goes out before its held live traffic, so the name goes there.
        (receiver.ReplayOut ?? receiver.Reliable).Append(_scratch2.WrittenSpan);
    }
}
