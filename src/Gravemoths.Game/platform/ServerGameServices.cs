/*
 * Signs the player in to a web service and, with the token it gets, posts scores and achievement
 * progress and fills the leaderboard and achievements screens. Initialize must come first, since
 * it sets the base address and the request queue that Track needs. Authenticate then makes two
 * requests in a row: it asks for a challenge, signs it with the device key and trades the
 * signature for a token. Requests go through Track, which drops the token on a 401 before the
 * caller's own handler runs.
 */
using System.Text.Json;
using Gravemoths.Net.Identity;

namespace Gravemoths.Game;

/// <summary>
/// The game services of our own server: sign-in by the profile's user ID and a signature of the device key
/// (the key the relay bound to that ID), a bearer token for the rest; the screens are drawn by the game.
/// Answers are handled on the main loop, in the device's frame.
/// </summary>
public sealed class ServerGameServices : IGameServicesPlatform
{
    private readonly Device device;
    private ServiceRequests? requests;
    private string baseUrl = "";
    private string? token;
    /// <summary>
    /// Set while the two-step exchange runs; a second Authenticate meanwhile is answered false at
    /// once instead of starting another.
    /// </summary>
    private bool signingIn;

    public ServerGameServices(Device device) => this.device = device;

    public bool DebugLogEnabled { get; set; }
    public bool IsAuthenticated => token != null;
    /// <summary>The user the token belongs to; a profile whose ID changed signs in again.</summary>
    public string? SignedInAs { get; private set; }
    public ServicesScreen? Screen { get; private set; }

    public void Initialize(GameServicesConfiguration configuration)
    {
        // The paths appended below bring their own leading slash, so a trailing one here would
        // double it.
        baseUrl = configuration.ServicesUrl.TrimEnd('/');
        // ServiceRequests hooks the device's pump when constructed, so a repeated call changes the
        // address but keeps the one queue and its pending answers.
        requests ??= new ServiceRequests(device);
    }

    public void Activate() => device.SetService<IGameServicesPlatform>(this);

    /// <summary>
    /// Calls done(false) before returning when a precondition is missing; otherwise done comes in a
    /// later frame, when the exchange ends.
    /// </summary>
    public void Authenticate(Action<bool> done)
    {
        string userId = device.Profile.GetString(ProfileKeys.UserID, "");
        string name = device.Profile.GetString(ProfileKeys.Username, "");
        DeviceKey? key = device.GetService<DeviceKey>();
        if (requests == null || signingIn || baseUrl.Length == 0 || UserId.IsMissing(userId) || PlayerName.Clean(name) == null || key == null)
        {
            done(false);
            return;
        }
        signingIn = true;
        Track(JsonRequest.Post(baseUrl + "/challenge", new { userId }), asked =>
        {
            if (!asked.ok || !TryBytes(asked.json.Text("challenge"), out byte[] challenge))
            {
                Failed("sign-in", asked, done);
                return;
            }
            // The signature covers the challenge, the user ID and the public key together, so the
            // ID sent below must be this same captured one, even if the profile changes meanwhile.
            byte[] signature = key.Sign(IdentityProof.SignedBytes(challenge, userId, key.PublicKey));
            var answer = new
            {
                userId, name = PlayerName.Clean(name),
                publicKey = Convert.ToBase64String(key.PublicKey),
                challenge = Convert.ToBase64String(challenge),
                signature = Convert.ToBase64String(signature),
            };
            Track(JsonRequest.Post(baseUrl + "/signin", answer), signedIn =>
            {
                // An empty token counts as failure, because IsAuthenticated only tests for null
                // and would take it as signed in.
                if (!signedIn.ok || signedIn.json.Text("token").Length == 0)
                {
                    Failed("sign-in", signedIn, done);
                    return;
                }
                signingIn = false;
                token = signedIn.json.Text("token");
                SignedInAs = userId;
                Debug.Log("Signed in to the game services as " + name);
                done(true);
            });
        });
    }

    private void Failed(string what, JsonRequest r, Action<bool> done)
    {
        // Cleared before done runs, so that the callback may call Authenticate again.
        signingIn = false;
        Debug.Log($"Game services: {what} failed ({r.Problem})");
        done(false);
    }

    public void ShowLeaderboardUI()
    {
        ServicesScreen screen = OpenScreen("Leaderboard");
        int opening = openings;
        string id = GameServicesIds.leaderboard_gravemoths_top_players;
        Track(JsonRequest.Get($"{baseUrl}/leaderboards/{Uri.EscapeDataString(id)}?top=50", token), r =>
        {
            // If the leaderboard opened as 1 and the achievements then as 2, the late leaderboard
            // answer finds 1 against 2 and is dropped.
            if (opening != openings) return;
            if (r.ok) screen.ShowLeaderboard(r.json);
            else screen.ShowProblem("The leaderboard could not be loaded (" + r.Problem + ")");
        });
    }

    public void ShowAchievementsUI()
    {
        ServicesScreen screen = OpenScreen("Achievements");
        int opening = openings;
        Track(JsonRequest.Get(baseUrl + "/achievements", token), r =>
        {
            if (opening != openings) return;
            if (r.ok) screen.ShowAchievements(r.json);
            else screen.ShowProblem("The achievements could not be loaded (" + r.Problem + ")");
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        Track(JsonRequest.Post($"{baseUrl}/leaderboards/{Uri.EscapeDataString(leaderboardId)}/score", new { score }, token), r =>
        {
            if (!r.ok) Debug.Log($"Game services: score {score} not taken ({r.Problem})");
            done(r.ok);
        });
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        Track(JsonRequest.Post($"{baseUrl}/achievements/{Uri.EscapeDataString(achievementId)}", new { progress }, token), r =>
        {
            if (r.ok && r.json.Flag("newlyUnlocked")) Debug.Log("Achievement unlocked: " + achievementId);
            else if (!r.ok) Debug.Log($"Game services: achievement {achievementId} not taken ({r.Problem})");
            done(r.ok);
        });
    }

    /// <summary>A token the server no longer knows (it restarted, or it expired) means signing in again.</summary>
    private void Track(JsonRequest request, Action<JsonRequest> then)
    {
        // Without a queue the answer could never arrive, so a call before Initialize throws and
        // its callback does not run.
        if (requests == null) throw new InvalidOperationException("the game services are not initialised");
        requests.Add(request, r =>
        {
            if (r.status == 401 && token != null) token = null;
            if (DebugLogEnabled && r.error != null) Debug.Log("Game services: " + r.error);
            then(r);
        });
    }

    /// <summary>Counts the screen's openings: an answer for a screen opened before the last one is not shown over it.</summary>
    private int openings;

    private ServicesScreen OpenScreen(string title)
    {
        openings++;
        // Built on first use, kept across scene loads and reused for both lists.
        if (Screen == null)
        {
            Screen = ServicesScreenBuilder.Build();
            EngineObject.DontDestroyOnLoad(Screen.gameObject);
        }
        Screen.Open(title);
        return Screen;
    }

    private static bool TryBytes(string base64, out byte[] bytes)
    {
        // The buffer is exactly one challenge long: longer data does not fit and fails the
        // conversion, shorter data fails the count.
        bytes = new byte[IdentityProof.ChallengeBytes];
        return Convert.TryFromBase64String(base64, bytes, out int n) && n == IdentityProof.ChallengeBytes;
    }
}
