namespace Gravemoths.Game;

/// <summary>
/// How one kind of prop is made: its outer size (local X, Y, Z; it rests on its bottom face), its mass, its
/// look and the parts its colliders are made of (centre and size in the prop's own frame, which is centred
/// on its middle).
/// </summary>
public sealed class PropShape
{
    public required PropKind Kind;
    public required Vector3 Size;
    public required float Mass;
    public required Color Color;
    public required string Texture;
    /// <summary>The mesh to draw; null draws a cube or cylinder primitive scaled to <see cref="Size"/>.</summary>
    public Mesh? Mesh;
    public PrimitiveType Primitive = PrimitiveType.Cube;
    /// <summary>Box parts in the unscaled frame of a meshed prop; empty means one box of <see cref="Size"/>.</summary>
    public (Vector3 center, Vector3 size)[] Parts = [];

    /// <summary>What a player calls it.</summary>
    public string Name => Kind == PropKind.BigCrate ? "Big crate" : Kind.ToString();

    public static PropShape For(PropKind kind) => kind switch
    {
        PropKind.Plank => new PropShape { Kind = kind, Size = new(2f, 0.07f, 0.25f), Mass = 15f, Color = new(0.86f, 0.72f, 0.55f), Texture = TextureLibrary.Plank },
        PropKind.Pallet => new PropShape
        {
            Kind = kind, Size = PropMeshes.PalletSize, Mass = 18f, Color = new(0.8f, 0.68f, 0.52f), Texture = TextureLibrary.Wood,
            Mesh = PropMeshes.Pallet, Parts = [(Vector3.Zero, PropMeshes.PalletSize)],
        },
        PropKind.Crate => new PropShape { Kind = kind, Size = new(0.8f, 0.8f, 0.8f), Mass = 30f, Color = new(0.85f, 0.7f, 0.5f), Texture = TextureLibrary.Wood },
        PropKind.BigCrate => new PropShape { Kind = kind, Size = new(1.1f, 1f, 1.1f), Mass = 55f, Color = new(0.72f, 0.6f, 0.45f), Texture = TextureLibrary.Plank },
        PropKind.Table => new PropShape
        {
            Kind = kind, Size = PropMeshes.TableSize, Mass = 40f, Color = new(0.68f, 0.5f, 0.36f), Texture = TextureLibrary.Wood,
            Mesh = PropMeshes.Table, Parts = PropMeshes.TableParts,
        },
        PropKind.Door => new PropShape { Kind = kind, Size = new(1f, 0.07f, 2.1f), Mass = 45f, Color = new(0.6f, 0.4f, 0.3f), Texture = TextureLibrary.Plank },
        PropKind.Barrel => new PropShape
        {
            Kind = kind, Size = new(0.6f, 0.9f, 0.6f), Mass = 50f, Color = new(0.42f, 0.5f, 0.56f), Texture = TextureLibrary.Metal, Primitive = PrimitiveType.Cylinder,
        },
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}
