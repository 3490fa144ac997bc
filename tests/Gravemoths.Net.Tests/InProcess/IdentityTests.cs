/*
 * Exercises how the relay ties a user ID to a device key: the first binding, refusal with another
 * key, replacement of an older session, replayed proofs, reserved IDs, the move from an old secret
 * and the rate of new bindings. Each test builds its own in-process rig, lets clients connect and
 * steps the rig between a request and the assertions on it. Outcomes are read from the client's
 * recorded disconnect cause and text, from logs, or from the identity store that the test handed
 * to the server. Where the client's own checks or key handling would get in the way, a RawClient
 * sends built or captured packets instead.
 */
using Gravemoths.Net.Client;
using Gravemoths.Net.Identity;
using Gravemoths.Net.Protocol;
using Gravemoths.Net.Server;
using Gravemoths.Net.Tests.Support;

namespace Gravemoths.Net.Tests.InProcess;

public sealed class IdentityTests
{
    [Fact]
    public void A_user_id_is_bound_to_the_first_key_and_refused_with_another()
    {
        using var rig = new InProcessRig();
        var owner = rig.InRoom("owner");
        var thief = rig.NewClient("thief");
        // The owner's user ID with a key made for another name: the owner's earlier connection
        // bound the ID, so the key alone is what can be refused here.
        thief.Client.Connect(owner.UserId, TestKeys.For("thief"), "owner");
        rig.Step(5);
        Assert.Equal(DisconnectCause.IdentityRejected, thief.LastDisconnect);
        Assert.Contains("key does not match", thief.LastDisconnectText);
        // The refused attempt must not disturb the session that holds the ID, and a count of 1
        // shows that the newcomer was not let into the room either.
        Assert.True(owner.Client.InRoom);
        Assert.Equal(1, owner.Client.Room!.PlayerCount);
    }

    [Fact]
    public void A_hello_without_a_user_id_is_refused_with_its_cause()
    {
        using var rig = new InProcessRig();
        var c = rig.NewClient("anon");
        Assert.Contains("user ID is required", Assert.Throws<ArgumentException>(() => c.Client.Connect("", TestKeys.For("anon"))).Message);
        // A client that skips its own check gets the same answer from the server.
        var raw = new RawClient(rig, "raw");
        rig.Step(2);
        // The key is a proper one, so the empty user ID is the only thing to object to. The cause
        // differs from that of a wrong key: InvalidCredentials, not IdentityRejected.
        raw.Send(Hello("", TestKeys.For("raw").PublicKey));
        rig.Step(3);
        Assert.Equal(DisconnectCause.InvalidCredentials, raw.Cause);
        Assert.Contains("user ID is required", raw.CauseText);
    }

    [Fact]
    public void The_same_verified_user_signing_in_again_replaces_the_old_session()
    {
        using var rig = new InProcessRig();
        var first = rig.InRoom("dev");
        var witness = rig.InRoom("witness");
        // Read while the first session is still in its room, because the witness's log is matched
        // against this number after that session has been replaced.
        var firstActor = first.Actor;
        var again = rig.NewClient("dev-again");
        // Relies on TestKeys.For giving the same key for the same name. With that key the second
        // sign-in counts as the same user and pushes the first out; with another it would be
        // refused.
        again.Client.Connect(first.UserId, TestKeys.For("dev"), "dev");
        rig.Step(5);
        Assert.True(again.Client.IsConnected);
        Assert.Equal(DisconnectCause.ReplacedBySameUser, first.LastDisconnect);
        Assert.Contains("player-left:" + firstActor, witness.Log);
    }

    [Fact]
    public void Nothing_secret_crosses_the_network_and_a_replayed_proof_is_worthless()
    {
        using var rig = new InProcessRig();
        var key = TestKeys.For("ann");
        var ann = rig.Connect("ann", "ann-id", key);
        // Copied before the second client starts, so that indexes 0 and 1 stay ann's hello and
        // ann's proof when they are sent again below.
        var wire = rig.Tap.Seen.Select(s => s.Packet).ToList();
        // The search is for one run, bytes 36 to 51 of this export. IndexOf gives -1 when a packet
        // lacks it, so 0 or more would mean a leak.
        var privateKey = key.ExportPrivateKey();
        // The private scalar is the tail of the PKCS#8 form's inner key; no packet holds any 16 bytes of it.
        Assert.DoesNotContain(wire, packet => packet.AsSpan().IndexOf(privateKey.AsSpan(36, 16)) >= 0);

        // Someone who saw every byte sends the same hello, then the same proof: the challenge is fresh, so it fails.
        var copy = new RawClient(rig, "copy");
        rig.Step(2);
        copy.Send(wire[0]);
        // The old proof must wait for the new challenge, or the refusal would not show that a
        // signature over an earlier challenge fails against this one.
        rig.StepUntil(() => copy.Types().Contains(ServerMessageType.Challenge), 50);
        copy.Send(wire[1]);
        rig.Step(5);
        Assert.Equal(DisconnectCause.IdentityRejected, copy.Cause);
        Assert.Contains("signature", copy.CauseText);
        // The copied hello carries ann's user ID, yet a session is replaced only by a verified
        // sign-in, so the failed proof leaves ann connected.
        Assert.True(ann.Client.IsConnected);
    }

    [Fact]
    public async Task A_moderators_id_that_is_not_bound_is_not_claimable_but_the_operators_key_gets_in()
    {
        var store = new FileIdentityStore(null);
        using var rig = new InProcessRig(new RelayServerOptions { IdentityStore = store, ReservedUserIds = id => id == "mod-1" });
        var stranger = rig.NewClient("stranger");
        stranger.Client.Connect("mod-1", TestKeys.For("stranger"), "mod");
        rig.Step(5);
        Assert.Equal(DisconnectCause.IdentityRejected, stranger.LastDisconnect);
        Assert.Contains("reserved", stranger.LastDisconnectText);
        // The refusal must leave no binding behind; otherwise the bind below, which expects none,
        // would meet the stranger's key.
        Assert.Null(await store.FindAsync("mod-1"));

        // Binds directly in the store, past the server's reservation check. Null says that no
        // earlier binding is expected, and the key has to be the one that the rig gives a client
        // named "moderator".
        Assert.Equal(BindStatus.Bound, await store.BindAsync("mod-1", TestKeys.For("moderator").PublicKey, null));
        var moderator = rig.Connect("moderator", "mod-1");
        Assert.Equal("mod-1", moderator.UserId);
        var again = rig.NewClient("stranger-again");
        again.Client.Connect("mod-1", TestKeys.For("stranger"), "mod");
        rig.Step(5);
        Assert.Equal(DisconnectCause.IdentityRejected, again.LastDisconnect);
    }

    [Fact]
    public async Task A_device_known_by_its_old_secret_moves_to_its_key_and_a_stranger_cannot()
    {
        var dir = Directory.CreateTempSubdirectory("gm-id-").FullName;
        try
        {
            var legacy = Path.Combine(dir, "identities.tsv");
            var salt = new byte[16];
            salt[0] = 7;
            // One line holds user ID, salt and hash, parted by tabs. With the salt beside the
            // hash, a secret presented later can be hashed the same way and compared.
            File.WriteAllText(legacy, $"old-user\t{Convert.ToBase64String(salt)}\t{Convert.ToBase64String(IdentityProof.LegacyHash(salt, "the-old-device-secret-0123"))}\n");
            // Opening the store already takes in the old file and removes it from its path, which
            // is why the next line can check that without a step.
            using var store = new FileIdentityStore(Path.Combine(dir, "identities.keys"), legacyPath: legacy);
            Assert.False(File.Exists(legacy));
            using var rig = new InProcessRig(new RelayServerOptions { IdentityStore = store });

            var stranger = rig.NewClient("stranger");
            // Goes first, while the entry is still the old hash, so the refusal comes from a
            // secret that does not match it and not from a key bound by the real device.
            stranger.Client.Connect("old-user", DeviceKey.Create("a-guessed-device-secret"), "x");
            rig.Step(5);
            Assert.Equal(DisconnectCause.IdentityRejected, stranger.LastDisconnect);

            // The same secret that was hashed into the old file. Signing in with it replaces the
            // hash by this key's public half, so the binding is no longer legacy afterwards.
            var oldDevice = DeviceKey.Create("the-old-device-secret-0123");
            var moved = rig.Connect("old", "old-user", oldDevice);
            Assert.Equal("old-user", moved.UserId);
            var binding = (await store.FindAsync("old-user"))!;
            Assert.False(binding.IsLegacy);
            Assert.Equal(oldDevice.PublicKey, binding.PublicKey);
            Assert.Contains(rig.ServerLog, l => l.Contains("moved from its device secret"));
            Assert.DoesNotContain(rig.ServerLog, l => l.Contains("the-old-device-secret"));
        }
        finally
        {
            // Both the rig and the store are declared inside the try, so they are disposed, rig
            // first, before the directory is deleted.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Builds a hello as one framed packet. The body needs its own writer because WriteFrame takes
    /// the finished bytes, and the fields must stand in the order in which the server reads them.
    /// The current version is sent so that it gives no other ground for refusal.
    /// </summary>
    private static byte[] Hello(string userId, byte[] publicKey)
    {
        var w = new PacketWriter();
        w.WriteByte((byte)ClientMessageType.Hello);
        w.WriteUInt16(WireFormat.Version);
        w.WriteString(userId);
        w.WriteBlob(publicKey);
        w.WriteString("n");
        var packet = new PacketWriter();
        packet.WriteFrame(w.WrittenSpan);
        return packet.ToArray();
    }

    [Fact]
    public void One_address_binds_new_user_ids_at_a_bounded_rate_and_known_ones_always_sign_in()
    {
        using var rig = new InProcessRig(new RelayServerOptions { NewUserIdBurst = 3, NewUserIdsPerMinutePerAddress = 1 });
        // Each attempt is settled before the next begins, so the first three use up the burst of 3
        // and the last two are refused; at 1 a minute no further allowance comes in time. ToList
        // matters: without it, each later pass over the sequence would create and connect five new
        // clients.
        var made = Enumerable.Range(0, 5).Select(i =>
        {
            var c = rig.NewClient("made" + i, from: "198.51.100.7");
            c.Client.Connect("user-made" + i, TestKeys.For("made" + i), "made" + i);
            rig.StepUntil(() => c.Client.State != ClientState.Connecting);
            return c;
        }).ToList();
        Assert.Equal(3, made.Count(c => c.Client.IsConnected));
        Assert.All(made.Where(c => !c.Client.IsConnected), c => Assert.Contains("too many new user IDs", c.LastDisconnectText));
        // A user ID already bound signs in from there whatever the rate; another address has its own allowance.
        var again = rig.NewClient("made0-again", from: "198.51.100.7");
        again.Client.Connect("user-made0", TestKeys.For("made0"), "made0");
        rig.StepUntil(() => again.Client.State != ClientState.Connecting);
        Assert.True(again.Client.IsConnected);
        Assert.True(rig.Connect("elsewhere").Client.IsConnected);
    }

    /// <summary>A store in which another path (the web sign-in) binds the same key between the relay's look-up and its bind.</summary>
    private sealed class BoundMeanwhile(IIdentityStore inner) : IIdentityStore
    {
        public Task<IdentityBinding?> FindAsync(string userId) => inner.FindAsync(userId);
        /// <summary>
        /// The inner bind stores the very key asked for, but its result is dropped and the caller
        /// is told Conflict. FindAsync passes straight through, so a look-up after the conflict
        /// finds the caller's own key.
        /// </summary>
        public async Task<BindStatus> BindAsync(string userId, byte[] publicKey, IdentityBinding? expected)
        {
            await inner.BindAsync(userId, publicKey, expected);
            return BindStatus.Conflict;
        }
    }

    [Fact]
    public void A_first_connection_that_loses_its_bind_to_the_same_key_bound_elsewhere_gets_in()
    {
        using var rig = new InProcessRig(new RelayServerOptions { IdentityStore = new BoundMeanwhile(new FileIdentityStore(null)) });
        var ann = rig.NewClient("ann");
        ann.Client.Connect("user-ann", TestKeys.For("ann"), "ann");
        // A relay that took Conflict as a final refusal would leave ann disconnected here.
        rig.StepUntil(() => ann.Client.State != ClientState.Connecting);
        Assert.True(ann.Client.IsConnected, string.Join(" ", ann.Log));
    }
}
