/*
 * Builds bodies on a bare device with an empty catalog and checks what the dresser and the poser
 * make of them. Body creates and dresses one; Run then steps the device at 60 frames a second,
 * optionally moving the body before each step, since the poser judges climbing and running from
 * actual movement. Results are read from renderers, joint rotations and the poser's state.
 */
namespace Gravemoths.Game.Tests.Look;

/// <summary>The third-person body: dressed from its skin, posed from its animator and its own motion.</summary>
public class BodyLookTests
{
    private const float Frame = 1f / 60f;
    private readonly Device device = new(new DeviceOptions { Name = "body", Catalog = new Catalog() });

    private (GameObject root, BodyModel model) Body(Material skin)
    {
        return device.Run(() =>
        {
            var root = new GameObject("Body");
            BodyModel m = BodyModelBuilder.Build(root.transform, root.AddComponent<DamageHandler>());
            m.Dresser.Dress(skin);
            return (root, m);
        });
    }

    private void Run(float seconds, Action? each = null)
    {
        // The cast drops any part of a frame, so float rounding can make a run one frame shorter.
        // The callback comes before the step, so that step already sees the new position.
        for (int i = 0; i < (int)(seconds / Frame); i++) { if (each != null) device.Run(each); device.Step(Frame); }
    }

    /// <summary>How far a joint is turned from its rest, in degrees.</summary>
    private static float Pitch(Transform t) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(t.localRotation.W), 0f, 1f)) * Mathf.Rad2Deg;

    [Fact]
    public void Skins_dress_varied_survivors_and_zombies_that_read_as_zombies()
    {
        var looks = new HashSet<(Color shirt, Color pants, Color skin)>();
        foreach (Material skin in BodySkins.Survivors())
        {
            var (_, m) = Body(skin);
            BodyDresser d = m.Dresser;
            Assert.Equal(BodyPosture.Survivor, m.Poser.Posture);
            Assert.Same(skin, m.Torso.material);
            Assert.True(d.Hair.All(r => r.enabled) && d.Rags.All(r => !r.enabled));
            looks.Add((skin.color, d.Pants[0].material.color, d.Skin[0].material.color));
        }
        // The set drops duplicates, so equal counts mean no two survivor skins share the same
        // shirt, trousers and skin colours.
        Assert.Equal(BodySkins.Survivors().Count, looks.Count);
        foreach (Material skin in BodySkins.Zombies())
        {
            var (_, m) = Body(skin);
            Assert.Equal(BodyPosture.Zombie, m.Poser.Posture);
            Assert.True(m.Dresser.Rags.All(r => r.enabled), "a zombie's clothes are torn");
            Assert.True(m.Dresser.Eyes[0].material.emission.r > 0.2f, "a zombie's eyes glow");
        }
        var (_, v) = Body(BodySkins.Doom());
        Assert.Equal(BodyPosture.Void, v.Poser.Posture);
        Assert.True(v.Dresser.Skin[0].material.color.r < 0.15f, "the void is dark");
    }

    [Fact]
    public void A_skin_arriving_later_redresses_the_body()
    {
        var (_, m) = Body(BodySkins.Survivors()[0]);
        // Only the torso's material is swapped and Dress is not called again: the body has to
        // notice the change itself during the next two frames.
        device.Run(() => m.Torso.material = BodySkins.Zombies()[2]);
        Run(Frame * 2);
        Assert.Equal(BodyPosture.Zombie, m.Poser.Posture);
        Assert.True(m.Dresser.Rags[0].enabled);
    }

    [Fact]
    public void A_crouch_blends_in_over_a_few_frames_and_a_zombie_reaches_forward()
    {
        var (_, survivor) = Body(BodySkins.Survivors()[1]);
        var (_, zombie) = Body(BodySkins.Zombies()[0]);
        // Half a second lets both bodies settle into their resting pose before the standing angle
        // is taken.
        Run(0.5f);
        Transform knee = survivor.Root.transform.Find("LegLeft")!.Find("KneeLeft")!;
        float standing = Pitch(knee);
        device.Run(() => survivor.Animator.SetBool("Crouching", true));
        Run(Frame * 2);
        float early = Pitch(knee);
        Run(1f);
        float settled = Pitch(knee);
        // Two frames after the crouch begins the knee must have moved, yet be under 60% of its
        // final bend: if it settles at 100 degrees, early must be below 60. A pose that snapped
        // into place would fail. Pitch ignores the direction of the turn, so these are sizes only.
        Assert.True(standing < 10f && early > standing && early < settled * 0.6f && settled > 90f, $"knee {standing} -> {early} -> {settled}");

        // Arms: a survivor's hands hang by the hips, a zombie's reach out in front at chest height.
        Vector3 Hand(BodyModel m) => device.Run(() => m.Root.transform.InverseTransformPoint(m.Hand.position));
        // Hand positions are in the root's own space, where Y is height and Z is forward, so they
        // don't depend on where the body stands.
        Vector3 s = Hand(survivor), z = Hand(zombie);
        Assert.True(s.Y < 0.1f && MathF.Abs(s.Z) < 0.25f, $"survivor's hand at {s}");
        Assert.True(z.Z > 0.4f && z.Y > 0.2f, $"zombie's hand at {z}");
    }

    [Fact]
    public void Rising_in_place_poses_a_climb_and_a_fast_stride_a_run()
    {
        var (root, m) = Body(BodySkins.Survivors()[2]);
        // Adds 2 / 60 of a unit per frame, a rise of 2 units a second with no sideways movement
        // and no animator flag set.
        Run(0.6f, () => root.transform.position += new Vector3(0f, 2f * Frame, 0f));
        Assert.True(m.Poser.Climbing && !m.Poser.Running);
        device.Run(() => m.Animator.SetBool("Walking", true));
        // The same body now moves forward at 7 units a second with Walking set, and must leave the
        // climb as well as start the run.
        Run(0.8f, () => root.transform.position += new Vector3(0f, 0f, 7f * Frame));
        Assert.True(m.Poser.Running && !m.Poser.Climbing);
    }
}
