/*
 * Runs the identity store and the moderator roster against real files in a temporary directory,
 * one per test because xUnit builds a new instance for each. Binds are answered before they reach
 * the disk, so tests that read the file back wait for FlushAsync first. The roster tests put the
 * text files in place before building the roster, since its constructor already reads them and
 * binds keys through the store it is given. Dispose removes the directory after each test.
 */
using Gravemoths.Net.Identity;
using Gravemoths.Net.Server;
using Gravemoths.Net.Tests.Support;
using Gravemoths.Server;

namespace Gravemoths.Net.Tests.Identity;

public sealed class IdentityStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gm-ids-").FullName;

    private string PathOf(string name) => Path.Combine(_dir, name);

    [Fact]
    public async Task Bindings_are_appended_one_line_each_and_read_back_after_a_restart()
    {
        var ann = TestKeys.For("ann").PublicKey;
        var bob = TestKeys.For("bob").PublicKey;
        using (var store = new FileIdentityStore(PathOf("ids"), capacity: 2))
        {
            Assert.Equal(BindStatus.Bound, await store.BindAsync("ann", ann, null));
            await store.FlushAsync();
            // Read after the flush, as the text that the second bind must leave untouched at the
            // head of the file.
            var afterOne = File.ReadAllText(PathOf("ids"));
            Assert.Equal(BindStatus.Bound, await store.BindAsync("bob", bob, null));
            await store.FlushAsync();
            Assert.StartsWith(afterOne, File.ReadAllText(PathOf("ids")));
            // First come holds; a racing second device loses; a full store takes no new ID.
            Assert.Equal(BindStatus.Conflict, await store.BindAsync("ann", bob, null));
            Assert.Equal(BindStatus.Full, await store.BindAsync("cy", bob, null));
        }
        // A damaged record with a key that is not valid Base64. Loading has to skip it and still
        // return the two bindings before it.
        File.AppendAllText(PathOf("ids"), "K\tcut-short\t@@@\n");
        using var again = new FileIdentityStore(PathOf("ids"));
        Assert.Equal(ann, (await again.FindAsync("ann"))!.PublicKey);
        Assert.Equal(bob, (await again.FindAsync("bob"))!.PublicKey);
        Assert.Null(await again.FindAsync("cut-short"));
    }

    [Fact]
    public async Task A_failed_write_is_logged_and_retried_until_the_binding_is_on_disk()
    {
        var folder = PathOf("sub");
        Directory.CreateDirectory(folder);
        var log = new List<string>();
        // The log callback may run on the store's writing thread while the test reads the list,
        // hence the lock on both sides.
        using var store = new FileIdentityStore(Path.Combine(folder, "ids"), log: line => { lock (log) log.Add(line); });
        // Makes every write fail until the folder is back. This form of Delete throws on a folder
        // with content, so the store must not have created a file yet.
        Directory.Delete(folder);
        Assert.Equal(BindStatus.Bound, await store.BindAsync("ann", TestKeys.For("ann").PublicKey, null));
        // Not awaited here, because the flush cannot finish while the folder is missing.
        var flushed = store.FlushAsync();
        // Waits for the first failed write, giving up after 200 rounds of 10 ms, about two
        // seconds.
        for (var i = 0; i < 200 && store.WriteFailures == 0; i++) await Task.Delay(10);
        Assert.True(store.WriteFailures > 0);
        Assert.False(flushed.IsCompleted);
        lock (log) Assert.Contains(log, l => l.Contains("not written") && l.Contains("retrying"));
        Directory.CreateDirectory(folder);
        await flushed.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Contains("ann", File.ReadAllText(Path.Combine(folder, "ids")));
    }

    [Fact]
    public async Task Listed_moderators_are_reserved_and_the_operators_key_is_bound_over_an_earlier_claim()
    {
        // The mixed line endings and the padding around mod-2 check that names are trimmed before
        // they are compared.
        File.WriteAllText(PathOf("moderators.txt"), "mod-1\r\n  mod-2 \n");
        var store = new FileIdentityStore(null);
        // The claim has to come before the roster is built, so that the roster meets an existing
        // binding and must replace it.
        Assert.Equal(BindStatus.Bound, await store.BindAsync("mod-2", TestKeys.For("squatter").PublicKey, null));
        var key = TestKeys.For("moderator").PublicKey;
        File.WriteAllText(PathOf(ModeratorRoster.KeysFileName), $"# operator's keys\nmod-2 {Convert.ToBase64String(key)}\nmod-1 not-a-key\n");
        var log = new List<string>();
        // The 60-second interval outlasts the test, leaving the constructor's own refresh as the
        // one under test.
        using var roster = new ModeratorRoster(_dir, new DocumentStore(_dir), store, log.Add, refreshMs: 60_000);
        Assert.True(roster.IsReserved("mod-1"));
        Assert.True(roster.IsReserved("mod-2"));
        Assert.False(roster.IsReserved("player"));
        Assert.Equal(key, (await store.FindAsync("mod-2"))!.PublicKey);
        // A bad key leaves mod-1 reserved but unbound.
        Assert.Null(await store.FindAsync("mod-1"));
        Assert.Contains(log, l => l.Contains("line 3"));
    }

    /// <summary>
    /// Passes everything on to the inner store, except that the first bind throws.
    /// </summary>
    private sealed class FailingOnce(IIdentityStore inner) : IIdentityStore
    {
        public bool failed;
        public Task<IdentityBinding?> FindAsync(string userId) => inner.FindAsync(userId);
        public Task<BindStatus> BindAsync(string userId, byte[] publicKey, IdentityBinding? expected)
        {
            // The flag is set before the throw, so the next bind goes through. The exception
            // leaves the call itself, not a returned task.
            if (!failed) { failed = true; throw new IOException("database is locked"); }
            return inner.BindAsync(userId, publicKey, expected);
        }
    }

    [Fact]
    public async Task A_store_that_fails_a_moderator_bind_is_logged_and_asked_again_at_the_next_refresh()
    {
        var store = new FailingOnce(new FileIdentityStore(null));
        var key = TestKeys.For("moderator").PublicKey;
        File.WriteAllText(PathOf(ModeratorRoster.KeysFileName), $"mod-1 {Convert.ToBase64String(key)}\n");
        var log = new List<string>();
        using var roster = new ModeratorRoster(_dir, new DocumentStore(_dir), store, log.Add, refreshMs: 60_000);
        Assert.True(store.failed);
        Assert.Contains(log, l => l.Contains("not refreshed") && l.Contains("database is locked"));
        Assert.Null(await store.FindAsync("mod-1"));
        // Called by hand instead of waiting for the timer; the bind is complete when it returns.
        roster.Refresh();
        Assert.Equal(key, (await store.FindAsync("mod-1"))!.PublicKey);
    }

    /// <summary>
    /// Recursive, because the tests leave their files behind.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);
}
