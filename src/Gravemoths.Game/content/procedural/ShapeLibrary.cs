namespace Gravemoths.Game;

/// <summary>Shared meshes of the scenery, made once: a fir for the tree lines, a rounded hill.</summary>
public static class ShapeLibrary
{
    private static readonly Lazy<Mesh> fir = new(() => MeshShapes.Combine("Fir",
        (MeshShapes.Lathe([new(0f, 0.08f), new(0.35f, 0.08f)], 5), Matrix4x4.Identity),
        (MeshShapes.Lathe([new(0.25f, 0.42f), new(0.3f, 0.45f), new(0.75f, 0f)], 7), Matrix4x4.Identity),
        (MeshShapes.Lathe([new(0.5f, 0.33f), new(0.55f, 0.35f), new(0.92f, 0f)], 7), Matrix4x4.Identity),
        (MeshShapes.Lathe([new(0.72f, 0.22f), new(0.76f, 0.24f), new(1f, 0f)], 6), Matrix4x4.Identity)));

    private static readonly Lazy<Mesh> hill = new(() => MeshShapes.Lathe(
        [new(0f, 1f), new(0.25f, 0.92f), new(0.55f, 0.7f), new(0.8f, 0.42f), new(0.95f, 0.16f), new(1f, 0f)], 10, "Hill"));

    /// <summary>A fir one unit tall, its foot at the origin, a little under a unit across.</summary>
    public static Mesh Fir => fir.Value;

    /// <summary>A rounded hill one unit high on a base of radius one.</summary>
    public static Mesh Hill => hill.Value;
}
