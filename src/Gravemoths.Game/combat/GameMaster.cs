using System.Collections;
using System.Globalization;

namespace Gravemoths.Game;

/// <summary>
/// The local player's own state in a match and its head-up display: health, points, ammunition, nails,
/// supplies, the zombie and invincibility flags, level and experience. Not networked: each device has one.
/// </summary>
public sealed class GameMaster : Behaviour
{
    private static readonly DeviceLocal<GameMaster> instance = new();
    public static GameMaster? GM { get => instance.Value; set => instance.Value = value; }

    /// <summary>Phrase n of a survivor's death notice, read right after the nickname.</summary>
    public static readonly string[] DeathPhrases =
    [
        "'s pulse vanished.",
        " met their fate.",
        " fell victim to unalterable destiny.",
        " fell adrift of their goals.",
        " turned againt humanity.",
        " lost their prayers.",
        " took the room temperature challenge.",
        " got torn apart.",
        " didnt have enough time to say goodbye.",
        " died.",
    ];

    public const float InvincibilitySeconds = 3f;

    public float Points;
    public float Health = 100f;
    public float StartHealth = 100f;
    public Slider? HealthSlider;
    public Text? HealthText;
    public Text? PointText;
    public Text? ItemNameText;
    /// <summary>Its value is the working copy of the experience.</summary>
    public Slider? LevelSlider;
    public Text? LevelText;
    public int PistolAmmo = 64;
    public int SmgAmmo = 128;
    public int ShotgunAmmo = 32;
    public int AssaultRifleAmmo = 96;
    public int Nails = 10;
    public int MedicalSupplies = 25;
    /// <summary>A panel covers the screen: firing, melee, healing and item switching are ignored.</summary>
    public bool ScreenCovered;
    public GameObject? Conversion;
    public bool Zombie;
    public bool Invincibility;
    public Animator? HurtVignette;

    public override void Awake()
    {
        GM = this;
        Points = ProfilePrefs.GetFloat(ProfileKeys.StartingPoints, 50f);
        Health = 100f;
        StartHealth = 100f;
        DisplayStats();
    }

    public override void OnDestroy()
    {
        if (GM == this) GM = null;
    }

    // The display's last lines and what they show.
    private float shownPoints = float.NaN;
    private string? pointLine;
    private (int level, float value, float max) shownLevel = (-1, float.NaN, float.NaN);
    private string? levelLine;

    private static int StoredLevel => ProfilePrefs.GetInt(ProfileKeys.UserLevel, 1);

    /// <summary>Rebuilds the whole display from the fields and the profile.</summary>
    public void DisplayStats()
    {
        if (HealthSlider != null)
        {
            HealthSlider.maxValue = StartHealth;
            HealthSlider.value = Health;
        }
        SetHealthText(ProfilePrefs.GetString(ProfileKeys.Username, "Missing Name"));
        ShowPoints();
        if (LevelSlider != null)
        {
            LevelSlider.maxValue = 16 * StoredLevel;
            LevelSlider.value = ProfilePrefs.GetFloat(ProfileKeys.Experience, 0f);
        }
        ShowLevel();
    }

    /// <summary>Applies damage to the local player (a negative value heals); at 0 the player turns or is re-made.</summary>
    public void TakeDamage(float value)
    {
        // Once a round has its outcome, nobody is hurt or turned in it any more.
        if (Invincibility || GameSetup.GS is { RoundDecided: true }) return;
        Health -= value;
        if (Health <= 0f)
        {
            int n = Random.Range(0, DeathPhrases.Length);
            // Only a survivor's death is announced.
            if (!Zombie) ChatMaster.CM?.CustomMessage(DeathPhrases[n]);
            Health = 0f;
            float w = GameSetup.GS?.round ?? 0;
            RigidbodyFirstPersonController.controller?.SetZombie(ZombieValues.Speed(w), ZombieValues.Health(w), ZombieValues.ClawWeapon, ZombieValues.JumpStrength);
        }
        if (HealthSlider != null) HealthSlider.value = Health;
        SetHealthText(ProfilePrefs.GetString(ProfileKeys.Username, "USERNAME"));
        // With the display hidden (no body between waves) there is nothing to flash: a blow still in flight
        // must not log an error.
        if (gameObject.activeInHierarchy) StartCoroutine(HurtEffect());
    }

    /// <summary>Adds points and twice as much experience; a full experience bar raises the level.</summary>
    public void AddPoints(float points)
    {
        Points += points;
        if (LevelSlider != null) LevelSlider.value = points + points + LevelSlider.value;
        ShowPoints();
        ShowLevel();
        float experience = LevelSlider?.value ?? 0f;
        ProfilePrefs.SetFloat(ProfileKeys.Experience, experience);
        if (LevelSlider != null && LevelSlider.value == LevelSlider.maxValue) LevelUp();
    }

    public void LevelUp()
    {
        if (LevelSlider != null) LevelSlider.value = 0f;
        ProfilePrefs.SetFloat(ProfileKeys.Experience, 0f);
        ProfilePrefs.SetInt(ProfileKeys.UserLevel, StoredLevel + 1);
        if (LevelSlider != null) LevelSlider.maxValue = 16 * StoredLevel;
        ShowLevel();
    }

    /// <summary>Restarts the hurt overlay from its beginning.</summary>
    public IEnumerator HurtEffect()
    {
        HurtVignette?.Play("HurtVignetteIdle");
        yield return new WaitForEndOfFrame();
        HurtVignette?.Play("HurtVignette");
    }

    public IEnumerator StartInvincibility()
    {
        Invincibility = true;
        yield return new WaitForSeconds(InvincibilitySeconds);
        Invincibility = false;
    }

    private void SetHealthText(string userName)
    {
        if (HealthText != null) HealthText.text = RichText.Escape(userName) + " | " + Whole(Health) + "+";
    }

    private void ShowPoints()
    {
        if (PointText == null) return;
        // A hit earns a fraction of a point: the line is written anew only when its whole number changes.
        float whole = MathF.Truncate(Points);
        if (whole != shownPoints || !ReferenceEquals(PointText.text, pointLine))
        {
            shownPoints = whole;
            pointLine = Whole(whole) + " Points";
        }
        PointText.text = pointLine;
    }

    private void ShowLevel()
    {
        if (LevelText == null) return;
        float value = LevelSlider?.value ?? ProfilePrefs.GetFloat(ProfileKeys.Experience, 0f);
        float max = LevelSlider?.maxValue ?? 16 * StoredLevel;
        var shown = (StoredLevel, Rounded(value), Rounded(max));
        if (shown != shownLevel || !ReferenceEquals(LevelText.text, levelLine))
        {
            shownLevel = shown;
            levelLine = "Level " + StoredLevel.ToString(CultureInfo.InvariantCulture) + " | " + Whole(value) + "/" + Whole(max) + " XP";
        }
        LevelText.text = levelLine;
    }

    /// <summary>A number as the player reads it: whole, halves away from zero.</summary>
    public static string Whole(float v) => Rounded(v).ToString("0", CultureInfo.InvariantCulture);

    // + 0 turns a negative zero into zero, so a tiny loss never reads "-0".
    private static float Rounded(float v) => MathF.Round(v, MidpointRounding.AwayFromZero) + 0f;
}
