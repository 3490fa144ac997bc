using System.Security.Cryptography;

namespace Gravemoths.Game;

/// <summary>
/// The secret that proves to the server that this device owns its user ID. Kept in its own file in the
/// profile folder, readable by the user only, and never logged or shown.
/// </summary>
public static class DeviceSecret
{
    public const string FileName = "device.secret";

    public static string LoadOrCreate(string? profileDirectory)
    {
        if (profileDirectory == null) return Create();
        string path = Path.Combine(profileDirectory, FileName);
        try
        {
            if (File.Exists(path))
            {
                string existing = File.ReadAllText(path).Trim();
                if (existing.Length >= 16) return existing;
            }
            Directory.CreateDirectory(profileDirectory);
            string secret = Create();
            string temp = path + ".tmp";
            File.WriteAllText(temp, secret);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, path, overwrite: true);
            return secret;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a stored secret this run still plays; the server may then refuse the profile's ID.
            return Create();
        }
    }

    private static string Create() => Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
}
