using Gravemoths.Engine;
using Gravemoths.Game;

namespace Gravemoths;

/// <summary>Presses one server's button once the menu's lobby is ready (--join), the first time only.</summary>
public sealed class AutoJoin : Behaviour
{
    public string Stem = "";
    /// <summary>Bots wait until the player is in a room, so they join it instead of racing it to create one.</summary>
    public Func<bool>? WaitFor;
    /// <summary>Seconds to wait once ready; bots are spread out so their joins do not race each other.</summary>
    public float Delay;
    private bool pressed;
    private float readySince = -1f;

    public override void Update()
    {
        if (pressed || Lobby.lobby is not { Connected: true } lobby || lobby.OfflineButton is { activeSelf: true }) return;
        if (WaitFor != null && !WaitFor()) { readySince = -1f; return; }
        if (readySince < 0f) readySince = Time.time;
        if (Time.time - readySince < Delay) return;
        foreach (Game.Server s in FindObjectsOfType<Game.Server>())
        {
            if (s.ServerName != Stem) continue;
            pressed = true;
            Debug.Log("Joining server " + Stem);
            s.JoinServer();
            return;
        }
        pressed = true;
        Debug.LogError($"--join: no server '{Stem}' in the menu");
    }
}
