namespace Gravemoths.Game;

/// <summary>A server button of the menu: a family of rooms named ServerName + number.</summary>
public sealed class Server : Behaviour
{
    public string ServerName = "";
    public byte MaxPlayers;
    public int MapSceneIndex;
    public int Servers;

    public void JoinServer() => Lobby.lobby?.JoinGame(ServerName, MaxPlayers, MapSceneIndex, Servers);
}
