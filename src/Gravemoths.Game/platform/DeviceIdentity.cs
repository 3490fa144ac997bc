using Gravemoths.Net.Identity;

namespace Gravemoths.Game;

/// <summary>
/// The device key and the profile's user ID, which go together: every server binds the ID to the key it first
/// saw, so a key made anew for a damaged one can never prove the old ID again and needs an ID of its own.
/// </summary>
public static class DeviceIdentity
{
    public static DeviceKey Load(Device device) =>
        DeviceKeyFile.LoadOrCreate(device.Profile.Directory, line => device.Log.Warning(line), () => RenewUserId(device));

    private static void RenewUserId(Device device)
    {
        ProfileStore profile = device.Profile;
        string old = profile.GetString(ProfileKeys.UserID, "");
        if (UserId.IsMissing(old)) return; // the menu makes one, as on a first launch
        profile.SetString(ProfileKeys.UserID, UserId.New());
        // At once, not at the frame's end: the new key is already on disk, and beside the old ID it is refused.
        profile.Save();
        device.Log.Warning($"The profile's user ID {old} was bound to the damaged device key; the profile has a new user ID, level and experience are kept");
    }
}
