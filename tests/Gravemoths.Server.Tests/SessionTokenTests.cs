/*
 * Pins down the token store's two limits: one live token per user, and a capacity that turns away
 * newcomers only while the stored tokens are unexpired. Expiry is tested by moving a settable
 * clock, not by waiting.
 */
using Gravemoths.Server;

namespace Gravemoths.Server.Tests;

public sealed class SessionTokenTests
{
    private sealed class Clock : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 12, 24, 0, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void A_user_signing_in_again_and_again_holds_one_token_the_newest()
    {
        // Eleven sign-ins against a capacity of 3: if replaced tokens kept their places, the store
        // would be full for user-bob at the end.
        var tokens = new SessionTokens(TimeSpan.FromHours(12), capacity: 3);
        string first = tokens.Issue("user-ann");
        string last = "";
        for (int i = 0; i < 10; i++) last = tokens.Issue("user-ann");
        Assert.Equal(1, tokens.Count);
        Assert.Null(tokens.UserOf(first));
        Assert.Equal("user-ann", tokens.UserOf(last));
        Assert.False(tokens.IsFullFor("user-bob"));
    }

    [Fact]
    public void A_store_full_of_expired_tokens_takes_new_sign_ins_and_a_live_full_one_only_its_own_users()
    {
        var clock = new Clock();
        var tokens = new SessionTokens(TimeSpan.FromHours(1), capacity: 2, clock);
        tokens.Issue("user-ann");
        tokens.Issue("user-bob");
        Assert.True(tokens.IsFullFor("user-cid"));
        Assert.False(tokens.IsFullFor("user-ann"));
        // Two hours outlast the one-hour lifetime, so both tokens stop counting against the
        // capacity of 2.
        clock.Now += TimeSpan.FromHours(2);
        Assert.False(tokens.IsFullFor("user-cid"));
        Assert.Equal("user-cid", tokens.UserOf(tokens.Issue("user-cid")));
    }
}
