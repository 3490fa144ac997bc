using Gravemoths.Engine;
using Gravemoths.Game;

namespace Gravemoths;

/// <summary>Opens one front-end screen once the menu can (--open), for screenshots and unattended runs: the first time only.</summary>
public sealed class OpenOnStart : Behaviour
{
    public static readonly IReadOnlyList<string> Screens = ["leaderboard", "achievements", "ad", "rewarded"];

    public string Screen = "";
    private bool done;
    private float signedInAt = -1f;

    public override void Update()
    {
        if (done || FindObjectOfType<Menu>() is not { } menu) return;
        switch (Screen)
        {
            case "leaderboard" or "achievements":
                if (GameServices.PS?.Platform?.IsAuthenticated != true) return;
                // A moment for the level reported at sign-in to be on the board.
                if (signedInAt < 0f) signedInAt = Time.unscaledTime;
                if (Time.unscaledTime - signedInAt < 1f) return;
                if (Screen == "leaderboard") menu.ShowLeaderBoard();
                else menu.ShowAchievements();
                break;
            case "ad":
                // The interstitial itself, past the first menu start's pass-over.
                if (AdManager.AM?.Service?.IsReady("video") != true) return;
                AdManager.AM.Service.Show("video");
                break;
            case "rewarded":
                if (AdManager.AM?.Service?.IsReady("rewardedVideo") != true || FindObjectOfType<RewardedAd>() is not { } button) return;
                button.PlayAd();
                break;
        }
        done = true;
    }
}
