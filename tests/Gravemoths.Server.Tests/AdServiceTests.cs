/*
 * Asks the server for ads, reports results, requests sign-in challenges and connects over HTTPS,
 * and checks what is served, refused and stored. Each test builds at least one ServicesRig and
 * talks to it through HTTP; where a limit or the web address matters, a configure function changes
 * the options before the server starts. Some tests then look behind the answers, at the database
 * or the log lines. Those that make a folder of their own delete it in a finally block, after the
 * rigs on it are gone.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Gravemoths.Net.Tests.Support;
using Gravemoths.Server;

namespace Gravemoths.Server.Tests;

public sealed class AdServiceTests
{
    [Fact]
    public async Task The_shipped_catalogue_serves_both_placements_in_turn_and_records_results()
    {
        using var rig = new ServicesRig();
        // The test wrote no catalogue, so the one found here was put there in setting up the
        // server.
        Assert.True(File.Exists(Path.Combine(rig.Data, AdCatalogue.FileName)));
        var seen = new List<string>();
        // Five requests for four ads: the fifth has to start the round again.
        for (var i = 0; i < 5; i++)
        {
            var ad = await rig.Http.GetFromJsonAsync<JsonElement>("/ads/video");
            seen.Add(ad.GetProperty("id").GetString()!);
            Assert.InRange(ad.GetProperty("seconds").GetInt32(), 5, 60);
            Assert.NotEmpty(ad.GetProperty("title").GetString()!);
        }
        Assert.Equal(["farmhouse-server", "barricades", "point-shop", "own-server", "farmhouse-server"], seen);
        var rewarded = await rig.Http.GetFromJsonAsync<JsonElement>("/ads/rewardedVideo");
        // The video turn has already passed this ad, yet the rewarded placement starts with it:
        // each placement keeps its own place in the round.
        Assert.Equal("farmhouse-server", rewarded.GetProperty("id").GetString());
        Assert.Equal(HttpStatusCode.NotFound, (await rig.Http.GetAsync("/ads/banner")).StatusCode);

        // Two good reports and three bad ones. The own-server ad exists but is not accepted for
        // the rewarded placement, "watched" is not a known result, and an unknown ad gives 404
        // where the other two give 400.
        foreach (var (body, status) in new (object, HttpStatusCode)[]
        {
            (new { adId = "barricades", placement = "video", result = "skipped" }, HttpStatusCode.NoContent),
            (new { adId = "barricades", placement = "rewardedVideo", result = "finished" }, HttpStatusCode.NoContent),
            (new { adId = "own-server", placement = "rewardedVideo", result = "finished" }, HttpStatusCode.BadRequest),
            (new { adId = "barricades", placement = "video", result = "watched" }, HttpStatusCode.BadRequest),
            (new { adId = "nope", placement = "video", result = "failed" }, HttpStatusCode.NotFound),
        })
            Assert.Equal(status, (await rig.Http.PostAsJsonAsync("/ads/results", body)).StatusCode);
        // Read straight from the table, to show that the three refused reports left no row.
        long count = rig.Services.Database.Read(c => { using var q = ServicesDatabase.Command(c, null, "SELECT COUNT(*) FROM ad_results"); return (long)q.ExecuteScalar()!; });
        Assert.Equal(2L, count);
    }

    [Fact]
    public async Task Only_the_newest_ad_results_are_kept()
    {
        // With room for 3, the five results below push out the first two, failed and skipped.
        using var rig = new ServicesRig(configure: o => o with { Services = o.Services with { MaxAdResults = 3 } });
        foreach (string result in new[] { "failed", "skipped", "finished", "finished", "skipped" })
            Assert.Equal(HttpStatusCode.NoContent,
                (await rig.Http.PostAsJsonAsync("/ads/results", new { adId = "barricades", placement = "video", result })).StatusCode);
        string kept = rig.Services.Database.Read(c =>
        {
            // The inner query sorts by id, so the joined text runs from the oldest kept result to
            // the newest.
            using var q = ServicesDatabase.Command(c, null, "SELECT group_concat(result, ',') FROM (SELECT result FROM ad_results ORDER BY id)");
            return (string)q.ExecuteScalar()!;
        });
        Assert.Equal("finished,finished,skipped", kept);
    }

    [Fact]
    public async Task An_empty_or_broken_catalogue_serves_nothing_and_bad_entries_are_left_out_with_a_line()
    {
        var data = Directory.CreateTempSubdirectory("gm-ads-").FullName;
        try
        {
            // Each of the last three entries spoils one thing: an ID with a space and capitals, a
            // length of 1 second, and a link that is not a web address. The first shows that an
            // empty text and a missing link are allowed.
            File.WriteAllText(Path.Combine(data, AdCatalogue.FileName), """
                { "ads": [
                  { "id": "ok", "placements": ["rewardedVideo"], "title": "Fine", "text": "", "picture": "moths", "seconds": 6 },
                  { "id": "Bad Id", "placements": ["video"], "title": "x", "picture": "moths", "seconds": 6 },
                  { "id": "short", "placements": ["video"], "title": "x", "picture": "moths", "seconds": 1 },
                  { "id": "script", "placements": ["video"], "title": "x", "picture": "moths", "seconds": 6, "link": "javascript:alert(1)" }
                ] }
                """);
            using (var rig = new ServicesRig(data))
            {
                // All the entries for this placement were left out, so it has nothing to show,
                // while the good entry still serves the other one.
                Assert.Equal(HttpStatusCode.NotFound, (await rig.Http.GetAsync("/ads/video")).StatusCode);
                Assert.Equal("ok", (await rig.Http.GetFromJsonAsync<JsonElement>("/ads/rewardedVideo")).GetProperty("id").GetString());
                Assert.Equal(3, rig.Lines().Count(l => l.StartsWith("ad catalogue: ", StringComparison.Ordinal) && l.Contains("left out")));
            }
            // Written after the first rig is closed; the second one reads it as it starts.
            File.WriteAllText(Path.Combine(data, AdCatalogue.FileName), "{ broken");
            using (var rig = new ServicesRig(data))
            {
                // A file that cannot be parsed costs the ads but not the server, which starts and
                // answers 404.
                Assert.Equal(HttpStatusCode.NotFound, (await rig.Http.GetAsync("/ads/rewardedVideo")).StatusCode);
                Assert.Contains(rig.Lines(), l => l.Contains("no ads will show"));
            }
        }
        finally
        {
            // Lets go of the database files in the folder before it is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public async Task Each_client_has_a_request_budget_and_sign_ins_a_tighter_one()
    {
        // The budget allows 10 requests at once and wins back one a second. Of the 14 sent below,
        // 10 pass and the rest are refused, as long as they are all sent before the first second
        // is over.
        using var rig = new ServicesRig(configure: o => o with { Services = o.Services with { RequestBurst = 10, RequestsPerSecond = 1, SignInsPerMinute = 3 } });
        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 14; i++) codes.Add((await rig.Http.GetAsync("/ads/video")).StatusCode);
        Assert.Equal(10, codes.Count(c => c == HttpStatusCode.OK));
        Assert.Contains(HttpStatusCode.TooManyRequests, codes);

        // A new server, since the requests above have used up this client's budget on the first
        // one.
        using var fresh = new ServicesRig(configure: o => o with { Services = o.Services with { SignInsPerMinute = 3 } });
        var signIns = new List<HttpStatusCode>();
        // Each request names another user, and the fourth is refused all the same: the limit of
        // three a minute counts the client and not the user ID.
        for (var i = 0; i < 5; i++)
            signIns.Add((await fresh.Http.PostAsJsonAsync("/services/challenge", new { userId = "id" + i })).StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], signIns);
    }

    [Fact]
    public async Task Beyond_loopback_only_https_with_the_settings_certificate_is_served()
    {
        int port = FreePorts.Next();
        // Plain HTTP on all interfaces. The server still starts, but without its web side: the
        // address is null and WebError says why.
        var plain = new ServerOptions { BindAddress = System.Net.IPAddress.Loopback, UdpPort = 0, HttpUrl = $"http://0.0.0.0:{port}" };
        Assert.True(ServerHost.TryStart(plain, out var refused));
        using (refused)
        {
            Assert.Null(refused!.HttpAddress);
            Assert.Contains("not on loopback", refused.WebError);
        }

        var folder = Directory.CreateTempSubdirectory("gm-cert-").FullName;
        try
        {
            string pfx = Path.Combine(folder, "server.pfx");
            using (var key = RSA.Create(2048))
            {
                var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
                // Valid from yesterday to tomorrow, so a small difference between clocks does not
                // matter.
                using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
                File.WriteAllBytes(pfx, cert.Export(X509ContentType.Pfx, "pfx-password"));
            }
            // The options carry the name of the variable and not the password. It has to be set
            // before the server starts, and the random name keeps runs apart.
            string variable = "GM_TEST_CERT_PASSWORD_" + Guid.NewGuid().ToString("N");
            Environment.SetEnvironmentVariable(variable, "pfx-password");
            using var rig = new ServicesRig(configure: o => o with
            {
                HttpUrl = "https://127.0.0.1:0",
                HttpsCertificateFile = pfx,
                HttpsCertificatePasswordVariable = variable,
            });
            // The usual check would refuse a self-signed certificate. This one accepts it by its
            // subject, so the connection succeeds only if the server presents a certificate with
            // that name.
            using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Subject == "CN=localhost" };
            using var client = new HttpClient(handler) { BaseAddress = new Uri(rig.Host.HttpAddress!) };
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/health")).StatusCode);
        }
        finally
        {
            // The rig was declared inside the try block, so it is already disposed when the
            // certificate's folder goes.
            Directory.Delete(folder, true);
        }
    }
}
