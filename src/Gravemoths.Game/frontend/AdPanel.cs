namespace Gravemoths.Game;

/// <summary>
/// An ad over the whole screen with its countdown, in real time. An interstitial may be skipped once 5 s
/// have passed; a rewarded video runs to its end. A panel taken away mid-ad reports a failure.
/// </summary>
public sealed class AdPanel : Behaviour
{
    public const float SkippableAfter = 5f;

    public Image Picture = null!;
    public Text Title = null!;
    public Text Body = null!;
    public Text Countdown = null!;
    public Button Skip = null!;
    public Button Link = null!;
    public GameObject Root = null!;

    private Advert? ad;
    private Action<ShowResult>? done;
    private bool skippable;
    private float shown;

    public bool Showing => done != null;
    public string Placement { get; private set; } = "";
    public float Remaining => ad == null ? 0f : Math.Max(0f, ad.Seconds - shown);
    public bool CanSkip => skippable && shown >= SkippableAfter;

    public void Show(Advert advert, string placement, Action<ShowResult> finished)
    {
        ad = advert;
        done = finished;
        Placement = placement;
        skippable = placement == "video";
        shown = 0f;
        Title.text = advert.Title;
        Body.text = advert.Text;
        Picture.texture = AdPictures.Get(advert.Picture);
        Link.gameObject.SetActive(advert.Link != null);
        Root.SetActive(true);
        Refresh();
    }

    public override void Update()
    {
        if (!Showing) return;
        shown += Time.unscaledDeltaTime;
        if (shown >= ad!.Seconds)
        {
            End(ShowResult.Finished);
            return;
        }
        Refresh();
    }

    private void Refresh()
    {
        int left = (int)MathF.Ceiling(Remaining);
        Skip.gameObject.SetActive(skippable);
        Skip.interactable = CanSkip;
        // The skip's own wait is on its button: the corner tells the ad's end.
        Countdown.text = !skippable ? $"Reward in {left} s" : $"Ad ends in {left} s";
        Text? label = Skip.GetComponentInChildren<Text>();
        if (label != null) label.text = CanSkip ? "Skip" : "Skip in " + (int)MathF.Ceiling(SkippableAfter - shown);
    }

    public void SkipAd()
    {
        if (Showing && CanSkip) End(ShowResult.Skipped);
    }

    public void OpenLink()
    {
        if (ad?.Link != null) AddressOpener.Open(ad.Link);
    }

    private void End(ShowResult result)
    {
        Action<ShowResult>? finished = done;
        done = null;
        ad = null;
        Root.SetActive(false);
        finished?.Invoke(result);
    }

    public override void Awake() => Device.Current.Scenes.sceneLoaded += OnSceneLoaded;

    /// <summary>An interstitial never lies over a match: a match that loads meanwhile ends it as skipped.</summary>
    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (Showing && skippable && scene.buildIndex >= GameContent.FirstMatchScene) End(ShowResult.Skipped);
    }

    public override void OnDestroy()
    {
        Device.Current.Scenes.sceneLoaded -= OnSceneLoaded;
        if (Showing) End(ShowResult.Failed);
    }
}
