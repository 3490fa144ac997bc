namespace Gravemoths.Game;

/// <summary>The menu's line about who is playing: name, level and experience from the profile.</summary>
public sealed class ProfileLine : Behaviour
{
    public Text Line = null!;

    public override void Update()
    {
        string name = ProfilePrefs.GetString(ProfileKeys.Username, "");
        int level = ProfilePrefs.GetInt(ProfileKeys.UserLevel, 1);
        float xp = ProfilePrefs.GetFloat(ProfileKeys.Experience, 0f);
        Line.text = name.Length == 0 ? "" : $"Playing as {name} - level {level}, {Mathf.RoundToInt(xp)}/{16 * level} XP";
    }
}
