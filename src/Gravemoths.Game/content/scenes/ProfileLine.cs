namespace Gravemoths.Game;

/// <summary>The menu's line about who is playing: name, level and experience from the profile.</summary>
public sealed class ProfileLine : Behaviour
{
    public Text Line = null!;
    private (string, int, float)? shown;

    public override void Update()
    {
        var now = (ProfilePrefs.GetString(ProfileKeys.Username, ""), ProfilePrefs.GetInt(ProfileKeys.UserLevel, 1), ProfilePrefs.GetFloat(ProfileKeys.Experience, 0f));
        if (shown == now) return; // the name is typed once; rebuild the line only then
        shown = now;
        var (name, level, xp) = now;
        Line.text = name.Length == 0 ? "" : $"Playing as {name} - level {level}, {Mathf.RoundToInt(xp)}/{16 * level} XP";
    }
}
