using System.Collections;

namespace Gravemoths.Game;

public sealed partial class Lobby
{
    /// <summary>Seconds between attempts while the server does not answer.</summary>
    public float RetrySeconds = 5f;
    /// <summary>The text of the connecting cover: what this device is waiting for.</summary>
    public Text? OfflineText;
    private Coroutine? retry;
    private bool failedOnce;

    /// <summary>The address the room service is reached at, as the player should read it.</summary>
    public static string ServerAddress => GameSettings.Current.ServerHost + ":" + GameSettings.Current.ServerPort;

    public bool IsWaitingToRetry => retry != null;

    /// <summary>An attempt that never got through waits a while; a live connection that dropped comes back at once.</summary>
    private void Reconnect(bool wasLive)
    {
        following = false;
        StopJoinTimeOut();
        LoadingMultiplayer?.SetActive(false);
        // One failed attempt is often just a slow start (a window opening, the server still binding): try again at once.
        bool firstFailure = !failedOnce;
        failedOnce = !wasLive;
        if (wasLive || firstFailure) ConnectNow();
        else
        {
            StopRetry();
            retry = StartCoroutine(RetryLater());
        }
    }

    private IEnumerator RetryLater()
    {
        for (float left = RetrySeconds; left > 0f; left -= 1f)
        {
            ShowOffline($"No answer from {ServerAddress}. Retrying in {Mathf.CeilToInt(left)} s");
            yield return new WaitForSeconds(Mathf.Min(1f, left));
        }
        retry = null;
        ConnectNow();
    }

    /// <summary>The connecting cover's Retry button: try at once instead of waiting out the count.</summary>
    public void RetryNow()
    {
        if (Service.IsConnected) return;
        ConnectNow();
    }

    private void ConnectNow()
    {
        StopRetry();
        // Connecting afresh drops a connection that came up meanwhile (a welcome that landed between this lobby's
        // start and now): until the new one is welcomed the lobby is not connected, and the cover stays up.
        Connected = false;
        OfflineButton?.SetActive(true);
        ShowOffline($"Connecting to {ServerAddress}...");
        Service.ConnectUsingSettings(ProfilePrefs.GetString(ProfileKeys.UserID, ""));
    }

    private void StopRetry()
    {
        if (retry == null) return;
        StopCoroutine(retry);
        retry = null;
    }

    private void ShowOffline(string text)
    {
        if (OfflineText != null) OfflineText.text = text;
    }

    /// <summary>Connected again: the line about the last failure has said its piece.</summary>
    private void ClearFailure()
    {
        failedOnce = false;
        StopRetry();
        FailText?.SetActive(false);
        ShowOffline("Connecting to the server...");
    }
}
