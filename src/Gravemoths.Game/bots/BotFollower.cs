namespace Gravemoths.Game;

/// <summary>
/// Keeps a bot with its person: whenever the person is in a room of the bot's server and the bot sits in the
/// menu, the bot joins that very room. So bots come back round after round, as people would.
/// Lives on a kept object of the bot's device.
/// </summary>
public sealed class BotFollower : Behaviour
{
    /// <summary>The room the person is in, or null while they are not in one.</summary>
    public Func<string?> PersonRoom = () => null;
    public string Stem = "";
    /// <summary>Seconds between the person's arrival and this bot's join, so several bots do not race.</summary>
    public float Delay;
    /// <summary>Seconds before a failed join is tried again.</summary>
    public float RetrySeconds = 3f;
    private float readySince = -1f;
    private float nextTry;

    public override void Update()
    {
        string? room = PersonRoom();
        if (room == null || !room.StartsWith(Stem, StringComparison.Ordinal) || RoomService.Instance.InRoom
            || Lobby.lobby is not { Connected: true, IsFollowing: false } lobby || lobby.OfflineButton is { activeSelf: true })
        {
            readySince = -1f;
            return;
        }
        if (readySince < 0f) readySince = Time.time;
        if (Time.time - readySince < Delay || Time.time < nextTry) return;
        Server? server = FindObjectsOfType<Server>().FirstOrDefault(s => s.ServerName == Stem);
        if (server == null) return;
        nextTry = Time.time + RetrySeconds;
        lobby.JoinRoomNamed(room, server.MapSceneIndex);
    }
}
