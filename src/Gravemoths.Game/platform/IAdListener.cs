namespace Gravemoths.Game;

/// <summary>The advertising service's notifications, delivered on the main loop.</summary>
public interface IAdListener
{
    void OnAdReady(string placementId);
    void OnAdError(string message);
    void OnAdStarted(string placementId);
    void OnAdFinished(string placementId, ShowResult result);
}
