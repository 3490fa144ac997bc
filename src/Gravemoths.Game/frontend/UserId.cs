namespace Gravemoths.Game;

/// <summary>The player's user ID: a fresh GUID's 16 bytes in standard Base64, with every "=" and then every "+" removed.</summary>
public static class UserId
{
    public static string New()
    {
        byte[] bytes = Guid.NewGuid().ToByteArray();
        return Convert.ToBase64String(bytes).Replace("=", "").Replace("+", "");
    }

    /// <summary>A profile that has no usable ID yet (none, or the "0" of an old reset).</summary>
    public static bool IsMissing(string? stored) => string.IsNullOrEmpty(stored) || stored == "0";
}
