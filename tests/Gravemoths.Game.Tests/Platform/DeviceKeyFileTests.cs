/*
 * Checks, with real files in a temporary directory, how a profile's device key is made, reloaded
 * and replaced, and when that changes the user id. DeviceKeyFile.LoadOrCreate is tested on the key
 * files alone; DeviceIdentity.Load is tested on a Device over the same directory, where it may
 * also renew the id. StoreProfile has to run first in those tests, and a second Device on the
 * directory then shows what really reached the disk.
 */
using Gravemoths.Net.Identity;

namespace Gravemoths.Game.Tests.Platform;

public sealed class DeviceKeyFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's files.
    /// </summary>
    private readonly string profile = Directory.CreateTempSubdirectory("gm-key-").FullName;

    [Fact]
    public void The_key_is_made_once_kept_private_and_its_public_half_written_beside_it()
    {
        using DeviceKey first = DeviceKeyFile.LoadOrCreate(profile);
        using DeviceKey again = DeviceKeyFile.LoadOrCreate(profile);
        Assert.Equal(first.PublicKey, again.PublicKey);
        string path = Path.Combine(profile, DeviceKeyFile.FileName);
        // File.GetUnixFileMode is not supported on Windows, so the owner-only mode is checked
        // elsewhere.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(Convert.ToBase64String(first.PublicKey), File.ReadAllText(Path.Combine(profile, DeviceKeyFile.PublicFileName)).Trim());
        Assert.Null(first.LegacySecret);
    }

    [Fact]
    public void An_old_profiles_secret_comes_along_and_a_damaged_key_is_set_aside_not_overwritten()
    {
        // The stored line ends in a newline, which must not become part of the secret that is read
        // back.
        File.WriteAllText(Path.Combine(profile, DeviceKeyFile.LegacySecretFileName), "0123456789abcdef0123456789abcdef\n");
        File.WriteAllText(Path.Combine(profile, DeviceKeyFile.FileName), "not a key");
        var warnings = new List<string>();
        using DeviceKey key = DeviceKeyFile.LoadOrCreate(profile, warnings.Add);
        Assert.Equal("0123456789abcdef0123456789abcdef", key.LegacySecret);
        Assert.Contains(warnings, w => w.Contains("damaged"));
        // The suffix after ".damaged-" varies, so the file is found by pattern. Single also
        // requires that the damaged key was set aside once.
        string aside = Assert.Single(Directory.GetFiles(profile, DeviceKeyFile.FileName + ".damaged-*"));
        Assert.Equal("not a key", File.ReadAllText(aside));
        using DeviceKey reloaded = DeviceKeyFile.LoadOrCreate(profile);
        Assert.Equal(key.PublicKey, reloaded.PublicKey);
    }

    [Theory]
    [InlineData("good", false)]
    [InlineData("damaged", true)]
    [InlineData("none", false)] // a profile from before keys, or a first launch: no server has bound a key yet
    public void Only_a_key_made_for_a_damaged_one_gives_the_profile_a_new_user_id(string keyFile, bool renewed)
    {
        string id = StoreProfile();
        if (keyFile == "good") DeviceKeyFile.LoadOrCreate(profile).Dispose();
        // With "none" neither branch runs and no key file exists. That also leads to a new key,
        // but the user id must stay, unlike after damage.
        if (keyFile == "damaged") File.WriteAllText(Path.Combine(profile, DeviceKeyFile.FileName), "not a key");

        var device = new Device(new DeviceOptions { ProfileDirectory = profile });
        using DeviceKey key = DeviceIdentity.Load(device);

        ProfileStore next = new Device(new DeviceOptions { ProfileDirectory = profile }).Profile; // no frame has run
        string now = next.GetString(ProfileKeys.UserID);
        Assert.Equal(renewed, now != id);
        Assert.False(UserId.IsMissing(now)); // made as a first launch makes one (its length varies with the characters removed)
        // The level written by StoreProfile survives, so a renewal replaces the id and not the
        // whole profile.
        Assert.Equal(7, next.GetInt(ProfileKeys.UserLevel));
        Assert.Equal(renewed, device.Log.Lines.Any(l => l.Contains(id + " was bound to the damaged device key")));
        using DeviceKey reloaded = DeviceKeyFile.LoadOrCreate(profile);
        Assert.Equal(key.PublicKey, reloaded.PublicKey);
    }

    [Fact]
    public void A_damaged_key_stays_in_place_and_the_user_id_as_it_was_while_no_new_key_can_be_stored()
    {
        string id = StoreProfile();
        File.WriteAllText(Path.Combine(profile, DeviceKeyFile.FileName), "not a key");
        string blocker = Path.Combine(profile, DeviceKeyFile.FileName + ".tmp");
        // A directory at the temporary file's path makes writing a file there fail, so the new key
        // cannot be stored.
        Directory.CreateDirectory(blocker);

        var device = new Device(new DeviceOptions { ProfileDirectory = profile });
        using (DeviceIdentity.Load(device)) { }
        Assert.Equal("not a key", File.ReadAllText(Path.Combine(profile, DeviceKeyFile.FileName)));
        Assert.Equal(id, new Device(new DeviceOptions { ProfileDirectory = profile }).Profile.GetString(ProfileKeys.UserID));

        Directory.Delete(blocker);
        // The same device loads again with the obstacle gone, and now the key and the id are both
        // replaced. The single set-aside file below shows that the failed attempt left none.
        using (DeviceIdentity.Load(device)) { }
        Assert.NotEqual(id, new Device(new DeviceOptions { ProfileDirectory = profile }).Profile.GetString(ProfileKeys.UserID));
        Assert.Single(Directory.GetFiles(profile, DeviceKeyFile.FileName + ".damaged-*"));
    }

    /// <summary>
    /// Saves explicitly, because the tests open further Device instances on the directory and these
    /// see only what is on disk. The level 7 is the value the theory later looks for.
    /// </summary>
    private string StoreProfile()
    {
        string id = UserId.New();
        var device = new Device(new DeviceOptions { ProfileDirectory = profile });
        device.Profile.SetString(ProfileKeys.UserID, id);
        device.Profile.SetInt(ProfileKeys.UserLevel, 7);
        device.Profile.Save();
        return id;
    }

    public void Dispose() => Directory.Delete(profile, true);
}
