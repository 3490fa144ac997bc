/*
 * Forwards each call to the ProfileStore of whichever device is current at that moment, keeping no
 * values itself.
 */
namespace Gravemoths.Engine;

/// <summary>The current device's profile store, as game code reads and writes it.</summary>
public static class ProfilePrefs
{
    private static ProfileStore S => Device.Current.Profile;

    /// <summary>
    /// A key stored as another type also gives the default: after SetFloat("x", 2f), GetInt("x")
    /// returns 0.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    /// <summary>
    /// NaN or infinity is logged and refused, leaving the earlier value.
    /// </summary>
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
}
