using Gravemoths.Engine;
using Gravemoths.Game;

namespace Gravemoths;

/// <summary>
/// A copy that joined the embedded server of another copy on this machine takes the server over once that copy
/// has gone and its port is free, so the menu works again instead of retrying a server that will not come back.
/// </summary>
public sealed class EmbeddedServerTakeover : Behaviour
{
    /// <summary>Starts this copy's own server; true once it runs.</summary>
    public Func<bool> TryHost = () => false;
    public float CheckSeconds = 1f;
    private float nextCheck;
    private bool hosting;

    public override void Update()
    {
        if (hosting || RoomService.Instance.IsConnectedAndReady || Time.unscaledTime < nextCheck) return;
        nextCheck = Time.unscaledTime + CheckSeconds;
        if (!TryHost()) return;
        hosting = true;
        Debug.Log("The server this copy played on is gone: this copy hosts it now");
        Lobby.lobby?.RetryNow();
    }
}
