namespace Gravemoths.Game;

/// <summary>What the game asks of an advertising service: placements by name that may have a video ready, shown on request.</summary>
public interface IAdvertisingService
{
    void AddListener(IAdListener listener);
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placementId);
    void Show(string placementId);
}
