namespace Gravemoths.Game;

/// <summary>On the item holder: cycles the held item through the holder's children with the scroll axis.</summary>
public sealed class ItemScroll : Behaviour
{
    public int WeaponNumber;
    public GameObject? currentWeapon;

    public override void Awake()
    {
        if (transform.childCount == 0) return;
        currentWeapon = transform.GetChild(0).gameObject;
        currentWeapon.SetActive(true);
    }

    public override void Update()
    {
        float scroll = Input.GetAxis(InputState.ScrollWheel);
        // The next-item key (and its touch button) steps on like a wheel notch down.
        if (Input.GetKeyDown(KeyCode.Q)) scroll = -1f;
        bool covered = GameMaster.GM is { ScreenCovered: true };
        int n = transform.childCount;
        if (scroll < 0f && !covered)
        {
            WeaponNumber = WeaponNumber == n - 1 ? 0 : WeaponNumber + 1;
            if (n >= 2) Hold(WeaponNumber);
        }
        if (scroll > 0f && !covered)
        {
            WeaponNumber = WeaponNumber == 0 ? n - 1 : WeaponNumber - 1;
            if (n >= 2) Hold(WeaponNumber);
        }
    }

    private void Hold(int index)
    {
        // The holder may have shrunk since the index was counted (a role change empties it).
        if (index < 0 || index >= transform.childCount) return;
        currentWeapon?.SetActive(false);
        currentWeapon = transform.GetChild(index).gameObject;
        currentWeapon.SetActive(true);
    }
}
