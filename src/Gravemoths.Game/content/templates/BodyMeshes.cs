/*
 * Holds the body part meshes as lazily built statics: a private Lazy field describes the shape,
 * and a public property of the same name returns its value. The first read of a property builds
 * the mesh and later reads return the same object, so a change made to one shows on every body
 * using it. Shapes are listed as rings from the lowest height to the highest, measured from the
 * part's own origin. The limb lengths are shared with BodyModelBuilder, which places knees,
 * elbows, shoes and hands by them.
 */
namespace Gravemoths.Game;

/// <summary>
/// The humanoid's shaped parts, lathed once and shared by every body: each hangs from its joint (a limb
/// downwards, the torso and head upwards) so the joints turn them as they would turn.
/// </summary>
public static class BodyMeshes
{
    /// <summary>
    /// Changing a length moves both the end of the mesh here and the next joint in
    /// BodyModelBuilder, but rings at fixed heights, such as the thigh's -0.18, stay where they
    /// are.
    /// </summary>
    public const float ThighLength = 0.38f, ShinLength = 0.35f, UpperArmLength = 0.27f, ForearmLength = 0.24f;

    private static Lazy<Mesh> Make(Func<Mesh> build) => new(build);

    /// <summary>
    /// Reaches 0.02 below the knee, while the shin starts 0.03 above it, so the two overlap by 0.05
    /// and a bent knee shows no gap. The upper arm and forearm overlap by 0.04 at the elbow in the
    /// same way.
    /// </summary>
    private static readonly Lazy<Mesh> thigh = Make(() => MeshShapes.Lathe(
        [new(-ThighLength - 0.02f, 0.055f, 0.06f), new(-ThighLength + 0.04f, 0.062f, 0.068f), new(-0.18f, 0.078f, 0.085f), new(-0.02f, 0.088f, 0.092f), new(0.04f, 0.07f)], 8, "Thigh"));
    private static readonly Lazy<Mesh> shin = Make(() => MeshShapes.Lathe(
        [new(-ShinLength, 0.04f, 0.042f), new(-ShinLength + 0.08f, 0.045f, 0.05f), new(-0.12f, 0.058f, 0.066f, -0.008f), new(-0.02f, 0.058f, 0.062f), new(0.03f, 0.045f)], 8, "Shin"));
    private static readonly Lazy<Mesh> shoe = Make(() => MeshShapes.Lathe(
        [new(-0.075f, 0.05f, 0.125f, 0.045f), new(-0.045f, 0.055f, 0.13f, 0.045f), new(-0.01f, 0.05f, 0.09f, 0.03f), new(0.02f, 0.042f, 0.05f)], 8, "Shoe"));
    private static readonly Lazy<Mesh> hips = Make(() => MeshShapes.Lathe(
        [new(-0.12f, 0.12f, 0.08f), new(-0.08f, 0.165f, 0.1f), new(0.04f, 0.165f, 0.102f), new(0.1f, 0.15f, 0.096f)], 10, "Hips"));
    /// <summary>
    /// Shares its origin with the hips, which reach up to 0.1 while this starts at 0.02, so the
    /// waist stays closed.
    /// </summary>
    private static readonly Lazy<Mesh> chest = Make(() => MeshShapes.Lathe(
        [new(0.02f, 0.15f, 0.095f), new(0.18f, 0.148f, 0.095f), new(0.34f, 0.19f, 0.11f, 0.01f), new(0.46f, 0.205f, 0.11f), new(0.52f, 0.17f, 0.095f), new(0.56f, 0.08f, 0.07f), new(0.6f, 0.05f, 0.05f)], 10, "Chest"));
    private static readonly Lazy<Mesh> upperArm = Make(() => MeshShapes.Lathe(
        [new(-UpperArmLength - 0.02f, 0.04f), new(-0.2f, 0.046f, 0.05f), new(-0.06f, 0.055f, 0.058f), new(0.02f, 0.06f, 0.058f), new(0.05f, 0.035f)], 7, "UpperArm"));
    private static readonly Lazy<Mesh> forearm = Make(() => MeshShapes.Lathe(
        [new(-ForearmLength, 0.032f, 0.028f), new(-0.16f, 0.036f, 0.034f), new(-0.05f, 0.046f, 0.044f), new(0.02f, 0.042f)], 7, "Forearm"));
    /// <summary>
    /// Two lathed pieces merged into one mesh, so a hand needs a single renderer; the smaller one
    /// is shifted forward and tilted by 35 degrees.
    /// </summary>
    private static readonly Lazy<Mesh> hand = Make(() => MeshShapes.Combine("Hand",
        (MeshShapes.Lathe([new(-0.11f, 0f), new(-0.095f, 0.035f, 0.016f), new(-0.05f, 0.042f, 0.022f), new(-0.01f, 0.036f, 0.024f), new(0.01f, 0.026f, 0.02f)], 6), Matrix4x4.Identity),
        (MeshShapes.Lathe([new(-0.06f, 0f), new(-0.05f, 0.012f), new(0f, 0.014f)], 5), MeshShapes.Place(new Vector3(0f, -0.02f, 0.03f), new Vector3(-35f, 0f, 0f)))));
    /// <summary>
    /// Starts 0.04 below the neck joint, inside the chest's narrow top, so the neck stays joined as
    /// the head turns.
    /// </summary>
    private static readonly Lazy<Mesh> head = Make(() => MeshShapes.Lathe(
        [new(-0.04f, 0.05f, 0.05f), new(0.04f, 0.055f, 0.055f, 0.005f), new(0.07f, 0.085f, 0.09f, 0.015f), new(0.12f, 0.1f, 0.115f, 0.01f), new(0.2f, 0.108f, 0.12f), new(0.27f, 0.1f, 0.112f), new(0.32f, 0.072f, 0.08f), new(0.345f, 0f)], 10, "Head"));
    /// <summary>
    /// A shell in the head's own frame, slightly wider than the skull and 0.02 taller (0.365
    /// against 0.345). If the head is reshaped, reshape this too or skin will show through.
    /// </summary>
    private static readonly Lazy<Mesh> hair = Make(() => MeshShapes.Lathe(
        [new(0.17f, 0.114f, 0.128f, -0.012f), new(0.24f, 0.116f, 0.128f, -0.008f), new(0.3f, 0.096f, 0.105f, -0.005f), new(0.34f, 0.06f, 0.065f), new(0.365f, 0f)], 10, "Hair"));
    private static readonly Lazy<Mesh> nose = Make(() => MeshShapes.Lathe([new(-0.03f, 0.014f, 0.01f), new(0.015f, 0.008f, 0.006f), new(0.025f, 0f)], 5, "Nose"));
    private static readonly Lazy<Mesh> eye = Make(() => MeshShapes.Lathe([new(-0.016f, 0f), new(-0.01f, 0.016f, 0.01f), new(0.01f, 0.016f, 0.01f), new(0.016f, 0f)], 6, "Eye"));
    private static readonly Lazy<Mesh> rag = Make(() => MeshShapes.Lathe([new(-0.1f, 0.02f, 0.005f), new(-0.04f, 0.05f, 0.006f), new(0f, 0.04f, 0.006f)], 4, "Rag"));

    public static Mesh Thigh => thigh.Value;
    public static Mesh Shin => shin.Value;
    public static Mesh Shoe => shoe.Value;
    public static Mesh Hips => hips.Value;
    public static Mesh Chest => chest.Value;
    public static Mesh UpperArm => upperArm.Value;
    public static Mesh Forearm => forearm.Value;
    public static Mesh Hand => hand.Value;
    public static Mesh Head => head.Value;
    public static Mesh Hair => hair.Value;
    public static Mesh Nose => nose.Value;
    public static Mesh Eye => eye.Value;
    /// <summary>A torn strip of cloth hanging from a zombie's shirt.</summary>
    public static Mesh Rag => rag.Value;
}
