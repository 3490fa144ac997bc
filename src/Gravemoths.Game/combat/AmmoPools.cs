namespace Gravemoths.Game;

/// <summary>The reserve pools of <see cref="GameMaster"/> by ammunition type, compared exactly and case-sensitively.</summary>
public static class AmmoPools
{
    public const string Pistol = "Pistol", Smg = "Smg", Shotgun = "Shotgun", AssaultRifle = "AssaultRifle", Nails = "Nails";

    /// <summary>The four types a gun can reload from.</summary>
    public static readonly string[] GunTypes = [Pistol, Smg, Shotgun, AssaultRifle];

    /// <summary>Whether a gun of this type has a pool.</summary>
    public static bool Names(string type) => type is Pistol or Smg or Shotgun or AssaultRifle;

    /// <summary>The pool's count, or null when the type names none (nails count as a pool here: the shop fills them).</summary>
    public static int? Get(GameMaster gm, string type) => type switch
    {
        Pistol => gm.PistolAmmo,
        Smg => gm.SmgAmmo,
        Shotgun => gm.ShotgunAmmo,
        AssaultRifle => gm.AssaultRifleAmmo,
        Nails => gm.Nails,
        _ => null,
    };

    /// <summary>Sets the named pool; false when the type names none.</summary>
    public static bool Set(GameMaster gm, string type, int value)
    {
        switch (type)
        {
            case Pistol: gm.PistolAmmo = value; return true;
            case Smg: gm.SmgAmmo = value; return true;
            case Shotgun: gm.ShotgunAmmo = value; return true;
            case AssaultRifle: gm.AssaultRifleAmmo = value; return true;
            case Nails: gm.Nails = value; return true;
            default: return false;
        }
    }
}
