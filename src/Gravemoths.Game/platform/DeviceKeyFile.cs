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

    /// <param name="replacedDamaged">Called once a new key is stored in place of a damaged one.</param>
    public static DeviceKey LoadOrCreate(string? profileDirectory, Action<string>? warn = null, Action? replacedDamaged = null)
    {
        if (profileDirectory == null) return DeviceKey.Create();
        string path = Path.Combine(profileDirectory, FileName);
        string? legacySecret = ReadLegacySecret(profileDirectory);
        try
        {
            bool damaged = false;
            if (File.Exists(path))
            {
                try
                {
                    return DeviceKey.FromPrivateKey(Convert.FromBase64String(File.ReadAllText(path).Trim()), legacySecret);
                }
                catch (Exception e) when (e is FormatException or CryptographicException)
                {
                    damaged = true;
                }
            }
            Directory.CreateDirectory(profileDirectory);
            DeviceKey key = DeviceKey.Create(legacySecret);
            string temp = WritePrivateTemp(path, Convert.ToBase64String(key.ExportPrivateKey()));
            if (damaged)
            {
                // Never overwrite it: the user ID is bound to that key on every server that saw it. It moves only
                // once its successor is on disk, so a run that cannot store a key finds it damaged again next time.
                string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
                File.Move(path, aside);
                warn?.Invoke($"The device key was damaged and is kept as {Path.GetFileName(aside)}; a new key was made");
            }
            File.Move(temp, path, overwrite: true);
            if (damaged) replacedDamaged?.Invoke();
            WritePublic(profileDirectory, key, warn);
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a stored key this run still plays; servers that bound the profile's ID will refuse it.
            warn?.Invoke($"The device key could not be stored ({e.Message}); this run uses a passing key");
            return DeviceKey.Create(legacySecret);
        }
    }

    /// <summary>Only a copy for the server's operator: the stored key stays this device's key without it.</summary>
    private static void WritePublic(string profileDirectory, DeviceKey key, Action<string>? warn)
    {
        try
        {
            File.WriteAllText(Path.Combine(profileDirectory, PublicFileName), Convert.ToBase64String(key.PublicKey) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"The device's public key could not be written to {PublicFileName} ({e.Message})");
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

    /// <summary>The key's text in a temporary file beside <paramref name="path"/>, on disk, ready to be renamed into place.</summary>
    private static string WritePrivateTemp(string path, string text)
    {
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            UnixCreateMode = OperatingSystem.IsWindows() ? null : UnixFileMode.UserRead | UnixFileMode.UserWrite,
        }))
        {
            using (var writer = new StreamWriter(stream, leaveOpen: true))
                writer.Write(text);
            // Before the rename, or a power cut could leave an empty key file in its place.
            stream.Flush(flushToDisk: true);
        }
        return temp;
    }
}
