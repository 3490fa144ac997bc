using Gravemoths.Net.Identity;

namespace Gravemoths.Game.Tests.Platform;

public sealed class DeviceKeyFileTests : IDisposable
{
    private readonly string profile = Directory.CreateTempSubdirectory("gm-key-").FullName;

    [Fact]
    public void The_key_is_made_once_kept_private_and_its_public_half_written_beside_it()
    {
        using DeviceKey first = DeviceKeyFile.LoadOrCreate(profile);
        using DeviceKey again = DeviceKeyFile.LoadOrCreate(profile);
        Assert.Equal(first.PublicKey, again.PublicKey);
        string path = Path.Combine(profile, DeviceKeyFile.FileName);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(Convert.ToBase64String(first.PublicKey), File.ReadAllText(Path.Combine(profile, DeviceKeyFile.PublicFileName)).Trim());
        Assert.Null(first.LegacySecret);
    }

    [Fact]
    public void An_old_profiles_secret_comes_along_and_a_damaged_key_is_set_aside_not_overwritten()
    {
        File.WriteAllText(Path.Combine(profile, DeviceKeyFile.LegacySecretFileName), "0123456789abcdef0123456789abcdef\n");
        File.WriteAllText(Path.Combine(profile, DeviceKeyFile.FileName), "not a key");
        var warnings = new List<string>();
        using DeviceKey key = DeviceKeyFile.LoadOrCreate(profile, warnings.Add);
        Assert.Equal("0123456789abcdef0123456789abcdef", key.LegacySecret);
        Assert.Contains(warnings, w => w.Contains("damaged"));
        string aside = Assert.Single(Directory.GetFiles(profile, DeviceKeyFile.FileName + ".damaged-*"));
        Assert.Equal("not a key", File.ReadAllText(aside));
        using DeviceKey reloaded = DeviceKeyFile.LoadOrCreate(profile);
        Assert.Equal(key.PublicKey, reloaded.PublicKey);
    }

    public void Dispose() => Directory.Delete(profile, true);
}
