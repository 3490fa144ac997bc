/*
 * Decides when ads may be shown and passes the requests to an advertising service. The first live
 * instance on a device registers itself as AM, sets up the service and survives scene changes;
 * later ones destroy themselves. Requests go out through PlayIntersticialAd and PlayRewardedAd,
 * and results come back through the IAdListener callbacks, where OnAdFinished grants the reward.
 */
using System.Collections;

namespace Gravemoths.Game;

/// <summary>
/// The game's one front to the advertising service, kept for the whole run: an interstitial when the menu
/// asks (passing over the first request after launch, then at most one per 30 s of real time) and rewarded
/// videos for the <see cref="RewardedAd"/> buttons.
/// </summary>
public sealed class AdManager : Behaviour, IAdListener
{
    private static readonly DeviceLocal<AdManager> instance = new();
    public static AdManager? AM { get => instance.Value; set => instance.Value = value; }

    public const float CoolDownSeconds = 30f;

    private string primaryStoreID = GameSettings.Current.AdsGameIdAndroid;
    private string secondaryStoreID = GameSettings.Current.AdsGameIdIos;
    private string intersticialAd = "video";
    private string rewardedVideoAd = "rewardedVideo";
    public bool isTargetPrimaryStore = true;
    public bool isTestAd = GameSettings.Current.AdsTestMode;
    /// <summary>
    /// The button that asked last, kept because the result arrives only after the video.
    /// </summary>
    private RewardedAd? AdReward;
    /// <summary>
    /// Spared turns true once the first request has been passed over; Ready is false during the
    /// cooldown.
    /// </summary>
    public bool Spared;
    public bool Ready = true;

    public IAdvertisingService? Service { get; private set; }

    public override void Awake()
    {
        if (AM != null && AM.IsAlive)
        {
            Destroy(gameObject);
            return;
        }
        AM = this;
        Service = Device.Current.GetService<IAdvertisingService>() ?? new ServerAdService(Device.Current);
        // Registered before Initialize so that no callback raised during start-up is missed.
        Service.AddListener(this);
        Service.Initialize(isTargetPrimaryStore ? primaryStoreID : secondaryStoreID, isTestAd);
        DontDestroyOnLoad(gameObject);
    }

    public override void OnDestroy()
    {
        // Only the registered instance clears the slot: a duplicate destroyed by Awake must not
        // unregister the live one.
        if (AM == this) AM = null;
    }

    /// <summary>
    /// Say requests come at 0, 5, 20 and 40 s: the first is passed over, the second shows an ad,
    /// the third falls into the cooldown and the fourth may show again.
    /// </summary>
    public void PlayIntersticialAd()
    {
        if (!Spared || !Ready)
        {
            Spared = true;
            return;
        }
        // Checked before the cooldown starts, so a request with no ad available costs nothing and
        // the next may try at once.
        if (Service?.IsReady(intersticialAd) != true) return;
        Debug.Log("PlayedAd");
        Ready = false;
        StartCoroutine(SpareCoolDown());
        Service.Show(intersticialAd);
    }

    /// <summary>
    /// Counts in real time, so a paused or slowed game does not stretch the wait. It runs from the
    /// moment an ad is shown, not from its end.
    /// </summary>
    public IEnumerator SpareCoolDown()
    {
        yield return new WaitForSecondsRealtime(CoolDownSeconds);
        Ready = true;
    }

    public void PlayRewardedAd(RewardedAd adRewarder)
    {
        AdReward = adRewarder;
        if (Service?.IsReady(rewardedVideoAd) == true) Service.Show(rewardedVideoAd);
    }

    public void OnAdReady(string placementId) { }

    public void OnAdError(string message) { }

    public void OnAdStarted(string placementId) { }

    /// <summary>
    /// Only a rewarded video watched to its end pays out; skipped and failed ads are merely logged,
    /// and only for interstitials.
    /// </summary>
    public void OnAdFinished(string placementId, ShowResult result)
    {
        if (result == ShowResult.Finished)
        {
            if (placementId == rewardedVideoAd)
            {
                Debug.Log("Reward The Player");
                // Credited here: the button that asked may have gone with its scene meanwhile.
                RewardedAd.Grant(AdReward != null && AdReward.IsAlive ? AdReward : null);
            }
            if (placementId == intersticialAd) Debug.Log("Finished Skipable ad");
        }
        else if (result == ShowResult.Skipped)
        {
            if (placementId == intersticialAd) Debug.Log("Skipped Skipable ad");
        }
        else if (placementId == intersticialAd) Debug.Log("Failed Skipable ad");
    }
}
