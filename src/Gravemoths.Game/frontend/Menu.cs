namespace Gravemoths.Game;

/// <summary>
/// The menu's profile panel: asks a name on the first launch and makes the user ID, shows the stored name,
/// the ID, the level and the experience; opens the game-services screens; asks for an interstitial and
/// checks the version whenever the menu starts.
/// </summary>
public sealed partial class Menu : Behaviour
{
    public const string MissingId = "!!!Missing ID!!!";
    public const string MissingName = "Missing Name";
    public const string IdCaption = "User ID (hide from strangers)\n";

    public Slider? LevelSlider;
    public Text? LevelText;
    public Text? NameText;
    public GameObject? SetUpPlayerUI;
    public InputField? NameIF;
    public string ID = "";
    public string IP = "";
    public Text? IDText;
    /// <summary>Why a typed name was refused; the empty name is ignored without a word.</summary>
    public Text? NameHint;

    public override void Start()
    {
        string? stored = ProfilePrefs.HasKey(ProfileKeys.UserID) ? ProfilePrefs.GetString(ProfileKeys.UserID) : null;
        if (stored == null) ShowSetUp();
        else if (UserId.IsMissing(stored)) GenerateIP();
        else LoadStats();
        // A profile with an ID but no usable name (none, or one stored before names were checked) could never
        // play: the lobby waits for a name.
        if (stored != null && !PlayerName.IsStored()) ShowSetUp();
        AdManager.AM?.PlayIntersticialAd();
        StartCoroutine(Check());
    }

    private void ShowSetUp()
    {
        if (SetUpPlayerUI == null) return;
        SetUpPlayerUI.SetActive(true);
        NameIF?.ActivateInputField();
    }

    public void ConfirmName()
    {
        string typed = NameIF?.text ?? "";
        // Back to the field when the name will not do: the click on Play took its focus, and typing would go nowhere.
        if (typed.Length == 0)
        {
            NameIF?.ActivateInputField();
            return;
        }
        string? name = PlayerName.Clean(typed);
        if (name == null)
        {
            if (NameHint != null) NameHint.text = PlayerName.Problem(typed) ?? PlayerName.Rule;
            NameIF?.ActivateInputField();
            return;
        }
        ProfilePrefs.SetString(ProfileKeys.Username, name);
        // Only a profile that already has an ID keeps it: the moderator list and the server's binding name it.
        if (UserId.IsMissing(ProfilePrefs.GetString(ProfileKeys.UserID, ""))) GenerateIP();
        else
        {
            SetUpPlayerUI?.SetActive(false);
            LoadStats();
        }
    }

    /// <summary>A refusal shows only while it still applies.</summary>
    public void NameTyped()
    {
        if (NameHint != null && NameHint.text.Length > 0 && PlayerName.Clean(NameIF?.text) != null) NameHint.text = "";
    }

    public void GenerateIP()
    {
        ID = UserId.New();
        ProfilePrefs.SetString(ProfileKeys.UserID, ID);
        SetUpPlayerUI?.SetActive(false);
        LoadStats();
    }

    public void LoadStats()
    {
        ID = ProfilePrefs.GetString(ProfileKeys.UserID, MissingId);
        if (IDText != null) IDText.text = IdCaption + ID;
        int level = ProfilePrefs.GetInt(ProfileKeys.UserLevel, 1);
        float experience = ProfilePrefs.GetFloat(ProfileKeys.Experience, 0f);
        float max = level * 16f;
        float value = experience;
        if (LevelSlider != null)
        {
            LevelSlider.maxValue = max;
            LevelSlider.value = experience;
            value = LevelSlider.value;
        }
        else value = Math.Clamp(experience, 0f, max);
        if (LevelText != null) LevelText.text = "Level " + level + " | " + Mathf.RoundToInt(value) + "/" + Mathf.RoundToInt(max) + " XP";
        if (NameText != null) NameText.text = ProfilePrefs.GetString(ProfileKeys.Username, MissingName);
    }

    public void ShowLeaderBoard() => GameServices.PS?.ShowLeaderboard();

    public void ShowAchievements() => GameServices.PS?.ShowAchievements();

    public void Quit() => Application.Quit();
}
