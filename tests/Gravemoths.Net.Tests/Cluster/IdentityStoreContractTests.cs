/*
 * Runs the same binding cases against the Redis store and against a FileIdentityStore that is
 * given null in place of a file. BindAsync works as a compare-and-swap: the caller passes the
 * binding it last read, or null for none, and gets Conflict when the store holds something else.
 * Start gives each case a store of its own, under a new prefix in Redis.
 */
using Gravemoths.Net.Server;
using Gravemoths.Net.Tests.Support;
using Gravemoths.Server.Cluster;

namespace Gravemoths.Net.Tests.Cluster;

/// <summary>The shared binding store in Redis keeps the rules of the relay's own store; both run the same cases.</summary>
public sealed class IdentityStoreContractTests(RedisProcess redis) : IClassFixture<RedisProcess>
{
    public static TheoryData<string> Stores => ["memory", DirectoryKinds.Redis];

    private IIdentityStore Start(string kind, int capacity = 100)
    {
        Skip.If(kind == DirectoryKinds.Redis && !redis.Available, redis.Why);
        return kind == DirectoryKinds.Redis
            ? RedisIdentityStore.Connect(redis.Address, RedisProcess.NewPrefix(), capacity)
            : new FileIdentityStore(null, capacity);
    }

    private static byte[] Key(byte b) => [.. Enumerable.Repeat(b, 91)];

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task The_first_key_binds_a_new_id_and_another_gets_in_only_by_replacing_the_binding_it_read(string kind)
    {
        var store = Start(kind);
        Assert.Null(await store.FindAsync("kim"));
        Assert.Equal(BindStatus.Bound, await store.BindAsync("kim", Key(1), null));
        var bound = await store.FindAsync("kim");
        Assert.Equal(Key(1), bound!.PublicKey);

        Assert.Equal(BindStatus.Conflict, await store.BindAsync("kim", Key(2), null));
        // The store holds Key(1), so an expected binding of Key(3) is as wrong as null.
        Assert.Equal(BindStatus.Conflict, await store.BindAsync("kim", Key(2), new IdentityBinding(Key(3))));
        // bound still carries Key(1), which matches what is stored, so the swap to Key(2) goes
        // through.
        Assert.Equal(BindStatus.Bound, await store.BindAsync("kim", Key(2), bound));
        Assert.Equal(Key(2), (await store.FindAsync("kim"))!.PublicKey);
        (store as IDisposable)?.Dispose();
    }

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Racing_binds_of_one_new_id_bind_it_once_and_a_full_store_refuses_only_new_ids(string kind)
    {
        var store = Start(kind, capacity: 3);
        // Eight different keys race with null as the expected binding; only the first to arrive
        // finds none.
        var results = await Task.WhenAll(Enumerable.Range(1, 8).Select(i => Task.Run(() => store.BindAsync("race", Key((byte)i), null))));
        Assert.Single(results, r => r == BindStatus.Bound);

        Assert.Equal(BindStatus.Bound, await store.BindAsync("two", Key(1), null));
        Assert.Equal(BindStatus.Bound, await store.BindAsync("three", Key(1), null));
        // "race", "two" and "three" fill the capacity of 3.
        Assert.Equal(BindStatus.Full, await store.BindAsync("four", Key(1), null));
        var three = await store.FindAsync("three");
        // Replacing a binding takes no new place, so a full store still allows it.
        Assert.Equal(BindStatus.Bound, await store.BindAsync("three", Key(9), three));
        (store as IDisposable)?.Dispose();
    }
}
