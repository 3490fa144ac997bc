namespace Gravemoths.Game;

/// <summary>
/// The water tower south-west of the house: a railed platform six metres up on four legs, the tank on it,
/// and a ladder up the boarded south face.
/// </summary>
public static class FarmhouseTower
{
    public static readonly Vector3 Center = new(-40f, 0f, -24f);
    public const float Platform = 6f, HalfSize = 3.5f, LegOffset = 2.5f, TankRadius = 1.7f;

    /// <summary>Where the ladder's rails stand, facing north onto the platform.</summary>
    public static Vector3 LadderFoot => Center + new Vector3(0f, 0f, -HalfSize - 0.12f);

    private static readonly Color Timber = new(0.5f, 0.4f, 0.32f);
    private static readonly Color Steel = new(0.52f, 0.55f, 0.58f);
    private static readonly Color Tank = new(0.46f, 0.5f, 0.52f);

    public static void Build(Transform map)
    {
        Transform root = new GameObject("Water tower").transform;
        root.SetParent(map, false);
        Vector3 c = Center;
        foreach (float dx in new[] { -LegOffset, LegOffset })
            foreach (float dz in new[] { -LegOffset, LegOffset })
                MapKit.Block(root, "Leg", c + new Vector3(dx, Platform / 2f, dz), new Vector3(0.35f, Platform, 0.35f), Timber, TextureLibrary.Wood, Tags.Wood);
        // Cross bracing on the three open faces, drawn only so nobody snags on it.
        for (int side = 0; side < 3; side++)
        {
            Vector3 a, b;
            if (side == 0) { a = c + new Vector3(-LegOffset, 0.3f, LegOffset); b = c + new Vector3(LegOffset, Platform - 0.4f, LegOffset); }
            else
            {
                float x = side == 1 ? -LegOffset : LegOffset;
                a = c + new Vector3(x, 0.3f, -LegOffset); b = c + new Vector3(x, Platform - 0.4f, LegOffset);
            }
            MapKit.Beam(root, "Brace", a, b, 0.12f, 0.12f, Timber, TextureLibrary.Wood, solid: false);
            MapKit.Beam(root, "Brace", new Vector3(a.X, b.Y, a.Z), new Vector3(b.X, a.Y, b.Z), 0.12f, 0.12f, Timber, TextureLibrary.Wood, solid: false);
        }

        MapKit.Block(root, "Platform", c + new Vector3(0f, Platform - 0.075f, 0f), new Vector3(2f * HalfSize, 0.15f, 2f * HalfSize), Steel,
            TextureLibrary.Metal, Tags.Metal);
        float edge = HalfSize - 0.03f;
        Vector3 lift = new(0f, Platform, 0f);
        MapKit.Railing(root, "Rail N", c + lift + new Vector3(-edge, 0f, edge), c + lift + new Vector3(edge, 0f, edge), Steel, TextureLibrary.Metal, Tags.Metal);
        MapKit.Railing(root, "Rail W", c + lift + new Vector3(-edge, 0f, -edge), c + lift + new Vector3(-edge, 0f, edge), Steel, TextureLibrary.Metal, Tags.Metal);
        MapKit.Railing(root, "Rail E", c + lift + new Vector3(edge, 0f, -edge), c + lift + new Vector3(edge, 0f, edge), Steel, TextureLibrary.Metal, Tags.Metal);
        const float gap = 0.7f;
        MapKit.Railing(root, "Rail SW", c + lift + new Vector3(-edge, 0f, -edge), c + lift + new Vector3(-gap, 0f, -edge), Steel, TextureLibrary.Metal, Tags.Metal);
        MapKit.Railing(root, "Rail SE", c + lift + new Vector3(gap, 0f, -edge), c + lift + new Vector3(edge, 0f, -edge), Steel, TextureLibrary.Metal, Tags.Metal);

        // The tank: drawn as a cylinder and held by a capsule whose straight part is the tank's height; its
        // round ends hide inside the platform and the lid.
        MapKit.Decor(root, "Tank", PrimitiveType.Cylinder, c + new Vector3(0f, Platform + 1.6f, 0f), new Vector3(2f * TankRadius, 1.6f, 2f * TankRadius), Tank,
            TextureLibrary.Metal);
        MapKit.Decor(root, "Tank lid", PrimitiveType.Sphere, c + new Vector3(0f, Platform + 3.2f, 0f), new Vector3(2f * TankRadius + 0.1f, 1.1f, 2f * TankRadius + 0.1f),
            Tank * 0.85f, TextureLibrary.Metal);
        var hull = new GameObject("Tank hull") { tag = Tags.Metal };
        hull.transform.SetParent(root, false);
        hull.transform.localPosition = c + new Vector3(0f, Platform + 1.6f, 0f);
        CapsuleCollider capsule = hull.AddComponent<CapsuleCollider>();
        capsule.radius = TankRadius;
        capsule.height = 3.2f + 2f * TankRadius;

        // Boards behind the ladder give the climber something to lean on.
        Vector3 foot = LadderFoot;
        MapKit.Block(root, "Ladder boards", new Vector3(foot.X, (Platform - 0.15f) / 2f, foot.Z + 0.12f), new Vector3(2f * gap, Platform - 0.15f, 0.1f), Timber,
            TextureLibrary.Plank, Tags.Wood);
        MapKit.Ladder(root, "Tower ladder", foot, 0f, Platform + 1f, Platform + 0.8f, 0.6f, Timber);
    }
}
