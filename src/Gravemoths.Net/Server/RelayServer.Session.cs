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
}
