/*
 * Checks colliders that have no Rigidbody, through ray casts, bounds and closest points, and
 * through a body resting on one. Each test places the collider, changes its transform or its
 * parent's, and asks again. Casts come straight after a move as well as after a step, because a
 * query must already see the new place without waiting for the simulation.
 */
namespace Gravemoths.Engine.Tests;

/// <summary>Colliders without a body: they stay put, and follow their transform when code moves them.</summary>
public class StaticColliderTests
{
    [Fact]
    public void A_static_collider_moved_by_code_is_hit_at_its_new_place_at_once_and_after_a_step()
    {
        var f = new PhysicsFixture();
        BoxCollider wall = f.StaticBox(new Vector3(0f, 1f, 5f), new Vector3(2f), name: "Wall");
        Vector3 eye = new(0f, 1f, 0f);
        Assert.True(f.Raycast(eye, Vector3.forward, out RaycastHit before));
        Assert.Equal(4f, before.distance, 0.001f);

        wall.transform.position = new Vector3(0f, 1f, 9f);
        // No step has run since the move, so the cast itself has to bring the collider up to date.
        // The wall's near face is now at 9 - 1 = 8.
        Assert.True(f.Raycast(eye, Vector3.forward, out RaycastHit moved));
        f.Steps(1);
        // Cast again after a step, to show that the simulation does not put the wall back where it
        // was.
        Assert.True(f.Raycast(eye, Vector3.forward, out RaycastHit stepped));

        Assert.Equal(8f, moved.distance, 0.001f);
        Assert.Equal(8f, stepped.distance, 0.001f);
    }

    [Fact]
    public void A_static_collider_follows_its_parent_rotation_and_scale()
    {
        var f = new PhysicsFixture();
        GameObject holder = f.Run(() =>
        {
            var parent = new GameObject("Door frame");
            var child = new GameObject("Door");
            child.transform.SetParent(parent.transform, false);
            child.transform.localPosition = new Vector3(0f, 0f, 5f);
            child.AddComponent<BoxCollider>();
            return parent;
        });
        Vector3 eye = new(0f, 0f, 0f);
        Assert.True(f.Raycast(eye, Vector3.forward, out RaycastHit front));
        Assert.Equal(4.5f, front.distance, 0.001f);

        // Only the parent is changed, and it has no collider of its own; the child's collider has
        // to follow through the hierarchy, again without a step.
        holder.transform.rotation = Quaternion.Euler(0f, 90f, 0f); // the door swings to +X
        holder.transform.localScale = new Vector3(2f);              // and to twice the distance and size

        Assert.False(f.Raycast(eye, Vector3.forward, out _));
        Assert.True(f.Raycast(eye, Vector3.right, out RaycastHit side));
        Assert.Equal(9f, side.distance, 0.001f); // 10 away, half of a 2 m box
    }

    [Fact]
    public void A_platform_moved_away_from_under_a_sleeping_box_lets_it_fall()
    {
        var f = new PhysicsFixture();
        BoxCollider platform = f.StaticBox(new Vector3(0f, 1f, 0f), new Vector3(2f, 0.2f, 2f), name: "Platform");
        Rigidbody box = f.Box(new Vector3(0f, 2f, 0f));
        Assert.True(f.StepsUntil(box.IsSleeping) > 0);

        // The platform stays in the world and merely moves aside, so the move has to wake the box.
        // In 30 steps a free fall covers about 1.8 m, and below zero is lower than the platform's
        // underside at 0.9.
        platform.transform.position = new Vector3(10f, 1f, 0f);
        f.Steps(30);

        Assert.True(box.transform.position.Y < 0f);
    }

    [Fact]
    public void A_static_collider_reports_its_world_bounds_and_closest_point()
    {
        var f = new PhysicsFixture();
        BoxCollider block = f.Run(() =>
        {
            var go = new GameObject("Block");
            go.transform.position = new Vector3(1f, 2f, 3f);
            go.transform.localScale = new Vector3(2f, 1f, 1f);
            var c = go.AddComponent<BoxCollider>();
            c.center = new Vector3(0.5f, 0f, 0f);
            return c;
        });

        // The block's centre lies at x = 1 + 0.5 x 2 = 2 and it is 2 wide, so it spans 1 to 3. The
        // nearest point to x = 10 is therefore 3, while a point inside comes back unchanged.
        Bounds b = f.Run(() => block.bounds);
        Vector3 near = f.Run(() => block.ClosestPoint(new Vector3(10f, 2f, 3f)));
        Vector3 inside = f.Run(() => block.ClosestPoint(new Vector3(2f, 2f, 3f)));

        Assert.Equal(2f, b.center.X, 0.001f);   // centre 0.5 scaled by 2
        Assert.Equal(2f, b.size.X, 0.001f);
        Assert.Equal(1f, b.size.Y, 0.001f);
        Assert.Equal(3f, near.X, 0.01f);
        Assert.Equal(new Vector3(2f, 2f, 3f), inside);
    }
}
