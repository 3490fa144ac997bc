/*
 * Serves one fixed table of guns to the code that builds from it: GunItems turns each row into a
 * first-person item and an in-hand model, and FirstPersonItems fetches the starting pistol through
 * Get and the purchasable guns through OnSale. The table is built once, when the class is
 * initialised, and callers share the same GunData instances. A row's position and its identity
 * both matter, because GunItems.GunId finds an id by searching Guns for that very instance. OnSale
 * filters anew on each enumeration and keeps the table's order.
 */
namespace Gravemoths.Game;

/// <summary>
/// The game's guns, the shop's prices and amounts, and the medkit's pace: the one place these numbers live.
/// Points come mostly from the wave awards (20, 35, 50, 70, 90 on top of 50 to start), so the first interval
/// buys an SMG or ammunition, the second a shotgun, and a rifle comes within reach by the third or fourth,
/// when zombies have half again their first health.
/// The busiest gun stays inside what the room service carries for one player: the SMG's 12 shots a second
/// are 12 hits and 12 shot effects; a shotgun blast is at most 10 hits in one frame.
/// </summary>
public static class GunContent
{
    /// <summary>
    /// These names are keys as well as labels: Get searches by them, FirstPersonGun names its
    /// object and fills gunName with them, and GunIcon caches pictures under them, so two guns with
    /// one name would share a picture. They are separate from the ammunition pools' keys: the gun
    /// is "Assault Rifle" with a space, its pool "AssaultRifle" without one.
    /// </summary>
    public const string Pistol = "Pistol", Smg = "SMG", Shotgun = "Shotgun", AssaultRifle = "Assault Rifle",
        Magnum = "Magnum", MarksmanRifle = "Marksman Rifle";
    /// <summary>
    /// Names the first-person medkit object and, with "Model" appended, the one in the hand. The
    /// medkit has no row in Guns, so Get throws for this name and OnSale does not list it.
    /// </summary>
    public const string Medkit = "Medkit";
    /// <summary>
    /// Becomes the medkit's PrimaryInterval. GunItems gives its "Primary" animation state a length
    /// of 0.5, half of this, so a shorter interval here needs that length checked too.
    /// </summary>
    public const float MedkitInterval = 1f;

    /// <summary>The shop's bars run from 0 to these.</summary>
    public const float MaxDamageRating = 130f, MaxFireRate = 12f, MaxReloadSpeed = 1f, MaxAccuracy = 10f, MaxAmmoCapacity = 30f;

    /// <summary>
    /// These must stay above Guns: static fields are initialised from top to bottom, and the parts
    /// copy their colours while the table is being built, so a colour declared below it would still
    /// hold its default value. Sight is the bright accent for front sights and the shotgun's bead;
    /// the marksman rifle has a scope instead and gives its lens a colour of its own.
    /// </summary>
    private static readonly Color Steel = new(0.2f, 0.21f, 0.23f), Black = new(0.08f, 0.08f, 0.09f),
        Polymer = new(0.14f, 0.14f, 0.13f), Wood = new(0.42f, 0.24f, 0.11f), DarkWood = new(0.28f, 0.16f, 0.08f),
        Silver = new(0.7f, 0.71f, 0.74f), Olive = new(0.3f, 0.32f, 0.2f), Sight = new(0.9f, 0.55f, 0.15f);

    /// <summary>
    /// The order here sets the third-person ids, starting at 5: Pistol 5, SMG 6, up to Marksman
    /// Rifle 10, with the medkit after them at 11. A row inserted in the middle moves the ids
    /// behind it. The rows also have to fit the shop's bars above: the highest damage rating is the
    /// shotgun's 12 * 10 = 120 of 130, the fastest reload the pistol's 1 / 1.4 = 0.71 of 1, the
    /// best accuracy the marksman rifle's 10 - 0.8 = 9.2 of 10, while the SMG's fire rate of 12 and
    /// the clips of 30 reach the limit exactly.
    /// </summary>
    public static readonly GunData[] Guns =
    [
        new()
        {
            // Price 0 is what keeps the pistol out of OnSale. AmmoType names a pool, not a gun:
            // the magnum draws on "Pistol" as well, and the marksman rifle on "AssaultRifle",
            // which is how six guns use four pools. Geometry and values must agree: the slide ends
            // at z = 0.06 + 0.19 / 2 = 0.155, so the muzzle at 0.17 lies just in front of it, and
            // the sights' top at 0.055 + 0.01 / 2 = 0.06 is the SightHeight used for aiming.
            Name = Pistol, AmmoType = "Pistol", Damage = 30f, FireRate = 5f, ShotFragments = 1, SpreadAngle = 2.5f,
            ClipSize = 12, ReloadTime = 1.4f, AimMultiplier = 2.5f, RecoilPercentage = 0.6f, Price = 0,
            Sound = SoundLibrary.ShotPistol, ShotPitch = 1.05f, Muzzle = new(0f, 0.035f, 0.17f), SightHeight = 0.06f, FlashSize = 0.1f,
            Parts =
            [
                new("Slide", PrimitiveType.Cube, new(0f, 0.035f, 0.06f), new(0.03f, 0.03f, 0.19f), Steel, Moves: true),
                new("Frame", PrimitiveType.Cube, new(0f, 0.01f, 0.05f), new(0.028f, 0.022f, 0.16f), Polymer),
                new("Grip", PrimitiveType.Cube, new(0f, -0.045f, -0.01f), new(0.028f, 0.1f, 0.042f), Polymer),
                new("TriggerGuard", PrimitiveType.Cube, new(0f, -0.012f, 0.035f), new(0.01f, 0.02f, 0.045f), Black),
                new("Magazine", PrimitiveType.Cube, new(0f, -0.1f, -0.012f), new(0.022f, 0.012f, 0.036f), Black),
                new("FrontSight", PrimitiveType.Cube, new(0f, 0.055f, 0.145f), new(0.006f, 0.01f, 0.006f), Sight),
                new("RearSight", PrimitiveType.Cube, new(0f, 0.055f, -0.025f), new(0.022f, 0.01f, 0.006f), Black),
            ],
        },
        new()
        {
            Name = Smg, AmmoType = "Smg", Damage = 14f, FireRate = 12f, ShotFragments = 1, SpreadAngle = 4f,
            ClipSize = 30, ReloadTime = 1.8f, AimMultiplier = 2f, RecoilPercentage = 0.35f, Price = 60,
            Sound = SoundLibrary.ShotSmg, Muzzle = new(0f, 0.04f, 0.31f), SightHeight = 0.078f, FlashSize = 0.1f,
            Parts =
            [
                new("Receiver", PrimitiveType.Cube, new(0f, 0.03f, 0.08f), new(0.045f, 0.06f, 0.26f), Polymer),
                new("Barrel", PrimitiveType.Cube, new(0f, 0.04f, 0.25f), new(0.02f, 0.02f, 0.11f), Black),
                new("Magazine", PrimitiveType.Cube, new(0f, -0.065f, 0.11f), new(0.028f, 0.15f, 0.04f), Black),
                new("Grip", PrimitiveType.Cube, new(0f, -0.04f, -0.02f), new(0.032f, 0.1f, 0.04f), Polymer),
                new("Stock", PrimitiveType.Cube, new(0f, 0.02f, -0.14f), new(0.02f, 0.04f, 0.16f), Black),
                new("Bolt", PrimitiveType.Cube, new(0.026f, 0.045f, 0.07f), new(0.008f, 0.015f, 0.05f), Steel, Moves: true),
                new("FrontSight", PrimitiveType.Cube, new(0f, 0.07f, 0.2f), new(0.006f, 0.016f, 0.006f), Sight),
                new("RearSight", PrimitiveType.Cube, new(0f, 0.07f, -0.02f), new(0.022f, 0.016f, 0.01f), Black),
            ],
        },
        new()
        {
            Name = Shotgun, AmmoType = "Shotgun", Damage = 12f, FireRate = 1.2f, ShotFragments = 10, SpreadAngle = 7f,
            ClipSize = 6, ReloadTime = 2.6f, AimMultiplier = 1.5f, RecoilPercentage = 0.3f, Price = 100,
            Sound = SoundLibrary.ShotShotgun, ShotPitch = 0.95f, Muzzle = new(0f, 0.05f, 0.56f), SightHeight = 0.07f, FlashSize = 0.22f,
            Parts =
            [
                new("Barrel", PrimitiveType.Cube, new(0f, 0.05f, 0.3f), new(0.03f, 0.03f, 0.52f), Steel),
                new("Tube", PrimitiveType.Cube, new(0f, 0.016f, 0.27f), new(0.026f, 0.026f, 0.42f), Black),
                new("Pump", PrimitiveType.Cube, new(0f, 0.016f, 0.3f), new(0.046f, 0.046f, 0.15f), Wood, Moves: true),
                new("Receiver", PrimitiveType.Cube, new(0f, 0.03f, 0f), new(0.046f, 0.07f, 0.16f), Black),
                new("Stock", PrimitiveType.Cube, new(0f, -0.005f, -0.23f), new(0.04f, 0.08f, 0.3f), Wood),
                new("Grip", PrimitiveType.Cube, new(0f, -0.04f, -0.085f), new(0.035f, 0.07f, 0.045f), Wood),
                new("Bead", PrimitiveType.Cube, new(0f, 0.07f, 0.54f), new(0.009f, 0.009f, 0.009f), Sight),
            ],
        },
        new()
        {
            Name = AssaultRifle, AmmoType = "AssaultRifle", Damage = 26f, FireRate = 8f, ShotFragments = 1, SpreadAngle = 2f,
            ClipSize = 30, ReloadTime = 2.2f, AimMultiplier = 3f, RecoilPercentage = 0.4f, Price = 120,
            Sound = SoundLibrary.ShotRifle, Muzzle = new(0f, 0.035f, 0.53f), SightHeight = 0.1f, FlashSize = 0.14f,
            Parts =
            [
                new("Receiver", PrimitiveType.Cube, new(0f, 0.03f, 0.05f), new(0.05f, 0.07f, 0.3f), Olive),
                new("Handguard", PrimitiveType.Cube, new(0f, 0.035f, 0.28f), new(0.055f, 0.055f, 0.18f), Black),
                new("Barrel", PrimitiveType.Cube, new(0f, 0.035f, 0.44f), new(0.018f, 0.018f, 0.17f), Black),
                new("Magazine", PrimitiveType.Cube, new(0f, -0.075f, 0.13f), new(0.03f, 0.15f, 0.055f), Black),
                new("Grip", PrimitiveType.Cube, new(0f, -0.05f, -0.04f), new(0.032f, 0.1f, 0.04f), Black),
                new("Stock", PrimitiveType.Cube, new(0f, 0.015f, -0.22f), new(0.04f, 0.075f, 0.22f), Olive),
                new("Rail", PrimitiveType.Cube, new(0f, 0.075f, 0.06f), new(0.022f, 0.012f, 0.22f), Black),
                new("RearSight", PrimitiveType.Cube, new(0f, 0.09f, -0.03f), new(0.024f, 0.02f, 0.012f), Black),
                new("FrontSight", PrimitiveType.Cube, new(0f, 0.085f, 0.31f), new(0.008f, 0.03f, 0.008f), Sight),
                new("ChargingHandle", PrimitiveType.Cube, new(0.03f, 0.05f, 0f), new(0.012f, 0.012f, 0.04f), Steel, Moves: true),
            ],
        },
        new()
        {
            Name = Magnum, AmmoType = "Pistol", Damage = 60f, FireRate = 2f, ShotFragments = 1, SpreadAngle = 1.5f,
            ClipSize = 6, ReloadTime = 2.4f, AimMultiplier = 3f, RecoilPercentage = 0.5f, Price = 75,
            Sound = SoundLibrary.ShotPistol, ShotPitch = 0.75f, Muzzle = new(0f, 0.04f, 0.25f), SightHeight = 0.066f, FlashSize = 0.16f,
            Parts =
            [
                new("Barrel", PrimitiveType.Cube, new(0f, 0.04f, 0.14f), new(0.026f, 0.026f, 0.21f), Silver),
                new("Cylinder", PrimitiveType.Cube, new(0f, 0.033f, 0.015f), new(0.046f, 0.046f, 0.06f), Silver, Moves: true),
                new("Frame", PrimitiveType.Cube, new(0f, 0.02f, 0.01f), new(0.03f, 0.05f, 0.11f), Silver),
                new("Grip", PrimitiveType.Cube, new(0f, -0.05f, -0.035f), new(0.032f, 0.1f, 0.045f), Wood),
                new("Hammer", PrimitiveType.Cube, new(0f, 0.062f, -0.035f), new(0.01f, 0.016f, 0.016f), Steel),
                new("FrontSight", PrimitiveType.Cube, new(0f, 0.058f, 0.235f), new(0.005f, 0.012f, 0.008f), Sight),
            ],
        },
        new()
        {
            Name = MarksmanRifle, AmmoType = "AssaultRifle", Damage = 70f, FireRate = 2.5f, ShotFragments = 1, SpreadAngle = 0.8f,
            ClipSize = 10, ReloadTime = 2.5f, AimMultiplier = 4f, RecoilPercentage = 0.45f, Price = 110,
            Sound = SoundLibrary.ShotRifle, ShotPitch = 0.85f, Muzzle = new(0f, 0.035f, 0.68f), SightHeight = 0.09f, FlashSize = 0.16f,
            Parts =
            [
                new("Receiver", PrimitiveType.Cube, new(0f, 0.03f, 0.05f), new(0.045f, 0.06f, 0.28f), Black),
                new("Barrel", PrimitiveType.Cube, new(0f, 0.035f, 0.43f), new(0.02f, 0.02f, 0.5f), Steel),
                new("Stock", PrimitiveType.Cube, new(0f, 0.005f, -0.25f), new(0.04f, 0.09f, 0.28f), DarkWood),
                new("Forend", PrimitiveType.Cube, new(0f, 0.015f, 0.28f), new(0.042f, 0.04f, 0.24f), DarkWood),
                new("Magazine", PrimitiveType.Cube, new(0f, -0.04f, 0.08f), new(0.03f, 0.07f, 0.06f), Black),
                new("Grip", PrimitiveType.Cube, new(0f, -0.04f, -0.07f), new(0.032f, 0.08f, 0.04f), DarkWood),
                new("Scope", PrimitiveType.Cube, new(0f, 0.09f, 0.06f), new(0.034f, 0.034f, 0.26f), Black),
                new("ScopeLens", PrimitiveType.Cube, new(0f, 0.09f, 0.2f), new(0.042f, 0.042f, 0.02f), new Color(0.15f, 0.3f, 0.4f)),
                new("Bolt", PrimitiveType.Cube, new(0.035f, 0.04f, -0.02f), new(0.03f, 0.012f, 0.012f), Steel, Moves: true),
            ],
        },
    ];

    /// <summary>Ammunition for the four gun pools and the hammer's nails.</summary>
    public static readonly AmmoOffer[] AmmoOffers =
    [
        new("Pistol", 5, 24),
        new("Smg", 8, 60),
        new("Shotgun", 10, 12),
        new("AssaultRifle", 12, 60),
        new("Nails", 6, 5),
    ];

    /// <summary>
    /// Scans the table for an exact, case-sensitive match and throws InvalidOperationException when
    /// there is none, so callers should pass the constants above. It returns the table's own
    /// instance, not a copy, which GunItems.GunId relies on.
    /// </summary>
    public static GunData Get(string name) => Guns.First(g => g.Name == name);

    /// <summary>The guns on sale: all but the starting pistol.</summary>
    public static IEnumerable<GunData> OnSale => Guns.Where(g => g.Price > 0);
}
