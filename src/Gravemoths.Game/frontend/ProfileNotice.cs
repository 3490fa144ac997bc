namespace Gravemoths.Game;

/// <summary>
/// Tells the player, once per run, that the profile file could not be read and was set aside: otherwise a
/// lost level and name would look like the game forgetting them.
/// </summary>
public sealed class ProfileNotice : Behaviour
{
    public GameObject Banner = null!;
    public Text Line = null!;

    public static void Build(Transform root)
    {
        Panel banner = Ui.Panel(root, "ProfileNotice", Ui.Top, new Vector2(0f, 16f), new Vector2(1000f, 96f), new Color(0.45f, 0.08f, 0.06f, 0.95f));
        var notice = banner.gameObject.AddComponent<ProfileNotice>();
        notice.Banner = banner.gameObject;
        notice.Line = Ui.Label(banner.transform, "Text", "", Ui.TopLeft, new Vector2(16f, 8f), new Vector2(820f, 80f), 20f);
        notice.Line.richText = false;
        Ui.Button(banner.transform, "Dismiss", "OK", Ui.Right, new Vector2(-16f, 0f), new Vector2(120f, 48f), notice.Dismiss);
    }

    public override void Start()
    {
        ProfileStore profile = Device.Current.Profile;
        if (profile.SetAsidePath == null || profile.SetAsideShown)
        {
            Banner.SetActive(false);
            return;
        }
        Line.text = "Your profile could not be read, so it was set aside as " + Path.GetFileName(profile.SetAsidePath)
            + " and a new one was started.";
    }

    public void Dismiss()
    {
        Device.Current.Profile.SetAsideShown = true;
        Banner.SetActive(false);
    }
}
