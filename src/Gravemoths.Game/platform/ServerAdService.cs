namespace Gravemoths.Game;

/// <summary>
/// The ad service of our own server: each placement keeps one ad fetched ahead (ready while it has one),
/// shows it as the game's full-screen panel, reports the result back and fetches the next. Offline or with
/// an empty catalogue nothing is ready and nothing shows.
/// </summary>
public sealed class ServerAdService : IAdvertisingService
{
    public const float RefetchSeconds = 30f;

    private readonly Device device;
    private readonly List<IAdListener> listeners = new();
    private readonly Dictionary<string, Advert> ready = new(StringComparer.Ordinal);
    private readonly HashSet<string> fetching = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> retryAt = new(StringComparer.Ordinal);
    private ServiceRequests? requests;
    private string baseUrl = "";
    private AdPanel? panel;

    public ServerAdService(Device device) => this.device = device;

    public bool TestMode { get; private set; }
    public string GameId { get; private set; } = "";
    public AdPanel? Panel => panel;

    public void AddListener(IAdListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
        baseUrl = GameSettings.Current.AdsUrl.TrimEnd('/');
        if (requests != null) return;
        requests = new ServiceRequests(device);
        device.Pump += Refill;
        Fetch("video");
        Fetch("rewardedVideo");
    }

    public bool IsReady(string placementId) => ready.ContainsKey(placementId) && panel?.Showing != true;

    public void Show(string placementId)
    {
        if (!ready.Remove(placementId, out Advert? ad) || panel?.Showing == true) return;
        if (panel == null)
        {
            panel = AdPanelBuilder.Build();
            EngineObject.DontDestroyOnLoad(panel.gameObject);
        }
        foreach (IAdListener l in listeners.ToList()) l.OnAdStarted(placementId);
        panel.Show(ad, placementId, result => Finished(ad, placementId, result));
    }

    private void Finished(Advert ad, string placementId, ShowResult result)
    {
        requests?.Add(JsonRequest.Post(baseUrl + "/results", new { adId = ad.Id, placement = placementId, result = result.ToString().ToLowerInvariant() }), _ => { });
        foreach (IAdListener l in listeners.ToList()) l.OnAdFinished(placementId, result);
        Fetch(placementId);
    }

    /// <summary>A placement that found nothing (offline, empty catalogue) asks again a while later.</summary>
    private void Refill()
    {
        if (retryAt.Count == 0) return;
        float now = device.Time.unscaledTime;
        // Asked every frame while a placement waits: copy the table only when one is due, as fetching edits it.
        bool due = false;
        foreach (float at in retryAt.Values) due |= now >= at;
        if (!due) return;
        foreach (var (placement, at) in retryAt.ToList())
            if (now >= at) Fetch(placement);
    }

    private void Fetch(string placementId)
    {
        if (requests == null || baseUrl.Length == 0 || fetching.Contains(placementId)) return;
        retryAt.Remove(placementId);
        fetching.Add(placementId);
        requests.Add(JsonRequest.Get(baseUrl + "/" + Uri.EscapeDataString(placementId)), r =>
        {
            fetching.Remove(placementId);
            if (r.ok && Advert.From(r.json) is { } ad)
            {
                ready[placementId] = ad;
                foreach (IAdListener l in listeners.ToList()) l.OnAdReady(placementId);
                return;
            }
            retryAt[placementId] = device.Time.unscaledTime + RefetchSeconds;
            if (r.error != null) foreach (IAdListener l in listeners.ToList()) l.OnAdError(r.error);
        });
    }
}
