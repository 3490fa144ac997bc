namespace Gravemoths.Net.Protocol;

/// <summary>Rules for the texts a person chooses: nicknames, room names and user IDs.</summary>
public static class NameRules
{
    public static bool HasControlCharacters(string text)
    {
        foreach (var ch in text)
            if (char.IsControl(ch) || ch is '\u2028' or '\u2029') return true;
        return false;
    }

    /// <summary>Null when the nickname is acceptable, else why not. An empty nickname is allowed (not chosen yet).</summary>
    public static string? CheckNickname(string nickname, NetLimits limits)
    {
        if (nickname.Length > limits.MaxNicknameLength) return $"nickname longer than {limits.MaxNicknameLength} characters";
        if (HasControlCharacters(nickname)) return "nickname contains control characters";
        // Direction overrides and invisible characters make a name read as someone else's.
        foreach (var ch in nickname)
            if (System.Globalization.CharUnicodeInfo.GetUnicodeCategory(ch) == System.Globalization.UnicodeCategory.Format)
                return "nickname contains invisible or direction characters";
        return null;
    }

    public static string? CheckRoomName(string name, NetLimits limits)
    {
        if (name.Length == 0) return "room name is empty";
        if (name.Length > limits.MaxRoomNameLength) return $"room name longer than {limits.MaxRoomNameLength} characters";
        if (HasControlCharacters(name)) return "room name contains control characters";
        return null;
    }

    /// <summary>The device chooses its user ID (the profile's); the server only binds it, so one is always needed.</summary>
    public static string? CheckUserId(string userId, NetLimits limits)
    {
        if (userId.Length == 0) return "a user ID is required";
        if (userId.Length > limits.MaxUserIdLength) return $"user ID longer than {limits.MaxUserIdLength} characters";
        if (HasControlCharacters(userId)) return "user ID contains control characters";
        if (userId.Trim().Length != userId.Length) return "user ID has surrounding white space";
        return null;
    }
}
