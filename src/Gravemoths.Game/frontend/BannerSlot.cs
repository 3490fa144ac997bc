namespace Gravemoths.Game;

/// <summary>
/// The screen has room for one banner: a banner that shows hides the one already up, so the most recent
/// message always wins the slot and two are never drawn over each other.
/// </summary>
public sealed class BannerSlot : Behaviour
{
    private static readonly DeviceLocal<List<BannerSlot>> banners = new();

    private static List<BannerSlot> All => banners.Value ??= new List<BannerSlot>();

    public override void Awake() => All.Add(this);

    public override void OnDestroy() => All.Remove(this);

    public override void OnEnable()
    {
        foreach (BannerSlot other in All.ToArray())
            if (other != this && other.IsAlive && other.gameObject.activeSelf) other.gameObject.SetActive(false);
    }
}
