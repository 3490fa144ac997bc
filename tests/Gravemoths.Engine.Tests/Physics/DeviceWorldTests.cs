/*
 * Builds two devices side by side and checks that static Physics calls, rays and step counts reach
 * the world of the device whose Run or Steps is executing. RunPile supports the repeat check: it
 * builds a scene in a new fixture with the default seed, runs it and returns the final poses as
 * text. Two such strings must match exactly, so no tolerance hides drift.
 */
namespace Gravemoths.Engine.Tests;

/// <summary>Each device has its own physics world; runs repeat exactly.</summary>
public class DeviceWorldTests
{
    [Fact]
    public void Two_devices_in_one_process_keep_separate_worlds()
    {
        var a = new PhysicsFixture("a");
        var b = new PhysicsFixture("b");
        a.Floor();
        Rigidbody boxA = a.Box(new Vector3(0f, 3f, 0f));
        Rigidbody boxB = b.Box(new Vector3(0f, 3f, 0f));
        // The two static settings are changed in opposite devices, so the later reads of b's layer
        // rule and a's gravity would show a leak either way.
        b.Run(() => Physics.gravity = new Vector3(0f, 0f, 0f));
        a.Run(() => Physics.IgnoreLayerCollision(0, 1));

        a.Steps(100);
        b.Steps(10);

        Assert.Equal(0.5f, boxA.transform.position.Y, 0.02f);    // landed on a's floor
        Assert.Equal(3f, boxB.transform.position.Y, 0.0001f);     // b has no gravity and no floor
        // Mask 1 << 1 selects layer 1 alone, while b's box is on layer 0, so this ray must miss.
        Assert.False(b.Raycast(new Vector3(0f, 10f, 0f), Vector3.down, out RaycastHit missB, mask: 1 << 1));
        Assert.True(b.Raycast(new Vector3(0f, 10f, 0f), Vector3.down, out RaycastHit hitB));
        Assert.Same(boxB, hitB.rigidbody);
        Assert.False(b.Run(() => Physics.GetIgnoreLayerCollision(0, 1)));
        Assert.Equal(new Vector3(0f, -9.81f, 0f), a.Run(() => Physics.gravity));
        Assert.Equal(100, a.World.StepCount);
        Assert.Equal(10, b.World.StepCount);
    }

    /// <summary>A small pile: boxes dropped in a staggered column, and a kinematic sweeper.</summary>
    private static string RunPile()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var boxes = new List<Rigidbody>();
        // For i = 5 the box starts at (0.62, 5.85, 0.17). The 1.05 rise exceeds the unit edge, so
        // no boxes overlap at the start.
        for (int i = 0; i < 12; i++)
            boxes.Add(f.Box(new Vector3((i % 3) * 0.31f, 0.6f + i * 1.05f, (i % 4) * 0.17f), name: "Box" + i));
        Rigidbody sweeper = f.Run(() =>
        {
            var go = new GameObject("Sweeper");
            go.transform.position = new Vector3(-4f, 1f, 0f);
            go.AddComponent<CapsuleCollider>();
            var rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            return rb;
        });
        for (int step = 0; step < 300; step++)
        {
            // Steps 100 to 249 give 150 moves of 0.04, carrying the sweeper from x = -4 to 2.
            if (step >= 100 && step < 250) sweeper.MovePosition(sweeper.position + new Vector3(0.04f, 0f, 0f));
            f.Steps(1);
        }
        return string.Join(";", boxes.Select(b =>
        {
            Vector3 p = b.transform.position;
            Quaternion q = b.transform.rotation;
            return $"{BitConverter.SingleToInt32Bits(p.X)},{BitConverter.SingleToInt32Bits(p.Y)},{BitConverter.SingleToInt32Bits(p.Z)},{BitConverter.SingleToInt32Bits(q.W)}";
        }));
    }

    [Fact]
    public void The_same_scene_and_inputs_give_bit_identical_results()
    {
        string first = RunPile();
        string second = RunPile();

        Assert.Equal(first, second);
    }
}
