namespace Gravemoths.Game;

/// <summary>One server of the menu's list: a room-name stem, its player limit, its match scene and how many rooms it has.</summary>
public sealed record ServerEntry(string ServerName, byte MaxPlayers, int MapSceneIndex, int Servers, string Label);
