/*
 * Checks which Rigidbody a collider belongs to as parents and bodies come and go. Prop makes a
 * plank with a body and Nail a small collider without one; tests reparent, destroy or add parts
 * inside the fixture's Run, then look at attachedRigidbody. Rays, bounds and resting heights
 * confirm that the simulation agrees with the property.
 */
namespace Gravemoths.Engine.Tests;

/// <summary>Colliders belong to the nearest body above them, and change body when they change parent.</summary>
public class CompoundBodyTests
{
    private static Rigidbody Prop(PhysicsFixture f, Vector3 at) => f.Run(() =>
    {
        var go = new GameObject("Prop") { tag = "Prop", layer = 3 };
        go.transform.position = at;
        // Only 0.2 thick, so the top face is 0.1 above the centre; the nail heights below build on
        // that.
        go.AddComponent<BoxCollider>().size = new Vector3(2f, 0.2f, 1f);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 10f;
        return rb;
    });

    /// <summary>
    /// Without a Rigidbody the nail is static until it is put under one.
    /// </summary>
    private static SphereCollider Nail(PhysicsFixture f, Vector3 at) => f.Run(() =>
    {
        var go = new GameObject("Nail") { tag = "Nail" };
        go.transform.position = at;
        var c = go.AddComponent<SphereCollider>();
        c.radius = 0.05f;
        return c;
    });

    [Fact]
    public void A_static_collider_parented_to_a_prop_joins_its_body_and_leaves_it_when_unparented()
    {
        var f = new PhysicsFixture();
        Rigidbody prop = Prop(f, new Vector3(0f, 1f, 0f));
        // Keeps the prop at a height of 1, so the same ray fits before and after the nail changes
        // parent.
        prop.isKinematic = true;
        // The prop's top is at 1.1 and the nail's radius is 0.05, so the nail sits right on it and
        // is the first thing a ray from above meets.
        SphereCollider nail = Nail(f, new Vector3(0.5f, 1.15f, 0f));
        Assert.Null(nail.attachedRigidbody);

        f.Run(() => nail.transform.SetParent(prop.transform));
        Assert.Same(prop, nail.attachedRigidbody);
        Assert.True(f.Raycast(new Vector3(0.5f, 3f, 0f), Vector3.down, out RaycastHit onNail));
        Assert.Same(nail, onNail.collider);
        // The hit names the nail as collider but the body's object as transform. Once the nail is
        // loose, the transform is its own again.
        Assert.Same(prop.transform, onNail.transform);

        f.Run(() => nail.transform.SetParent(null));
        Assert.Null(nail.attachedRigidbody);
        Assert.True(f.Raycast(new Vector3(0.5f, 3f, 0f), Vector3.down, out RaycastHit loose));
        Assert.Same(nail.transform, loose.transform);
    }

    [Fact]
    public void A_child_collider_rides_with_its_falling_body()
    {
        var f = new PhysicsFixture();
        f.Floor();
        Rigidbody prop = Prop(f, new Vector3(0f, 3f, 0f));
        SphereCollider nail = Nail(f, new Vector3(0.5f, 3.15f, 0f));
        f.Run(() => nail.transform.SetParent(prop.transform));

        f.Steps(100);

        // The prop rests at half its thickness, 0.1, and the nail keeps its offset of 0.15, which
        // gives 0.25.
        Assert.Equal(0.1f, prop.transform.position.Y, 0.02f);
        Assert.Equal(0.25f, nail.transform.position.Y, 0.03f);
        Bounds b = f.Run(() => nail.bounds);
        // The bounds come from the collider, so matching the transform shows that the two moved
        // together.
        Assert.Equal(nail.transform.position.Y, b.center.Y, 0.001f);
    }

    [Fact]
    public void Removing_the_body_leaves_its_colliders_static_and_adding_one_takes_them_back()
    {
        var f = new PhysicsFixture();
        Rigidbody prop = Prop(f, new Vector3(0f, 1f, 0f));
        BoxCollider box = prop.GetComponent<BoxCollider>()!;

        f.Run(() => EngineObject.Destroy(prop));
        // There is no floor here, so a collider that still belonged to a moving body would have
        // fallen by now.
        f.Steps(10);
        Assert.Null(box.attachedRigidbody);
        Assert.Equal(1f, box.transform.position.Y, 0.0001f);

        Rigidbody again = f.Run(() => box.gameObject.AddComponent<Rigidbody>());
        f.Steps(10);
        Assert.Same(again, box.attachedRigidbody);
        // Falling again proves that the new body really drives the old collider, beyond what the
        // property says.
        Assert.True(box.transform.position.Y < 1f);
    }

    [Fact]
    public void A_collider_on_a_deeper_body_belongs_to_that_body_not_the_outer_one()
    {
        var f = new PhysicsFixture();
        Rigidbody outer = Prop(f, new Vector3(0f, 5f, 0f));
        (Rigidbody inner, SphereCollider ball) = f.Run(() =>
        {
            var mid = new GameObject("Inner");
            mid.transform.SetParent(outer.transform, false);
            // Puts a second body between the outer one and the ball, so the search upward from the
            // ball must stop here.
            var rb = mid.AddComponent<Rigidbody>();
            var leaf = new GameObject("Ball");
            leaf.transform.SetParent(mid.transform, false);
            return (rb, leaf.AddComponent<SphereCollider>());
        });

        Assert.Same(inner, ball.attachedRigidbody);
        Assert.Same(outer, outer.GetComponent<BoxCollider>()!.attachedRigidbody);
    }

    [Fact]
    public void A_scaled_prop_collides_with_its_scaled_size()
    {
        var f = new PhysicsFixture();
        f.Floor();
        Rigidbody rb = f.Run(() =>
        {
            GameObject go = GameObject.CreatePrimitive(PrimitiveType.Cube, "Plank");
            go.transform.position = new Vector3(0f, 2f, 0f);
            go.transform.localScale = new Vector3(3f, 0.4f, 1f);
            return go.AddComponent<Rigidbody>();
        });

        f.Steps(120);

        // Half of the scaled height of 0.4; an unscaled cube would rest at 0.5.
        Assert.Equal(0.2f, rb.transform.position.Y, 0.02f);
        // X 1.4 is inside the scaled half length of 1.5 but well outside the 0.5 of an unscaled
        // cube.
        Assert.True(f.Raycast(new Vector3(1.4f, 3f, 0f), Vector3.down, out RaycastHit hit));
        Assert.Same(rb, hit.rigidbody);
    }
}
