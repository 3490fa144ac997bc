using Gravemoths.Engine;
using Gravemoths.Game;

namespace Gravemoths;

/// <summary>
/// Presses one server's button once the menu's lobby is ready (--join), and again each time a match sends the
/// player back to the menu, until they leave a match by hand.
/// </summary>
public sealed class AutoJoin : Behaviour
{
    public string Stem = "";
    private bool pressed;
    private bool stopped;
    private Lobby? pressedIn;

    public override void Update()
    {
        if (stopped || Lobby.lobby is not { Connected: true } lobby || lobby.OfflineButton is { activeSelf: true }) return;
        if (PauseMenu.LeftByHand) { stopped = true; return; }
        // Every return to the menu builds a new lobby.
        if (pressed && lobby != pressedIn) pressed = false;
        if (pressed) return;
        pressedIn = lobby;
        foreach (Game.Server s in FindObjectsOfType<Game.Server>())
        {
            if (s.ServerName != Stem) continue;
            pressed = true;
            Debug.Log("Joining server " + Stem);
            s.JoinServer();
            return;
        }
        stopped = true;
        Debug.LogError($"--join: no server '{Stem}' in the menu");
    }
}
