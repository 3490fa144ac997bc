/*
 * Checks which objects hear OnCollisionEnter, how often, and with what details. Most tests put a
 * PhysicsProbe on the objects, which notes "Hit:" and the other object's name and keeps the
 * collisions, then step the fixture and compare. Deactivator is used where the handler itself must
 * change the scene. Step counts are long enough for bodies to land and often to fall asleep, so
 * that a repeated event would show.
 */
namespace Gravemoths.Engine.Tests;

/// <summary>OnCollisionEnter: once per new contact, on both sides, with the other side's details.</summary>
public class CollisionEventTests
{
    [Fact]
    public void A_box_landing_and_resting_hears_one_collision_and_so_does_the_floor()
    {
        var f = new PhysicsFixture();
        GameObject floor = f.Floor();
        PhysicsProbe floorProbe = f.Run(() => floor.AddComponent<PhysicsProbe>());
        Rigidbody box = f.Box(new Vector3(0f, 3f, 0f));
        PhysicsProbe boxProbe = f.Run(() => box.gameObject.AddComponent<PhysicsProbe>());

        f.Steps(200); // lands, settles, sleeps, sleeps on

        // Comparing the whole list also fails on a second event, for instance from a contact that
        // is lost and found again while the box settles.
        Assert.Equal(["Hit:Floor"], boxProbe.journal);
        Assert.Equal(["Hit:Box"], floorProbe.journal);
    }

    [Fact]
    public void The_collision_describes_the_other_side_with_normals_toward_the_receiver()
    {
        var f = new PhysicsFixture();
        GameObject floor = f.Floor();
        PhysicsProbe floorProbe = f.Run(() => floor.AddComponent<PhysicsProbe>());
        Rigidbody box = f.Box(new Vector3(0f, 3f, 0f));
        PhysicsProbe boxProbe = f.Run(() => box.gameObject.AddComponent<PhysicsProbe>());

        f.Steps(60);

        Collision onBox = Assert.Single(boxProbe.collisions);
        Assert.Same(floor, onBox.gameObject);
        // The floor has no Rigidbody, so the box gets null here, while the floor gets the box's
        // body below.
        Assert.Null(onBox.rigidbody);
        // The velocity is the other side's minus the receiver's. The floor is still and the box
        // falls, so it points up for the box.
        Assert.True(onBox.relativeVelocity.Y > 4f, $"floor relative to a falling box moves up: {onBox.relativeVelocity}");
        Assert.NotEmpty(onBox.contacts);
        Assert.All(onBox.contacts, c =>
        {
            // The normal points toward whoever receives the event: up for the box, down for the
            // floor.
            Assert.Equal(1f, c.normal.Y, 0.01f);
            Assert.Equal(0f, c.point.Y, 0.15f); // between the surfaces, which overlap a little on impact
            Assert.Same(box.GetComponent<BoxCollider>(), c.thisCollider);
        });

        Collision onFloor = Assert.Single(floorProbe.collisions);
        Assert.Same(box, onFloor.rigidbody);
        Assert.Same(box.gameObject, onFloor.gameObject);
        Assert.All(onFloor.contacts, c => Assert.Equal(-1f, c.normal.Y, 0.01f));
        Assert.Equal(-onBox.relativeVelocity, onFloor.relativeVelocity);
    }

    [Fact]
    public void Each_new_contact_is_heard_once_a_stack_gives_one_per_pair()
    {
        var f = new PhysicsFixture();
        f.Floor();
        // The lower box starts at its resting height, so its contacts with the floor and with the
        // falling upper box begin at different times.
        Rigidbody lower = f.Box(new Vector3(0f, 0.5f, 0f), name: "Lower");
        Rigidbody upper = f.Box(new Vector3(0f, 3f, 0f), name: "Upper");
        PhysicsProbe lowerProbe = f.Run(() => lower.gameObject.AddComponent<PhysicsProbe>());

        f.Steps(250);

        Assert.Equal(1, lowerProbe.Count("Hit:Floor"));
        Assert.Equal(1, lowerProbe.Count("Hit:Upper"));
        // Shows that the counts above cover the whole time up to sleep and were not taken while
        // the boxes still moved.
        Assert.True(upper.IsSleeping() && lower.IsSleeping());
    }

    [Fact]
    public void A_child_colliders_contact_reaches_its_own_object_and_the_bodys()
    {
        var f = new PhysicsFixture();
        f.Floor();
        PhysicsProbe rootProbe = null!, childProbe = null!;
        f.Run(() =>
        {
            var root = new GameObject("Crate");
            root.transform.position = new Vector3(0f, 3f, 0f);
            rootProbe = root.AddComponent<PhysicsProbe>();
            var child = new GameObject("Base");
            child.transform.SetParent(root.transform, false);
            child.AddComponent<BoxCollider>();
            childProbe = child.AddComponent<PhysicsProbe>();
            // Added last, so the body has to take in the child's collider that is already there.
            // The root has no collider of its own.
            root.AddComponent<Rigidbody>();
        });

        f.Steps(100);

        // The contact is made by the child's collider, yet the object holding the body hears it as
        // well, once each.
        Assert.Equal(["Hit:Floor"], rootProbe.journal);
        Assert.Equal(["Hit:Floor"], childProbe.journal);
    }

    [Fact]
    public void Nothing_is_heard_for_a_collider_that_left_before_the_events_went_out()
    {
        var f = new PhysicsFixture();
        GameObject floor = f.Floor();
        // Starts just above the floor, so contact comes within the few steps run below.
        Rigidbody box = f.Box(new Vector3(0f, 0.55f, 0f));
        var heard = new List<string>();
        f.Run(() =>
        {
            // Each side is set to switch off the other, so the test does not depend on which one
            // is told first.
            floor.AddComponent<Deactivator>().Set(box.gameObject, heard);
            box.gameObject.AddComponent<Deactivator>().Set(floor, heard);
        });

        f.Steps(30);

        // Whichever side heard first switched the other off before its turn came.
        Assert.Single(heard);
    }

    private sealed class Deactivator : Behaviour
    {
        private GameObject target = null!;
        private List<string> heard = null!;
        /// <summary>
        /// Must be called before the first contact, as the handler uses both fields unchecked.
        /// </summary>
        public void Set(GameObject t, List<string> h) { target = t; heard = h; }
        public override void OnCollisionEnter(Collision collision)
        {
            heard.Add(name);
            target.SetActive(false);
        }
    }

    [Fact]
    public void A_kinematic_body_touching_static_geometry_makes_no_contact_events()
    {
        var f = new PhysicsFixture();
        f.Floor();
        // At 0.4 the box reaches 0.1 into the floor, so the two overlap from the start and silence
        // is not for lack of touching.
        Rigidbody rb = f.Box(new Vector3(0f, 0.4f, 0f));
        rb.isKinematic = true;
        PhysicsProbe probe = f.Run(() => rb.gameObject.AddComponent<PhysicsProbe>());

        f.Steps(20);

        Assert.Empty(probe.journal);
        // The overlap is not pushed apart either; a kinematic body stays where it is put.
        Assert.Equal(0.4f, rb.transform.position.Y, 0.0001f);
    }

    [Fact]
    public void A_prop_held_against_a_wall_by_MovePosition_hears_the_wall_once()
    {
        var f = new PhysicsFixture();
        // The wall is 0.2 thick around Z 1, so its near face is at 0.9. The prop's half size is
        // 0.25, so it first touches with its centre at 0.65.
        f.StaticBox(new Vector3(0f, 1f, 1f), new Vector3(4f, 2f, 0.2f), name: "Wall");
        Rigidbody prop = f.Box(new Vector3(0f, 1f, 0f), size: 0.5f, name: "Prop");
        // Nothing lies under the prop, so gravity would pull it down along the wall.
        prop.useGravity = false;
        PhysicsProbe probe = f.Run(() => prop.gameObject.AddComponent<PhysicsProbe>());

        // Each step asks for a tenth of the way that is left, first from 0 to 0.09, so the push
        // into the wall goes on long after contact. Being pushed in and out again must not count
        // as a new contact.
        for (int i = 0; i < 100; i++)
        {
            // The carry point sits just inside the wall, as when a player walks a prop into it.
            prop.MovePosition(Vector3.Lerp(prop.position, new Vector3(0f, 1f, 0.9f), 0.1f));
            prop.velocity *= 0.9f;
            f.Steps(1);
        }

        Assert.Equal(["Hit:Wall"], probe.journal);
        // Placed, not swept: it sinks into the wall a little each step and is pushed back out, never through.
        Assert.True(prop.transform.position.Z < 0.8f, $"the wall holds the prop back: {prop.transform.position.Z}");
    }
}
