using System.Security.Cryptography;
using Gravemoths.Net.Identity;

namespace Gravemoths.Game;

/// <summary>
/// The key that proves to servers that this device owns its user ID. The private key lives in its own file
/// in the profile folder, readable by the user only, never logged or shown; the public key is written
/// beside it (device.pub) for a moderator to hand to a server's operator. A profile from before keys keeps
/// its old device secret file, so a server that knows the device by that secret moves it over to the key.
/// </summary>
public static class DeviceKeyFile
{
    public const string FileName = "device.key";
    public const string PublicFileName = "device.pub";
    public const string LegacySecretFileName = "device.secret";

    public static DeviceKey LoadOrCreate(string? profileDirectory, Action<string>? warn = null)
    {
        if (profileDirectory == null) return DeviceKey.Create();
        string path = Path.Combine(profileDirectory, FileName);
        string? legacySecret = ReadLegacySecret(profileDirectory);
        try
        {
            if (File.Exists(path))
            {
                try
                {
                    return DeviceKey.FromPrivateKey(Convert.FromBase64String(File.ReadAllText(path).Trim()), legacySecret);
                }
                catch (Exception e) when (e is FormatException or CryptographicException)
                {
                    // Never overwrite it: the user ID is bound to that key on every server that saw it.
                    string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
                    File.Move(path, aside);
                    warn?.Invoke($"The device key was damaged and is kept as {Path.GetFileName(aside)}; a new key was made");
                }
            }
            Directory.CreateDirectory(profileDirectory);
            DeviceKey key = DeviceKey.Create(legacySecret);
            WritePrivate(path, Convert.ToBase64String(key.ExportPrivateKey()));
            File.WriteAllText(Path.Combine(profileDirectory, PublicFileName), Convert.ToBase64String(key.PublicKey) + "\n");
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a stored key this run still plays; servers that bound the profile's ID will refuse it.
            warn?.Invoke($"The device key could not be stored ({e.Message}); this run uses a passing key");
            return DeviceKey.Create(legacySecret);
        }
    }

    private static string? ReadLegacySecret(string profileDirectory)
    {
        string path = Path.Combine(profileDirectory, LegacySecretFileName);
        try
        {
            string secret = File.Exists(path) ? File.ReadAllText(path).Trim() : "";
            return secret.Length >= 16 ? secret : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void WritePrivate(string path, string text)
    {
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            UnixCreateMode = OperatingSystem.IsWindows() ? null : UnixFileMode.UserRead | UnixFileMode.UserWrite,
        }))
        using (var writer = new StreamWriter(stream))
            writer.Write(text);
        File.Move(temp, path, overwrite: true);
    }
}
