namespace Gravemoths.Game;

/// <summary>
/// Everything one gun is: its values as the <see cref="Gun"/> holds them, its price in the shop and its model.
/// The table of guns is <see cref="GunContent"/>; nothing else carries gun numbers.
/// </summary>
public sealed class GunData
{
    public required string Name { get; init; }
    public required string AmmoType { get; init; }
    public float Damage { get; init; } = 10f;
    public int AmmoPerShot { get; init; } = 1;
    public float FireRate { get; init; } = 5f;
    public int ShotFragments { get; init; } = 8;
    public float SpreadAngle { get; init; } = 10f;
    public int ClipSize { get; init; } = 10;
    public float ReloadTime { get; init; } = 2f;
    public float AimMultiplier { get; init; } = 2f;
    public float RecoilPercentage { get; init; } = 1f;
    /// <summary>0 for a gun nobody buys (the starting pistol).</summary>
    public int Price { get; init; }
    /// <summary>The shot's sound, by <see cref="SoundLibrary"/> name.</summary>
    public required string Sound { get; init; }
    public float ShotPitch { get; init; } = 1f;
    /// <summary>Where the barrel ends, in the model's space.</summary>
    public Vector3 Muzzle { get; init; }
    /// <summary>Height of the sight line above the model's origin: aiming lifts the gun so it sits on the view's centre.</summary>
    public float SightHeight { get; init; } = 0.04f;
    /// <summary>The model: parts marked <see cref="GunPart.Moves"/> are the slide, bolt or pump that cycles with a shot.</summary>
    public required GunPart[] Parts { get; init; }
    /// <summary>Flash size: a shotgun's bloom, a pistol's spark.</summary>
    public float FlashSize { get; init; } = 0.12f;

    // The shop's ratings, read from the values so the preview can never disagree with the gun.
    public float DamageRating => Damage * ShotFragments;
    public float ReloadSpeedRating => 1f / ReloadTime;
    public float AccuracyRating => MathF.Max(0f, 10f - SpreadAngle);
}
