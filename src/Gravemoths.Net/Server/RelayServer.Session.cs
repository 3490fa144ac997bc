using Gravemoths.Net.Protocol;

namespace Gravemoths.Net.Server;

public sealed partial class RelayServer
{
    private void HandleNickname(ServerSession session, ref PacketReader reader)
    {
        var nickname = reader.ReadString(_limits.MaxNicknameLength * 4);
        End(ref reader);
        // A rename in a room would put chat lines under another member's name, or turn a kick of that name onto them.
        if (session.Room != null)
        {
            Notice(session, NoticeCode.NicknameLocked, "the nickname cannot change while in a room; leave it first");
            LogRefusal(session, "rename while in a room");
            return;
        }
        var fault = NameRules.CheckNickname(nickname, _limits);
        if (fault != null)
        {
            Notice(session, NoticeCode.InvalidNickname, fault);
            return;
        }
        session.Nickname = nickname;
    }
}
