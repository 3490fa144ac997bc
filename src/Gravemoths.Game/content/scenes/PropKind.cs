namespace Gravemoths.Game;

/// <summary>The loose props a map can scatter for barricades, lightest to heaviest roughly.</summary>
public enum PropKind
{
    Plank,
    Pallet,
    Crate,
    Table,
    Door,
    Barrel,
    BigCrate,
}
