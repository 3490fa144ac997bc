/*
 * Checks Raycast, RaycastAll, SphereCast and OverlapSphere against small static scenes, mostly a
 * floor with its top at y = 0 and a block or two above it. No case steps the world: the queries
 * must see objects as soon as they are built or changed. Expected distances follow from the
 * geometry, so moving a block or changing the fixture's default sizes means working them out
 * again.
 */
namespace Gravemoths.Engine.Tests;

/// <summary>Ray and sphere casts: masks, triggers, what a hit reports, and casts that start inside.</summary>
public class RaycastTests
{
    /// <summary>
    /// Straight down from here, a hit distance is 10 minus the height of the surface: 10 for the
    /// default floor.
    /// </summary>
    private static readonly Vector3 Above = new(0f, 10f, 0f);

    /// <summary>
    /// Bit n of the mask admits layer n. The default mask lacks only bit 2, so layer 2 needs
    /// AllLayers, and an empty mask hits nothing. Layer 31 uses the sign bit, which makes 1
    /// &lt;&lt; 31 a negative int that must still work as a mask.
    /// </summary>
    [Theory]
    [InlineData(8, 1 << 8, true)]
    [InlineData(8, ~(1 << 8), false)]
    [InlineData(0, Physics.DefaultRaycastLayers, true)]
    [InlineData(2, Physics.DefaultRaycastLayers, false)] // "Ignore Raycast"
    [InlineData(2, Physics.AllLayers, true)]
    [InlineData(31, 1 << 31, true)]
    [InlineData(5, 0, false)]
    public void A_ray_hits_only_layers_in_its_mask(int layer, int mask, bool hits)
    {
        var f = new PhysicsFixture();
        f.Floor(layer: layer);

        Assert.Equal(hits, f.Raycast(Above, Vector3.down, out _, mask: mask));
    }

    /// <summary>
    /// The trigger spans y = 2 to 4, so it is the nearest hit whenever triggers count. The Ignore
    /// row runs with the global setting on and still reaches the floor, so an explicit choice wins
    /// over the global one; the UseGlobal rows follow the setting.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.Collide, true, "Trigger")]
    [InlineData(QueryTriggerInteraction.Ignore, true, "Floor")]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, "Trigger")]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, "Floor")]
    public void Triggers_are_hit_or_passed_as_asked(QueryTriggerInteraction qti, bool globalHitsTriggers, string expected)
    {
        var f = new PhysicsFixture();
        f.Floor();
        f.StaticBox(new Vector3(0f, 3f, 0f), new Vector3(2f), trigger: true, name: "Trigger");
        f.Run(() => Physics.queriesHitTriggers = globalHitsTriggers);

        Assert.True(f.Raycast(Above, Vector3.down, out RaycastHit hit, qti: qti));
        Assert.Equal(expected, hit.collider.name);
    }

    [Fact]
    public void A_hit_on_a_child_collider_reports_the_collider_and_the_bodys_object()
    {
        var f = new PhysicsFixture();
        // Declared outside the lambda because Run returns only the body, and the child's collider
        // is needed for the comparison below.
        Collider? part = null;
        Rigidbody rb = f.Run(() =>
        {
            var root = new GameObject("Prop");
            root.transform.position = new Vector3(0f, 2f, 0f);
            var body = root.AddComponent<Rigidbody>();
            body.useGravity = false;
            var child = new GameObject("Plank");
            child.transform.SetParent(root.transform, false);
            child.transform.localPosition = new Vector3(0f, 0.5f, 0f);
            part = child.AddComponent<BoxCollider>();
            return body;
        });

        Assert.True(f.Raycast(Above, Vector3.down, out RaycastHit hit));

        Assert.Same(part, hit.collider);
        Assert.Same(rb, hit.rigidbody);
        // The hit's transform is that of the body on the root, although the collider sits on the
        // child.
        Assert.Same(rb.transform, hit.transform);
        Assert.Equal(3f, hit.point.Y, 0.001f);        // top of the plank: 2 + 0.5 + 0.5
        // The ray starts at 10 and the plank's top is at 3.
        Assert.Equal(7f, hit.distance, 0.001f);
        Assert.Equal(1f, hit.normal.Y, 0.001f);
    }

    [Fact]
    public void A_static_collider_reports_its_own_object_and_no_body()
    {
        var f = new PhysicsFixture();
        GameObject floor = f.Floor(top: 1f);

        Assert.True(f.Raycast(new Vector3(2f, 5f, 3f), Vector3.down, out RaycastHit hit));

        Assert.Null(hit.rigidbody);
        // With no body to report, the transform is the one that holds the collider.
        Assert.Same(floor.transform, hit.transform);
        Assert.Equal(new Vector3(2f, 1f, 3f), hit.point);
        Assert.Equal(4f, hit.distance, 0.001f);
    }

    /// <summary>
    /// The lengths fall on either side of the floor's distance of 10.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]   // the floor is 10 away
    [InlineData(10.5f, true)]
    public void A_ray_stops_at_its_length(float maxDistance, bool hits)
    {
        var f = new PhysicsFixture();
        f.Floor();

        Assert.Equal(hits, f.Raycast(Above, Vector3.down, out _, max: maxDistance));
    }

    [Fact]
    public void A_ray_passing_beside_a_turned_box_hits_nothing_far_away()
    {
        // A near miss, which an iterative cast took for a hit thousands of kilometres on.
        var f = new PhysicsFixture();
        // Rotation, uneven scale and an off-centre collider are combined, so the cast has to deal
        // with all three at once.
        BoxCollider box = f.Run(() =>
        {
            var go = new GameObject("Crate");
            go.transform.SetPositionAndRotation(new Vector3(1f, 2f, -3f), Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -0.4f));
            go.transform.localScale = new Vector3(1.5f, 0.5f, 1f);
            BoxCollider c = go.AddComponent<BoxCollider>();
            c.size = new Vector3(1f, 2f, 0.8f);
            c.center = new Vector3(0.2f, 0f, -0.1f);
            return c;
        });
        var from = new Vector3(-0.05967331f, -0.16404617f, -6.479952f);

        // The direction is about 2.16 long, not a unit vector, and the ray must miss.
        Assert.False(f.Raycast(from, new Vector3(0.72607017f, 0.7481473f, 1.8890197f), out RaycastHit hit), $"hit at {hit.distance}");
        // The same start aimed at the box's middle, roughly four units away, must hit. This proves
        // that the miss above is not due to a box that rays cannot find.
        Assert.True(f.Raycast(from, box.bounds.center - from, out hit));
        Assert.InRange(hit.distance, 1f, 7f);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_passes_through_it()
    {
        var f = new PhysicsFixture();
        f.Floor();
        f.StaticBox(new Vector3(0f, 3f, 0f), new Vector3(2f), name: "Around");

        // The cube spans y = 2 to 4 and the ray starts at its centre. Neither the start point nor
        // the lower face on the way out may count as a hit, so the floor is the first result.
        Assert.True(f.Raycast(new Vector3(0f, 3f, 0f), Vector3.down, out RaycastHit hit));

        Assert.Equal("Floor", hit.collider.name);
    }

    [Fact]
    public void A_direction_need_not_be_unit_length_and_a_zero_one_hits_nothing()
    {
        var f = new PhysicsFixture();
        f.Floor();

        Assert.True(f.Raycast(Above, new Vector3(0f, -7f, 0f), out RaycastHit hit));
        // The distance is in world units whatever the vector's length. Measured in multiples of
        // the direction, it would be 10 / 7, about 1.43.
        Assert.Equal(10f, hit.distance, 0.001f);
        // A zero vector gives no direction to follow, so the answer is false rather than an
        // exception.
        Assert.False(f.Raycast(Above, Vector3.Zero, out _));
    }

    [Fact]
    public void RaycastAll_returns_every_hit_nearest_first()
    {
        var f = new PhysicsFixture();
        f.Floor();
        f.StaticBox(new Vector3(0f, 2f, 0f), new Vector3(1f), name: "Low");
        f.StaticBox(new Vector3(0f, 5f, 0f), new Vector3(1f), name: "High");

        RaycastHit[] hits = f.Run(() => Physics.RaycastAll(Above, Vector3.down));

        // The objects were created from the bottom up, the reverse of this order, so returning
        // them as created would fail.
        Assert.Equal(["High", "Low", "Floor"], hits.Select(h => h.collider.name));
        // The tops lie at 5.5, 2.5 and 0, which gives 4.5, 7.5 and 10. Rounding to three decimals
        // allows exact comparison of the sequences.
        Assert.Equal([4.5f, 7.5f, 10f], hits.Select(h => MathF.Round(h.distance, 3)));
    }

    [Fact]
    public void Changing_an_objects_layer_changes_what_rays_hit_at_once()
    {
        var f = new PhysicsFixture();
        f.Floor();
        BoxCollider block = f.StaticBox(new Vector3(0f, 3f, 0f), new Vector3(1f), name: "Block");
        // Every layer except 6, so the block drops out of the ray's reach once it moves there.
        int mask = ~(1 << 6);

        Assert.True(f.Raycast(Above, Vector3.down, out RaycastHit before, mask: mask));
        block.gameObject.layer = 6;
        Assert.True(f.Raycast(Above, Vector3.down, out RaycastHit after, mask: mask));

        Assert.Equal("Block", before.collider.name);
        Assert.Equal("Floor", after.collider.name);
    }

    [Fact]
    public void A_disabled_collider_is_not_hit()
    {
        var f = new PhysicsFixture();
        f.Floor();
        BoxCollider block = f.StaticBox(new Vector3(0f, 3f, 0f), new Vector3(1f), name: "Block");

        // The switch is tested in both directions, each followed at once by a cast, so enabling
        // must put the collider back without a step.
        block.enabled = false;
        Assert.True(f.Raycast(Above, Vector3.down, out RaycastHit hit));
        Assert.Equal("Floor", hit.collider.name);

        block.enabled = true;
        Assert.True(f.Raycast(Above, Vector3.down, out hit));
        Assert.Equal("Block", hit.collider.name);
    }

    [Fact]
    public void A_sphere_cast_down_reports_the_ground_below_and_its_upward_normal()
    {
        var f = new PhysicsFixture();
        f.Floor(top: 1f);

        Assert.True(f.SphereCast(new Vector3(0f, 5f, 0f), 0.5f, Vector3.down, out RaycastHit hit, 10f));

        // The distance is what the centre travels: 5 - 1 - 0.5 = 3.5. The hit point, by contrast,
        // lies on the floor's surface.
        Assert.Equal(3.5f, hit.distance, 0.01f);   // centre stops half a metre above the floor
        Assert.Equal(1f, hit.point.Y, 0.01f);
        Assert.Equal(Vector3.UnitY, hit.normal);
        Assert.Equal(0f, hit.point.X, 0.01f);
    }

    [Fact]
    public void A_sphere_cast_ignores_what_it_starts_in_and_respects_its_length()
    {
        var f = new PhysicsFixture();
        f.Floor();
        // A body's own capsule around the cast's start, as in a ground check.
        f.Run(() =>
        {
            var body = new GameObject("Body");
            body.transform.position = new Vector3(0f, 1f, 0f);
            body.AddComponent<CapsuleCollider>().height = 2f;
            body.AddComponent<Rigidbody>().isKinematic = true;
        });

        // The sphere's centre starts 1 above the floor and touches it after 0.5, so a length of
        // 0.4 falls short and 0.6 reaches. If the surrounding capsule counted, this first cast
        // would already report a hit.
        Assert.False(f.SphereCast(new Vector3(0f, 1f, 0f), 0.5f, Vector3.down, out _, 0.4f));
        Assert.True(f.SphereCast(new Vector3(0f, 1f, 0f), 0.5f, Vector3.down, out RaycastHit hit, 0.6f));
        Assert.Equal("Floor", hit.collider.name);
        Assert.Equal(0.5f, hit.distance, 0.01f);
    }

    [Fact]
    public void OverlapSphere_finds_colliders_touching_the_sphere()
    {
        var f = new PhysicsFixture();
        f.Floor();
        f.StaticBox(new Vector3(0f, 2f, 0f), new Vector3(1f), name: "Near");
        f.StaticBox(new Vector3(5f, 2f, 0f), new Vector3(1f), name: "Far");

        Collider[] found = f.Run(() => Physics.OverlapSphere(new Vector3(0f, 3f, 0f), 0.6f));

        // Near's top face is at 2.5, only 0.5 from the sphere's centre and inside the radius of
        // 0.6. The floor is 3 away and Far's closest face is at x = 4.5.
        Assert.Equal(["Near"], found.Select(c => c.name));
    }
}
