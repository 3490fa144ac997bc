/*
 * Checks the rules that stop colliders from touching: ignored layer pairs, ignored collider pairs
 * and detectCollisions. The usual pattern is to build a floor and a box, set a rule inside Run so
 * that it reaches this device's world, step, and tell resting from falling by the box's height.
 * Two cases apply the rule only after the box has gone to sleep on the floor, and the last one
 * covers layer names and masks without a device.
 */
namespace Gravemoths.Engine.Tests;

/// <summary>The layer collision matrix and pair rules decide which colliders touch.</summary>
public class LayerMatrixTests
{
    [Theory]
    [InlineData(3, 0, -1, -1, true)]  // no rule
    [InlineData(3, 0, 0, 3, false)]   // ignored pair: the box falls through
    [InlineData(3, 0, 3, 0, false)]   // either order
    [InlineData(7, 7, 7, 7, false)]   // a layer may ignore itself
    [InlineData(3, 7, 6, 7, true)]    // a rule about other layers changes nothing here
    public void A_box_rests_on_the_floor_unless_their_layers_ignore_each_other(int boxLayer, int floorLayer, int ruleA, int ruleB, bool rests)
    {
        var f = new PhysicsFixture();
        f.Floor(layer: floorLayer);
        Rigidbody box = f.Box(new Vector3(0f, 2f, 0f), layer: boxLayer);
        // A negative ruleA means that no rule is set.
        if (ruleA >= 0) f.Run(() => Physics.IgnoreLayerCollision(ruleA, ruleB));

        f.Steps(100);

        // A resting box has its centre near 0.5, while a box that falls freely for these 2 s drops
        // almost 20 m, so zero separates the outcomes clearly.
        Assert.Equal(rests, box.transform.position.Y > 0f);
    }

    [Fact]
    public void The_matrix_is_symmetric_and_can_be_undone()
    {
        var f = new PhysicsFixture();
        f.Run(() =>
        {
            Assert.False(Physics.GetIgnoreLayerCollision(3, 6));
            Physics.IgnoreLayerCollision(3, 6);
            Assert.True(Physics.GetIgnoreLayerCollision(6, 3));
            Physics.IgnoreLayerCollision(6, 3, false);
            Assert.False(Physics.GetIgnoreLayerCollision(3, 6));
            // Layers run from 0 to 31, one per bit of an int mask, so 32 is the first index out of
            // range.
            Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(32, 0));
        });
    }

    [Fact]
    public void A_resting_box_moved_to_an_ignored_layer_falls_through_at_the_next_step()
    {
        var f = new PhysicsFixture();
        f.Floor();
        Rigidbody box = f.Box(new Vector3(0f, 1f, 0f));
        f.Run(() => Physics.IgnoreLayerCollision(0, 6));
        // The rule for layers 0 and 6 does not affect the box yet, as it is still on layer 0.
        // StepsUntil returns -1 on timeout, so a positive result proves that the box really slept;
        // the layer change must then wake it or it would hang in place.
        Assert.True(f.StepsUntil(box.IsSleeping) > 0);

        box.gameObject.layer = 6;
        f.Steps(30);

        Assert.True(box.transform.position.Y < -0.5f, $"box at {box.transform.position.Y}");
    }

    [Fact]
    public void Ignoring_layers_after_contact_releases_what_already_touches()
    {
        var f = new PhysicsFixture();
        f.Floor(layer: 4);
        Rigidbody box = f.Box(new Vector3(0f, 1f, 0f), layer: 5);
        Assert.True(f.StepsUntil(box.IsSleeping) > 0);

        // Here the layers stay put and the matrix changes under a sleeping contact, so the new
        // rule must also reach pairs that already touch.
        f.Run(() => Physics.IgnoreLayerCollision(4, 5));
        f.Steps(30);

        Assert.True(box.transform.position.Y < -0.5f);
    }

    [Fact]
    public void Two_colliders_told_to_ignore_each_other_pass_through_while_others_still_collide()
    {
        var f = new PhysicsFixture();
        GameObject floor = f.Floor();
        Rigidbody ghost = f.Box(new Vector3(0f, 2f, 0f), name: "Ghost");
        Rigidbody solid = f.Box(new Vector3(3f, 2f, 0f), name: "Solid");
        f.Run(() => Physics.IgnoreCollision(ghost.GetComponent<BoxCollider>()!, floor.GetComponent<BoxCollider>()!));

        f.Steps(100);

        Assert.True(ghost.transform.position.Y < -1f);
        Assert.Equal(0.5f, solid.transform.position.Y, 0.02f);
        // The pair is asked for in the opposite order to the one it was set in, so the rule must
        // not depend on argument order.
        Assert.True(f.Run(() => Physics.GetIgnoreCollision(floor.GetComponent<BoxCollider>()!, ghost.GetComponent<BoxCollider>()!)));
    }

    [Fact]
    public void A_body_with_detection_off_passes_through_but_is_still_hit_by_rays()
    {
        var f = new PhysicsFixture();
        f.Floor();
        Rigidbody box = f.Box(new Vector3(0f, 2f, 0f));
        box.detectCollisions = false;
        box.useGravity = false;
        // At 4 m/s for 1 s without gravity, the box goes from y = 2 to -2, out through the slab's
        // underside at -1. The upward ray from -10 therefore meets the box before the floor.
        box.velocity = new Vector3(0f, -4f, 0f);

        f.Steps(50);

        Assert.True(box.transform.position.Y < -1f);
        Assert.True(f.Raycast(new Vector3(0f, -10f, 0f), Vector3.up, out RaycastHit hit));
        Assert.Same(box, hit.rigidbody);
    }

    [Fact]
    public void Layer_names_resolve_to_masks()
    {
        LayerMask.DefineLayer(20, "PhysicsTestLayer");

        Assert.Equal(20, LayerMask.NameToLayer("PhysicsTestLayer"));
        Assert.Equal("PhysicsTestLayer", LayerMask.LayerToName(20));
        // Default contributes bit 0 and the unknown name contributes nothing, so the mask is
        // 1048576 + 1 = 1048577.
        Assert.Equal((1 << 20) | 1, LayerMask.GetMask("PhysicsTestLayer", "Default", "NoSuchLayer"));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        Assert.Equal(~(1 << 2), Physics.DefaultRaycastLayers);
        LayerMask m = 1 << 20;
        Assert.True(m.Contains(20));
        Assert.False(m.Contains(2));
    }
}
