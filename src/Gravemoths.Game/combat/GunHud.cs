namespace Gravemoths.Game;

/// <summary>The match display's gun pieces: the ammunition readout and the crosshair the held gun scales.</summary>
public sealed class GunHud : Behaviour
{
    private static readonly DeviceLocal<GunHud> instance = new();
    public static GunHud? Current { get => instance.Value; set => instance.Value = value; }

    public Text? Readout;
    public GameObject? Crosshair;

    public override void Awake() => Current = this;

    public override void OnDestroy()
    {
        if (Current == this) Current = null;
    }
}
