using Gravemoths.Net.Protocol;
using Gravemoths.Net.Tests.Support;

namespace Gravemoths.Net.Tests.InProcess;

public sealed class IdentityTests
{
    [Fact]
    public void A_user_id_is_bound_to_the_first_secret_and_refused_with_another()
    {
        using var rig = new InProcessRig();
        var owner = rig.InRoom("owner");
        var thief = rig.NewClient("thief");
        thief.Client.Connect(owner.UserId, "some-other-secret", "owner");
        rig.Step(3);
        Assert.Equal(DisconnectCause.IdentityRejected, thief.LastDisconnect);
        Assert.Contains("secret does not match", thief.LastDisconnectText);
        Assert.True(owner.Client.InRoom);
        Assert.Equal(1, owner.Client.Room!.PlayerCount);
        Assert.DoesNotContain(rig.ServerLog, l => l.Contains("some-other-secret") || l.Contains("secret-of-owner"));
    }

    [Fact]
    public void A_client_without_a_user_id_is_given_one_and_keeps_it_on_reconnect()
    {
        using var rig = new InProcessRig();
        var c = rig.NewClient("anon");
        c.Client.Connect("", "anon-device-secret");
        rig.Step(3);
        var assigned = c.Client.UserId;
        Assert.Equal(32, assigned.Length);
        c.Client.Disconnect();
        rig.Step();
        Assert.Contains("disconnected:" + DisconnectCause.ClientDisconnect, c.Log);
        c.Client.Reconnect();
        rig.Step(3);
        Assert.True(c.Client.IsConnected);
        Assert.Equal(assigned, c.Client.UserId);
    }

    [Fact]
    public void The_same_verified_user_signing_in_again_replaces_the_old_session()
    {
        using var rig = new InProcessRig();
        var first = rig.InRoom("dev");
        var witness = rig.InRoom("witness");
        var firstActor = first.Actor;
        var again = rig.NewClient("dev-again");
        again.Client.Connect(first.UserId, "secret-of-dev", "dev");
        rig.Step(3);
        Assert.True(again.Client.IsConnected);
        Assert.Equal(DisconnectCause.ReplacedBySameUser, first.LastDisconnect);
        Assert.Contains("player-left:" + firstActor, witness.Log);
        again.Client.JoinRoom("R1");
        rig.Step(2);
        Assert.Equal(2, witness.Client.Room!.PlayerCount);
    }

    [Fact]
    public void Bindings_are_kept_as_salted_hashes_and_survive_a_restart()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("gm-id-").FullName, "identities.tsv");
        var store = new Gravemoths.Net.Server.IdentityStore(file);
        Assert.Equal(Gravemoths.Net.Server.IdentityCheck.NewlyBound, store.Check("ann", "ann-device-secret"));
        store.SaveIfChanged();
        var text = File.ReadAllText(file);
        Assert.DoesNotContain("ann-device-secret", text);
        var reloaded = new Gravemoths.Net.Server.IdentityStore(file);
        Assert.Equal(Gravemoths.Net.Server.IdentityCheck.Matches, reloaded.Check("ann", "ann-device-secret"));
        Assert.Equal(Gravemoths.Net.Server.IdentityCheck.Mismatch, reloaded.Check("ann", "someone-else"));
        Directory.Delete(Path.GetDirectoryName(file)!, true);
    }

    [Fact]
    public void A_full_store_refuses_new_user_ids_but_still_knows_the_old()
    {
        var store = new Gravemoths.Net.Server.IdentityStore(capacity: 2);
        store.Check("a", "secret-a1");
        store.Check("b", "secret-b1");
        Assert.Equal(Gravemoths.Net.Server.IdentityCheck.StoreFull, store.Check("c", "secret-c1"));
        Assert.Equal(Gravemoths.Net.Server.IdentityCheck.Matches, store.Check("a", "secret-a1"));
    }

    [Theory]
    [InlineData("", "short", "device secret shorter")]
    [InlineData("bad\nid", "long-enough-secret", "control characters")]
    public void Bad_credentials_are_refused_on_the_client_before_sending(string userId, string secret, string why)
    {
        using var rig = new InProcessRig();
        var c = rig.NewClient("c");
        var e = Assert.Throws<ArgumentException>(() => c.Client.Connect(userId, secret));
        Assert.Contains(why, e.Message);
    }
}
