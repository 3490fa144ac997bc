/*
 * Runs the server's sign-in, leaderboard, achievement and play-time rules against a live server
 * over UDP and HTTP. Each test gets its own ServicesRig, as xUnit builds a new instance of the
 * class per test and disposes it afterwards, so bindings, scores and play seconds start empty. A
 * typical test signs in for a token, seeds play seconds straight into the store, sends requests,
 * then checks the status code together with the stored value or log line. Seeding must come before
 * a high score or an unlock, since the server weighs both against the play time it has stored.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Gravemoths.Net.Client;
using Gravemoths.Net.Identity;
using Gravemoths.Net.Time;
using Gravemoths.Net.Transport.LiteNet;

namespace Gravemoths.Server.Tests;

public sealed class GameServicesTests : IDisposable
{
    /// <summary>
    /// Requests that name "other" in place of this ID get 404, so the score tests depend on the
    /// server knowing exactly this one.
    /// </summary>
    private const string Board = "CgkIg-_Gk6AIEAIQAQ";
    private const string Survivor = "CgkIg-_Gk6AIEAIQAg";
    private readonly ServicesRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Adds to the stored total without going through the play-time clock, so calls accumulate:
    /// 1199 and then 1 make 1200.
    /// </summary>
    private void Played(string userId, int seconds) => rig.Services.Store.AddPlaySeconds(new Dictionary<string, int> { [userId] = seconds });

    /// <summary>
    /// Posts through HTTP, so the plausibility check applies; Store.ReportScore called directly
    /// does not pass through that endpoint.
    /// </summary>
    private async Task<HttpStatusCode> Report(string token, long level) =>
        (await rig.Send(HttpMethod.Post, $"/services/leaderboards/{Board}/score", token, new { score = level })).StatusCode;

    /// <summary>
    /// A null token sends the request without an Authorization header, which the leaderboard
    /// accepts and answers with a null "you".
    /// </summary>
    private async Task<JsonElement> Board50(string? token) =>
        await (await rig.Send(HttpMethod.Get, $"/services/leaderboards/{Board}", token)).Content.ReadFromJsonAsync<JsonElement>();

    /// <summary>
    /// Returns the client whether or not it got in, so the caller must assert IsConnected and
    /// dispose it. The key decides the outcome once the user ID is bound to a device.
    /// </summary>
    private RoomClient Connect(string userId, DeviceKey key)
    {
        var room = new RoomClient(new LiteNetClientTransport("127.0.0.1", rig.Host.UdpPort), SystemClock.Instance);
        room.Connect(userId, key, userId);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The client makes progress only when polled. The loop ends on success, on a refusal
        // (state Disconnected) or after 10 seconds, so a refused device does not wait out the
        // deadline.
        while (!room.IsConnected && room.State != ClientState.Disconnected && DateTime.UtcNow < deadline) { room.Poll(); Thread.Sleep(5); }
        return room;
    }

    [Fact]
    public async Task A_user_id_the_relay_bound_signs_in_only_with_that_devices_key()
    {
        // This first connection binds ann-id to the key of device "ann"; the sign-ins below are
        // judged against that binding, which the relay and the web service share.
        using (var room = Connect("ann-id", rig.Key("ann")))
            Assert.True(room.IsConnected);

        var other = await rig.TrySignIn(rig.Http, "ann-id", "Mallory", rig.Key("mallory"));
        Assert.Equal(HttpStatusCode.Forbidden, other.StatusCode);
        var own = await rig.TrySignIn(rig.Http, "ann-id", "Ann", rig.Key("ann"));
        Assert.Equal(HttpStatusCode.OK, own.StatusCode);

        // And the other way round: an ID first bound by sign-in refuses another device at the relay.
        await rig.SignIn("bob-id", "Bob", rig.Key("bob"));
        using (var thief = Connect("bob-id", rig.Key("thief")))
            Assert.False(thief.IsConnected);
        using (var bob = Connect("bob-id", rig.Key("bob")))
            Assert.True(bob.IsConnected);
        // Only ann-id and bob-id are bound: the two refused devices neither add an entry nor
        // replace one.
        Assert.Equal(2, rig.Services.Identities.Count);
    }

    [Fact]
    public async Task A_signature_counts_once_for_its_own_challenge_and_user_id()
    {
        var key = rig.Key("cat");
        var asked = await rig.Http.PostAsJsonAsync("/services/challenge", new { userId = "cat-id" });
        byte[] challenge = Convert.FromBase64String((await asked.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("challenge").GetString()!);
        // The user ID in the body and the bytes that get signed are separate arguments, so a test
        // can make them disagree while the key and challenge stay the same.
        object Answer(string userId, byte[] signed) => new
        {
            userId, name = "Cat", publicKey = Convert.ToBase64String(key.PublicKey),
            challenge = Convert.ToBase64String(challenge), signature = Convert.ToBase64String(key.Sign(signed)),
        };
        // Signed for another user ID, then a made-up challenge: both refused, and the first spends the challenge.
        Assert.Equal(HttpStatusCode.Unauthorized, (await rig.Http.PostAsJsonAsync("/services/signin", Answer("cat-id", IdentityProof.SignedBytes(challenge, "dog-id", key.PublicKey)))).StatusCode);
        // The signature now fits cat-id and the challenge is the same one as before, so the
        // refusal comes from the challenge having been used up by the failed attempt.
        Assert.Equal(HttpStatusCode.Unauthorized, (await rig.Http.PostAsJsonAsync("/services/signin", Answer("cat-id", IdentityProof.SignedBytes(challenge, "cat-id", key.PublicKey)))).StatusCode);
        // Neither refused attempt may leave a binding behind, or the ID would be taken by a device
        // that never proved itself.
        Assert.Null(await rig.Services.Identities.FindAsync("cat-id"));
    }

    [Fact]
    public async Task Bindings_of_the_earlier_files_are_carried_into_the_database_once()
    {
        var data = Directory.CreateTempSubdirectory("gm-import-").FullName;
        try
        {
            var key = rig.Key("old-keyed");
            // Two tab-separated key lines: "keyed" holds a real public key, while ### is not valid
            // Base64, so "broken" must be skipped without stopping the import of the rest.
            File.WriteAllText(Path.Combine(data, ServerHost.IdentityFileName), $"K\tkeyed\t{Convert.ToBase64String(key.PublicKey)}\nK\tbroken\t###\n");
            // The older format has an ID and two Base64 fields of 16 and 32 bytes but no public
            // key, which is why the imported entry is marked IsLegacy.
            File.WriteAllText(Path.Combine(data, ServerHost.LegacyIdentityFileName), $"secreted\t{Convert.ToBase64String(new byte[16])}\t{Convert.ToBase64String(new byte[32])}\n");
            using (var first = new ServicesRig(data))
            {
                Assert.Equal(key.PublicKey, (await first.Services.Identities.FindAsync("keyed"))!.PublicKey);
                Assert.True((await first.Services.Identities.FindAsync("secreted"))!.IsLegacy);
                Assert.Null(await first.Services.Identities.FindAsync("broken"));
                // A legacy entry has no key to compare with, so signing in with a device key gives
                // 409 rather than the 403 of a key that does not match.
                Assert.Equal(409, (int)(await first.TrySignIn(first.Http, "secreted", "Old", rig.Key("old-secret"))).StatusCode);
                Assert.Equal(HttpStatusCode.OK, (await first.TrySignIn(first.Http, "keyed", "Keyed", key)).StatusCode);
            }
            Assert.False(File.Exists(Path.Combine(data, ServerHost.IdentityFileName)));
            // The rename is what makes the import happen once: the next start finds no file under
            // the original name.
            Assert.True(File.Exists(Path.Combine(data, ServerHost.IdentityFileName + ".migrated")));
            // A second server on the same folder must read both bindings from the database. The
            // count stays 2, as "broken" was skipped and the refused sign-in added nothing, and no
            // line containing "carried" may be logged again.
            using var second = new ServicesRig(data);
            Assert.Equal(2, second.Services.Identities.Count);
            Assert.DoesNotContain(second.Lines(), l => l.Contains("carried"));
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the servers are
            // disposed, which on Windows makes the folder delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public async Task The_leaderboard_orders_by_level_and_equal_levels_share_a_rank()
    {
        var tokens = new Dictionary<string, string>();
        // Level 9 is above the 7 that the allowance alone permits, so the 3600 seconds must be
        // stored before the report or player b would get 422.
        foreach (var (id, level) in new[] { ("a", 5L), ("b", 9L), ("c", 5L), ("d", 2L), ("e", 5L) })
        {
            tokens[id] = await rig.SignIn(id, "Player " + id);
            Played(id, 3600);
            Assert.Equal(HttpStatusCode.OK, await Report(tokens[id], level));
        }
        Assert.Equal(HttpStatusCode.OK, await Report(tokens["b"], 3)); // a lower level never lowers the best

        var page = await Board50(tokens["c"]);
        var rows = page.GetProperty("rows").EnumerateArray().Select(r => (r.GetProperty("rank").GetInt32(), r.GetProperty("nickname").GetString(), r.GetProperty("score").GetInt64(), r.GetProperty("isYou").GetBoolean())).ToList();
        // A rank is one more than the number of players with a strictly higher level: 9 gives 1,
        // the three at 5 share 2, and level 2 has four players ahead and gets 5. isYou follows the
        // token, here c.
        Assert.Equal([(1, "Player b", 9L, false), (2, "Player a", 5L, false), (2, "Player c", 5L, true), (2, "Player e", 5L, false), (5, "Player d", 2L, false)], rows);
        Assert.Equal(2, page.GetProperty("you").GetProperty("rank").GetInt32());
        Assert.Equal("Top players", page.GetProperty("title").GetString());

        var anonymous = await Board50(null);
        Assert.Equal(JsonValueKind.Null, anonymous.GetProperty("you").ValueKind);
    }

    [Fact]
    public async Task Only_the_top_50_are_listed_and_the_asker_still_sees_their_own_rank()
    {
        // Players and scores go straight into the store, because levels up to 100 with no play
        // time would be refused over HTTP.
        for (var i = 0; i < 60; i++) rig.Services.Store.SignedIn("u" + i, "P" + i);
        for (var i = 0; i < 60; i++) rig.Services.Store.ReportScore(Board, "u" + i, 100 - i);
        string token = await rig.SignIn("u59", "P59");
        var page = await Board50(token);
        Assert.Equal(50, page.GetProperty("rows").GetArrayLength());
        // Scores run from 100 for u0 down to 41 for u59, all different, so u59 is 60th: outside
        // the 50 rows, yet still reported under "you".
        Assert.Equal(60, page.GetProperty("you").GetProperty("rank").GetInt32());
        Assert.Equal(41L, page.GetProperty("you").GetProperty("score").GetInt64());
    }

    [Fact]
    public async Task A_level_beyond_the_play_the_relay_saw_is_refused_with_a_log_line()
    {
        string token = await rig.SignIn("fast", "Fast");
        Assert.Equal(HttpStatusCode.OK, await Report(token, 4)); // within the allowance: 96 XP of 400
        Assert.Equal((HttpStatusCode)422, await Report(token, 40));
        Assert.Contains(rig.Lines(), l => l.Contains("level 40 refused for fast: 0 s of play allow at most level 7"));
        // The refused report must leave the earlier best of 4 in place.
        Assert.Equal(4L, rig.Services.Store.Score(Board, "fast"));

        Played("fast", 1200); // 20 minutes: 400 + 12000 XP reach level 39
        // Level 40 is refused again although play time has grown: it lies one above the new limit,
        // and the accepted 39 below pins that limit from the other side.
        Assert.Equal((HttpStatusCode)422, await Report(token, 40));
        Assert.Equal(HttpStatusCode.OK, await Report(token, 39));
        Assert.Equal(39L, rig.Services.Store.Score(Board, "fast"));
    }

    [Theory]
    [InlineData(0L, 400L, 7L)]
    [InlineData(0L, 0L, 1L)]
    [InlineData(1200L, 400L, 39L)]
    [InlineData(3600L, 400L, 67L)]
    public void The_highest_plausible_level_is_the_last_whose_experience_fits(long seconds, long allowance, long level)
    {
        // The budget is allowance + seconds * 10. With 1200 seconds and 400 it is 12400, giving
        // level 39; with a budget of 0 the answer is level 1, not 0.
        Assert.Equal(level, LevelPlausibility.HighestLevel(seconds, 10, allowance));
        Assert.True(LevelPlausibility.ExperienceToReach(level) <= allowance + seconds * 10);
        // Together with the check above, this proves the level is the largest that fits: its own
        // experience is within the budget and the next level's is beyond it.
        Assert.True(LevelPlausibility.ExperienceToReach(level + 1) > allowance + seconds * 10);
    }

    [Fact]
    public void Play_time_counts_only_while_in_a_room_and_is_written_in_batches()
    {
        using var room = Connect("roomy", rig.Key("roomy"));
        // Connected but not in a room, so this tick must count nothing.
        rig.Services.PlayTime.Tick();
        Assert.Equal(0, rig.Services.PlayTime.PlaySeconds("roomy"));
        room.CreateRoom("Timed1");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Creating the room takes a round trip, so the client is polled until the host lists it;
        // ticking earlier could find the player in no room.
        while (!rig.Host.Rooms.Any(r => r.Name == "Timed1") && DateTime.UtcNow < deadline) { room.Poll(); Thread.Sleep(5); }
        // The clock may already have counted seconds since the room appeared, so the check is on
        // the difference and not on a total of 30.
        var before = rig.Services.PlayTime.PlaySeconds("roomy");
        rig.Services.PlayTime.Tick(30);
        Assert.Equal(before + 30, rig.Services.PlayTime.PlaySeconds("roomy"));
        // PlaySeconds on the tracker already includes the 30 seconds; the store is checked only
        // after Flush, which writes the pending batch.
        rig.Services.PlayTime.Flush();
        Assert.Equal(before + 30, rig.Services.Store.PlaySeconds("roomy"));
    }

    [Fact]
    public async Task The_achievement_unlocks_once_and_stays_unlocked()
    {
        string token = await rig.SignIn("winner", "Winner");
        // 1510 seconds is above the 1200 an unlock needs, so play time does not get in the way of
        // this test.
        Played("winner", 1510); // a match to the survivors' win
        async Task<JsonElement> Unlock(double progress) =>
            await (await rig.Send(HttpMethod.Post, $"/services/achievements/{Survivor}", token, new { progress })).Content.ReadFromJsonAsync<JsonElement>();

        var list = await (await rig.Send(HttpMethod.Get, "/services/achievements", token)).Content.ReadFromJsonAsync<JsonElement>();
        Assert.False(list[0].GetProperty("unlocked").GetBoolean());
        Assert.Equal("Survivor", list[0].GetProperty("name").GetString());

        var first = await Unlock(100);
        Assert.True(first.GetProperty("newlyUnlocked").GetBoolean());
        var second = await Unlock(100);
        Assert.False(second.GetProperty("newlyUnlocked").GetBoolean());
        // Progress of 10 after the unlock must not take it back.
        var lower = await Unlock(10);
        Assert.True(lower.GetProperty("unlocked").GetBoolean());
        // Single fails on zero matches and on two, so the repeated request must not log a second
        // unlock.
        Assert.Single(rig.Lines(), l => l.Contains($"achievement {Survivor} unlocked for winner"));

        list = await (await rig.Send(HttpMethod.Get, "/services/achievements", token)).Content.ReadFromJsonAsync<JsonElement>();
        Assert.True(list[0].GetProperty("unlocked").GetBoolean());
    }

    [Fact]
    public async Task An_unlock_before_the_play_a_win_takes_is_refused_with_a_log_line()
    {
        string token = await rig.SignIn("early", "Early");
        async Task<(HttpStatusCode Status, JsonElement Reply)> Progress(double progress)
        {
            var reply = await rig.Send(HttpMethod.Post, $"/services/achievements/{Survivor}", token, new { progress });
            return (reply.StatusCode, await reply.Content.ReadFromJsonAsync<JsonElement>());
        }

        var refused = await Progress(100);
        Assert.Equal((HttpStatusCode)422, refused.Status);
        Assert.False(refused.Reply.GetProperty("unlocked").GetBoolean());
        Assert.Contains(rig.Lines(), l => l.Contains($"achievement {Survivor} refused for early: 0 s of play, an unlock needs 1200 s"));
        Assert.Equal(HttpStatusCode.OK, (await Progress(60)).Status); // progress short of an unlock is taken as ever
        // Partial progress is stored even with no play time; only a value that would unlock is
        // held to the 1200 seconds.
        Assert.Equal(60.0, rig.Services.Store.Achievements("early")[Survivor].Progress);

        Played("early", 1199);
        // One second short of 1200, and with progress above 100: the value counts as an unlock
        // attempt and is refused too.
        Assert.Equal((HttpStatusCode)422, (await Progress(150)).Status);
        Assert.False(rig.Services.Store.Achievements("early")[Survivor].Unlocked);
        // Brings the total to exactly 1200, so the limit is inclusive.
        Played("early", 1);
        var taken = await Progress(100);
        Assert.Equal(HttpStatusCode.OK, taken.Status);
        Assert.True(taken.Reply.GetProperty("newlyUnlocked").GetBoolean());
        Assert.True(rig.Services.Store.Achievements("early")[Survivor].Unlocked);
    }

    [Fact]
    public async Task Requests_are_checked_and_refused_with_clear_codes()
    {
        string token = await rig.SignIn("valid", "Valid");
        // A null token sends no Authorization header and a null body sends no content. Rows differ
        // from a valid request in as little as possible, so the expected code points at one rule;
        // the 2000-letter name, for instance, must give 413 and not the 400 of a bad name.
        var cases = new (HttpMethod Method, string Path, string? Token, string? Body, HttpStatusCode Expected)[]
        {
            (HttpMethod.Post, "/services/signin", null, "{not json", HttpStatusCode.BadRequest),
            (HttpMethod.Post, "/services/signin", null, """{"userId":"x","name":"<b>x</b>"}""", HttpStatusCode.BadRequest),
            (HttpMethod.Post, "/services/signin", null, """{"userId":"","name":"Ann"}""", HttpStatusCode.BadRequest),
            (HttpMethod.Post, "/services/signin", null, """{"userId":"x","name":"Ann"}""", HttpStatusCode.BadRequest),
            (HttpMethod.Post, "/services/signin", null, """{"userId":"x","name":"Ann","publicKey":"AAAA","challenge":"AAAA","signature":"AAAA"}""", HttpStatusCode.BadRequest),
            (HttpMethod.Post, "/services/challenge", null, """{"userId":""}""", HttpStatusCode.BadRequest),
            (HttpMethod.Post, "/services/signin", null, "{\"userId\":\"x\",\"name\":\"" + new string('a', 2000) + "\"}", HttpStatusCode.RequestEntityTooLarge),
            (HttpMethod.Post, $"/services/leaderboards/{Board}/score", null, """{"score":3}""", HttpStatusCode.Unauthorized),
            (HttpMethod.Post, $"/services/leaderboards/{Board}/score", "forged-token", """{"score":3}""", HttpStatusCode.Unauthorized),
            (HttpMethod.Post, $"/services/leaderboards/{Board}/score", token, """{"score":0}""", HttpStatusCode.BadRequest),
            (HttpMethod.Post, $"/services/leaderboards/{Board}/score", token, """{"score":"many"}""", HttpStatusCode.BadRequest),
            (HttpMethod.Post, "/services/leaderboards/other/score", token, """{"score":3}""", HttpStatusCode.NotFound),
            (HttpMethod.Get, "/services/leaderboards/other", null, null, HttpStatusCode.NotFound),
            (HttpMethod.Get, "/services/achievements", null, null, HttpStatusCode.Unauthorized),
            (HttpMethod.Post, "/services/achievements/other", token, """{"progress":100}""", HttpStatusCode.NotFound),
            (HttpMethod.Post, $"/services/achievements/{Survivor}", token, """{}""", HttpStatusCode.BadRequest),
        };
        foreach (var c in cases)
        {
            var request = new HttpRequestMessage(c.Method, c.Path);
            if (c.Token != null) request.Headers.Authorization = new("Bearer", c.Token);
            if (c.Body != null) request.Content = new StringContent(c.Body, Encoding.UTF8, "application/json");
            var reply = await rig.Http.SendAsync(request);
            // The message carries the method, path and at most 40 characters of the body, so a
            // failing row can be told apart without printing the oversized one.
            Assert.True(c.Expected == reply.StatusCode, $"{c.Method} {c.Path} {c.Body?[..Math.Min(40, c.Body.Length)]}: {reply.StatusCode}, expected {c.Expected}");
        }
        // None of the refused score requests may have stored anything for the signed-in player.
        Assert.Null(rig.Services.Store.Score(Board, "valid"));
    }
}
