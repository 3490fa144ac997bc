/*
 * Maps the HTTP routes for sign-in, the leaderboard and achievements. A client first gets a
 * challenge, then posts it back signed to receive a token, which UserOf turns back into a user ID
 * on later requests. Reading the leaderboard works without a token; reporting a score and reading
 * or reporting achievements do not. Reported levels and unlocks are weighed against PlayTime
 * before the store is written, and refusals of that kind answer 422 with the current state, while
 * other errors go through Problem.
 */
using Gravemoths.Net.Identity;
using Gravemoths.Net.Protocol;
using Gravemoths.Net.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Gravemoths.Server;

/// <summary>
/// The game services over HTTP: sign-in by user ID and a signature of the device key over a fresh challenge (checked against the relay's binding),
/// the leaderboard with the asker's own rank, reported levels kept plausible, achievements unlocked once and only after enough play.
/// </summary>
public static class ServicesEndpoints
{
    /// <summary>
    /// The host must register a rate-limiting policy under this name, since both sign-in routes
    /// require it.
    /// </summary>
    public const string SignInPolicy = "signin";

    public static void Map(IEndpointRouteBuilder app, ServerServices services)
    {
        var options = services.Options;
        var limits = NetLimits.Default;

        app.MapPost("/services/challenge", (ChallengeRequest request) =>
        {
            string userId = request.UserId ?? "";
            // CheckUserId gives a text for a bad ID and null for a good one; an empty ID is caught
            // before it and reported as missing.
            if ((userId.Length == 0 ? "missing" : NameRules.CheckUserId(userId, limits)) is { } badId) return Problem(400, "userId: " + badId);
            return services.Challenges.Issue(userId) is { } challenge
                ? Results.Json(new ChallengeReply(Convert.ToBase64String(challenge)))
                : Problem(503, "too many sign-ins at once; try again shortly");
        }).RequireRateLimiting(SignInPolicy);

        app.MapPost("/services/signin", async (SignInRequest request) =>
        {
            string userId = request.UserId ?? "", name = (request.Name ?? "").Trim();
            if ((userId.Length == 0 ? "missing" : NameRules.CheckUserId(userId, limits)) is { } badId) return Problem(400, "userId: " + badId);
            if (!IsPlayerName(name)) return Problem(400, "name: 2 to 16 printable characters without < or >");
            // All fields are decoded before the challenge is taken, so a malformed request ends in
            // a 400 without reaching Take.
            if (Bytes(request.PublicKey, IdentityProof.MaxPublicKeyBytes) is not { } key || !IdentityProof.IsPublicKey(key)) return Problem(400, "publicKey: a P-256 key in base64");
            if (Bytes(request.Challenge, IdentityProof.ChallengeBytes) is not { } challenge) return Problem(400, "challenge: the one the server gave");
            if (Bytes(request.Signature, IdentityProof.SignatureBytes) is not { } signature) return Problem(400, "signature: 64 bytes in base64");
            if (!services.Challenges.Take(challenge, userId)) return Problem(401, "the challenge is unknown, used or expired");
            if (!IdentityProof.Verify(key, IdentityProof.SignedBytes(challenge, userId, key), signature)) return Problem(401, "the signature does not verify");
            // An unbound ID is bound to this key now, a legacy binding gets 409, another key gets
            // 403, and only an equal key goes on.
            var binding = await services.Bindings.FindAsync(userId);
            if (binding == null)
            {
                // Concerns unbound IDs only: a reserved ID the operator has already bound signs in
                // with its key like any other.
                if (services.Reserved(userId)) return Problem(403, "this user ID is reserved: the server's operator binds its key");
                var status = await services.Bindings.BindAsync(userId, key, null);
                if (status == BindStatus.Full) return Problem(503, "the server cannot bind more user IDs");
                // A lost race may have been lost to this same device (its relay connection binding the key first).
                if (status != BindStatus.Bound)
                {
                    // Sign-in goes on only when the binding read back holds exactly this key.
                    var now = await services.Bindings.FindAsync(userId);
                    if (now == null || now.IsLegacy || !now.PublicKey.AsSpan().SequenceEqual(key))
                        return Problem(403, "this user ID is bound to another device");
                }
            }
            else if (binding.IsLegacy) return Problem(409, "this user ID still has its old device secret: join a room once to move it to the device key");
            else if (!binding.PublicKey.AsSpan().SequenceEqual(key)) return Problem(403, "this user ID is bound to another device");
            // Tested before SignedIn, so a player turned away here keeps the old nickname. A
            // binding made above stays, and the next attempt finds it.
            if (services.Tokens.IsFullFor(userId)) return Problem(503, "too many players signed in");
            // Creates the player row before the token goes out, because the scores and
            // achievements that token allows refer to it.
            services.Store.SignedIn(userId, name);
            return Results.Json(new SignInReply(services.Tokens.Issue(userId), (int)options.TokenLifetime.TotalSeconds));
        }).RequireRateLimiting(SignInPolicy);

        app.MapGet("/services/leaderboards/{id}", (string id, int? top, HttpRequest http) =>
        {
            if (id != options.LeaderboardId) return Problem(404, "no such leaderboard");
            // With LeaderboardTop at 50, a missing top gives 50, 500 gives 50, and 0 or less gives
            // 1. Clamp throws if LeaderboardTop itself is below 1.
            int count = Math.Clamp(top ?? options.LeaderboardTop, 1, options.LeaderboardTop);
            // Without a valid token the user is null, and the page simply has no row of the
            // asker's own.
            var page = services.Store.Leaderboard(id, count, UserOf(http, services));
            return Results.Json(new LeaderboardReply(options.LeaderboardTitle, page.Top, page.You));
        });

        app.MapPost("/services/leaderboards/{id}/score", (string id, ScoreRequest request, HttpRequest http) =>
        {
            if (UserOf(http, services) is not { } userId) return Problem(401, "sign in first");
            if (id != options.LeaderboardId) return Problem(404, "no such leaderboard");
            if (request.Score is not { } level || level < 1 || level > 1_000_000) return Problem(400, "score: a level from 1 to 1000000");
            // Includes seconds not yet written to the database, so a level reached just now is not
            // refused for a pending flush.
            long played = services.PlayTime.PlaySeconds(userId);
            // For example, 300 s at 1 experience per second with an allowance of 100 is a budget
            // of 400: level 7 takes 336 and level 8 takes 448, so 7 is the highest.
            long highest = LevelPlausibility.HighestLevel(played, options.ExperiencePerSecond, options.ExperienceAllowance);
            if (level > highest)
            {
                services.Log?.Invoke($"level {level} refused for {userId}: {played} s of play allow at most level {highest}");
                return Results.Json(new ScoreReply(false, services.Store.Score(id, userId) ?? 0, highest), statusCode: 422);
            }
            services.Store.ReportScore(id, userId, level);
            // Answers with the stored best, which can exceed the level just sent: 9 reported after
            // 12 is accepted and returns 12.
            return Results.Json(new ScoreReply(true, services.Store.Score(id, userId) ?? level, highest));
        });

        app.MapGet("/services/achievements", (HttpRequest http) =>
        {
            if (UserOf(http, services) is not { } userId) return Problem(401, "sign in first");
            var mine = services.Store.Achievements(userId);
            // The configured list decides what is shown and in what order. One without a stored
            // row gets the default state, locked at 0, and stored rows no longer configured are
            // left out.
            return Results.Json(options.Achievements.Select(a =>
            {
                var state = mine.GetValueOrDefault(a.Id);
                return new AchievementReply(a.Id, a.Name, a.Description, state.Unlocked, state.Progress);
            }).ToList());
        });

        app.MapPost("/services/achievements/{id}", (string id, ProgressRequest request, HttpRequest http) =>
        {
            if (UserOf(http, services) is not { } userId) return Problem(401, "sign in first");
            if (options.Achievements.All(a => a.Id != id)) return Problem(404, "no such achievement");
            // Finite values outside 0 to 100 pass here and are clamped by the store, so 150 counts
            // as 100.
            if (request.Progress is not { } progress || !double.IsFinite(progress)) return Problem(400, "progress: a number from 0 to 100");
            // Only an unlock needs enough play; lower progress is stored unchecked. A refused
            // unlock writes nothing, not even partial progress, and an achievement unlocked
            // earlier still reads as unlocked in the reply.
            if (progress >= 100)
            {
                long played = services.PlayTime.PlaySeconds(userId);
                if (played < options.UnlockPlaySeconds)
                {
                    services.Log?.Invoke($"achievement {id} refused for {userId}: {played} s of play, an unlock needs {options.UnlockPlaySeconds} s");
                    return Results.Json(new UnlockReply(services.Store.Achievements(userId).GetValueOrDefault(id).Unlocked, false), statusCode: 422);
                }
            }
            bool newly = services.Store.ReportProgress(id, userId, progress);
            if (newly) services.Log?.Invoke($"achievement {id} unlocked for {userId}");
            // Read back because an earlier unlock stands: 40 reported after it gives Unlocked true
            // and NewlyUnlocked false.
            return Results.Json(new UnlockReply(services.Store.Achievements(userId).GetValueOrDefault(id).Unlocked, newly));
        });
    }

    /// <summary>
    /// Null for empty, overlong or invalid base64. The cap is the encoded length of maxBytes (64
    /// bytes: 66 / 3 * 4 = 88 characters), tested before anything is allocated. Text within the cap
    /// that decodes to more than maxBytes does not fit the buffer and also gives null, but a
    /// shorter result passes, so callers get at most maxBytes, not exactly that many.
    /// </summary>
    private static byte[]? Bytes(string? base64, int maxBytes)
    {
        if (string.IsNullOrEmpty(base64) || base64.Length > (maxBytes + 2) / 3 * 4) return null;
        var bytes = new byte[maxBytes];
        return Convert.TryFromBase64String(base64, bytes, out int n) ? bytes[..n] : null;
    }

    /// <summary>
    /// Null when the header is absent or has another scheme; the "Bearer " prefix is matched
    /// case-sensitively.
    /// </summary>
    private static string? UserOf(HttpRequest http, ServerServices services)
    {
        string header = http.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? services.Tokens.UserOf(header["Bearer ".Length..].Trim()) : null;
    }

    /// <summary>
    /// Also used by AdEndpoints, so errors of both groups share one JSON shape.
    /// </summary>
    public static IResult Problem(int status, string error) => Results.Json(new ErrorReply(error), statusCode: status);

    /// <summary>The game's own name rule, so no client can put markup or control characters on the leaderboard.</summary>
    public static bool IsPlayerName(string name) =>
        name.Length is >= 2 and <= 16 && !name.Any(c => char.IsControl(c) || char.IsSurrogate(c) || c is '<' or '>'
            || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.PrivateUse
                or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator);

    /// <summary>
    /// Request fields are nullable so that a missing one reaches the handler, which answers with
    /// its own message.
    /// </summary>
    public sealed record ChallengeRequest(string? UserId);
    public sealed record ChallengeReply(string Challenge);
    public sealed record SignInRequest(string? UserId, string? Name, string? PublicKey, string? Challenge, string? Signature);
    public sealed record SignInReply(string Token, int ExpiresIn);
    public sealed record ScoreRequest(long? Score);
    /// <summary>
    /// Score is the player's stored best, or 0 if a refused player has none, rather than the level
    /// sent.
    /// </summary>
    public sealed record ScoreReply(bool Accepted, long Score, long HighestPlausible);
    public sealed record ProgressRequest(double? Progress);
    public sealed record UnlockReply(bool Unlocked, bool NewlyUnlocked);
    public sealed record LeaderboardReply(string Title, IReadOnlyList<LeaderboardRow> Rows, LeaderboardRow? You);
    public sealed record AchievementReply(string Id, string Name, string Description, bool Unlocked, double Progress);
    public sealed record ErrorReply(string Error);
}
