using System.Globalization;

namespace Gravemoths.Game;

/// <summary>
/// The point shop's panel over the match: opens outside a wave (F2 or an on-screen control), previews the
/// gun a button names, and sells it through the local controller. While open it covers the screen.
/// </summary>
public sealed class PointShop : Behaviour
{
    private static readonly DeviceLocal<PointShop> instance = new();
    public static PointShop? PS { get => instance.Value; set => instance.Value = value; }

    public GameObject? Panel;
    public Text? GunNameText;
    public Text? AmmoTypeText;
    public Text? BuyButtonText;
    public Image? preview;
    public Slider? DamageSlider;
    public Slider? FireRateSlider;
    public Slider? ReloadSpeedSlider;
    public Slider? AccuracySlider;
    public Slider? AmmoCapacitySlider;
    public Text? PointText;
    public int Price;
    public string gunName = "";
    public AudioSource? AS;
    public AudioClip? BuySound;
    public AudioClip? Click;
    public AudioClip? Refuse;

    public const string NotYet = "Cant open point shop yet.";
    public const string InRound = "Cant open point shop in ongoing round.";

    private bool waveWasRunning;

    public override void Awake() => PS = this;

    public override void OnDestroy()
    {
        if (PS == this) PS = null;
    }

    public override void Start()
    {
        PS = this;
        bool open = Panel != null && Panel.activeSelf;
        if (GameMaster.GM is { } gm)
        {
            ShowPoints(Rounded(gm.Points));
            gm.ScreenCovered = open;
        }
        else ShowPoints("0");
        LockCursor(!open);
    }

    public override void Update()
    {
        // Not under the pause menu (it suspends the game's input; function keys still pass for the screens).
        if (Input.GetKeyDown(KeyCode.F2) && !Device.Current.Input.suspended && RigidbodyFirstPersonController.controller != null && GameMaster.GM is { Zombie: false })
            Open();

        // Buying stops when the wave begins: an open panel would leave the player frozen in the fight.
        bool waveRunning = GameSetup.GS is { nextRound: not 0 } gs && gs.round == gs.nextRound;
        if (waveRunning && !waveWasRunning && Panel != null && Panel.activeSelf) Open();
        waveWasRunning = waveRunning;
    }

    public bool IsOpen => Panel != null && Panel.activeSelf;

    /// <summary>Opens the panel outside a wave, or closes it at any time.</summary>
    public void Open()
    {
        if (Panel == null) return;
        GameSetup? gs = GameSetup.GS;
        int round = gs?.round ?? 0, nextRound = gs?.nextRound ?? 0;
        if (!Panel.activeSelf)
        {
            if (nextRound == 0)
            {
                ChatMaster.CM?.GetErrorMessage(NotYet);
                return;
            }
            if (round == nextRound)
            {
                ChatMaster.CM?.GetErrorMessage(InRound);
                return;
            }
        }
        Panel.SetActive(!Panel.activeSelf);
        bool open = Panel.activeSelf;
        if (GameMaster.GM is { } gm)
        {
            gm.ScreenCovered = open;
            ShowPoints(Rounded(gm.Points));
        }
        LockCursor(!open);
        gs?.UI?.SetActive(!open);
    }

    public void PreviewGun(string name, string AmmoType, float damage, float fireRate, float reloadSpeed, float accuracy, int maxAmmo, int price, Texture2D? icon)
    {
        if (GunNameText != null) GunNameText.text = name;
        if (AmmoTypeText != null) AmmoTypeText.text = AmmoType;
        if (preview != null)
        {
            preview.texture = icon;
            // No picture yet: the box stays empty rather than a blank block.
            preview.color = icon != null ? Color.white : new Color(1f, 1f, 1f, 0f);
        }
        if (DamageSlider != null) DamageSlider.value = damage;
        if (FireRateSlider != null) FireRateSlider.value = fireRate;
        if (ReloadSpeedSlider != null) ReloadSpeedSlider.value = reloadSpeed;
        if (AccuracySlider != null) AccuracySlider.value = accuracy;
        if (AmmoCapacitySlider != null) AmmoCapacitySlider.value = maxAmmo;
        Price = price;
        gunName = name;
        if (BuyButtonText != null) BuyButtonText.text = "Purchase (" + Price.ToString(CultureInfo.InvariantCulture) + " Points)";
        Play(Click);
    }

    /// <summary>Buys the previewed gun.</summary>
    public void Buy()
    {
        RigidbodyFirstPersonController.controller?.BuyWeapon(Price, gunName);
        if (GameMaster.GM is { } gm) ShowPoints(((int)MathF.Truncate(gm.Points)).ToString(CultureInfo.InvariantCulture));
    }

    public void Play(AudioClip? clip)
    {
        if (AS != null && clip != null) AS.PlayOneShot(clip);
    }

    internal void ShowPoints(string points)
    {
        if (PointText != null) PointText.text = points + " Points";
    }

    internal static string Rounded(float points) => GameMaster.Whole(points);

    private static void LockCursor(bool locked)
    {
        Cursor.lockState = locked ? CursorLockMode.Locked : CursorLockMode.None;
        Cursor.visible = !locked;
    }
}
