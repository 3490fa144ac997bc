namespace Gravemoths.Game;

/// <summary>A rewarded-ad button: every fifth finished video earns a token; its line counts down the videos left.</summary>
public sealed class RewardedAd : Behaviour
{
    public const int ViewsPerToken = 5;

    public readonly UIEvent OnFinish = new();
    public Text? text;
    /// <summary>The tokens line beside the button (the game's own addition: nothing else shows them).</summary>
    public Text? TokensText;

    public override void Start() => ShowTokens();

    public void PlayAd()
    {
        Debug.Log("Playing AD");
        AdManager.AM?.PlayRewardedAd(this);
    }

    public void Reward() => Grant(this);

    /// <summary>Counts one finished video in the profile, with or without the button that asked for it.</summary>
    public static void Grant(RewardedAd? button)
    {
        Debug.Log("Rewarded");
        int views = ProfilePrefs.GetInt(ProfileKeys.Views, 0);
        // 4 or more: a count above 4 (an old or edited profile) would otherwise never earn a token again.
        if (views >= ViewsPerToken - 1)
        {
            ProfilePrefs.SetInt(ProfileKeys.Views, 0);
            ProfilePrefs.SetInt(ProfileKeys.Tokens, ProfilePrefs.GetInt(ProfileKeys.Tokens, 0) + 1);
            if (button == null) return;
            button.OnFinish.Invoke();
            if (button.text != null) button.text.text = "";
            button.ShowTokens();
            return;
        }
        ProfilePrefs.SetInt(ProfileKeys.Views, Math.Max(0, views) + 1);
        if (button?.text != null) button.text.text = (ViewsPerToken - ProfilePrefs.GetInt(ProfileKeys.Views, 0)) + " Ads left";
    }

    public void ShowTokens()
    {
        if (TokensText != null) TokensText.text = "Tokens: " + ProfilePrefs.GetInt(ProfileKeys.Tokens, 0);
    }
}
