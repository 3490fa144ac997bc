using System.Collections;

namespace Gravemoths.Game;

/// <summary>The match's hit marker: flashes when the local player's blow, shot, heal or repair lands.</summary>
public sealed class Hitmarker : Behaviour
{
    private static readonly DeviceLocal<Hitmarker> instance = new();
    public static Hitmarker? HM { get => instance.Value; set => instance.Value = value; }

    public Animator? HitMarkerImage;
    // A shot's pellets each start the marker: one wait shared by all of them.
    private static readonly WaitForEndOfFrame EndOfFrame = new();

    public override void Awake() => HM = this;

    public override void OnDestroy()
    {
        if (HM == this) HM = null;
    }

    /// <summary>Restarts the marker's animation; several hits in one frame show it once.</summary>
    public IEnumerator ShowHitMarker()
    {
        HitMarkerImage?.Play("HitMarkerIdle");
        yield return EndOfFrame;
        HitMarkerImage?.Play("HitMarker");
    }
}
