/*
 * Checks the built farm map by casting rays, testing spheres and reading scene objects. One
 * FarmWorld serves all the tests here through the class fixture, so they read the scene and leave
 * it unchanged. Scene lookups and physics queries run inside farm.Get, which hands their results
 * back for the asserts outside. Spawns and surfaces are judged by what FarmWorld.Floor finds below
 * a point, and ladder volumes are compared with the nodes of the walking graph.
 */
namespace Gravemoths.Game.Tests.Map;

/// <summary>Spawn points, surfaces, ladders and the light of the farm.</summary>
public class FarmMapTests(FarmWorld farm) : IClassFixture<FarmWorld>
{
    [Fact]
    public void Eight_or_more_spawns_out_in_the_open_a_body_height_above_tagged_ground()
    {
        Assert.True(farm.Spawns.Length >= 8);
        foreach (Vector3 s in farm.Spawns)
        {
            // The small sphere lies wholly inside the larger one tested next (0.3 + 0.4 is less
            // than 1), so it adds a clearer message for a spawn that is itself blocked. The larger
            // one reaches 0.7 below the spawn point, so the spawn height must exceed that or the
            // ground itself would count as crowding.
            Assert.False(farm.Get(() => Physics.CheckSphere(s, 0.4f)), $"something at spawn {s}");
            // Room for the whole body to stand and turn.
            Assert.False(farm.Get(() => Physics.CheckSphere(s + new Vector3(0f, 0.3f, 0f), 1f)), $"crowded spawn {s}");
            // The tuple is evaluated left to right, so Floor has filled hit before it is copied
            // out of the lambda.
            var (found, h) = farm.Get(() => (FarmWorld.Floor(s, out RaycastHit hit), hit));
            Assert.True(found, $"no ground under {s}");
            Assert.Equal(FarmhouseMap.SpawnHeight, h.distance, 2);
            Assert.Contains(h.transform.gameObject.tag, Tags.Surfaces);
            // Both axes are held at least a metre inside the fence line, since a body has width of
            // its own.
            Assert.True(MathF.Abs(s.X) < FarmhouseGrounds.FenceLine - 1f && MathF.Abs(s.Z) < FarmhouseGrounds.FenceLine - 1f, $"{s} outside the fence");
        }
        // Starting j after i compares each pair once and never a spawn with itself; eight spawns
        // make 28 pairs.
        for (int i = 0; i < farm.Spawns.Length; i++)
            for (int j = i + 1; j < farm.Spawns.Length; j++)
                Assert.True(Vector3.Distance(farm.Spawns[i], farm.Spawns[j]) > 10f, $"spawns {i} and {j} crowd each other");
    }

    /// <summary>Rays from the sky every two metres over the whole map: whatever solid top they land on names its surface.</summary>
    [Fact]
    public void Every_top_that_can_be_stood_on_is_surface_tagged()
    {
        var untagged = farm.Get(() =>
        {
            var found = new HashSet<string>();
            // Sixty steps on each axis give 3600 rays. A ray stops at the first top it meets, so
            // floors under a roof are not seen here; the test of named floors below reaches those.
            // A point where Floor finds nothing is passed over.
            for (float x = -59f; x <= 59f; x += 2f)
                for (float z = -59f; z <= 59f; z += 2f)
                    if (FarmWorld.Floor(new Vector3(x, 40f, z), out RaycastHit hit) && !Tags.Surfaces.Contains(hit.transform.gameObject.tag))
                        found.Add($"{hit.transform.name} at ({x}, {z})");
            return found;
        });
        Assert.True(untagged.Count == 0, string.Join("\n", untagged.Take(20)));
    }

    /// <summary>
    /// Each row gives a point on a floor, with y as the exact height expected, and the tag wanted
    /// there. Points indoors cover both storeys, such as 0.05 and 3.2 in the farmhouse.
    /// </summary>
    [Theory]
    [InlineData(-22f, 0.05f, 9f, Tags.Floor)]
    [InlineData(-23f, 3.2f, 9f, Tags.Floor)]
    [InlineData(-16.8f, 1.625f, 9.3f, Tags.Wood)]
    [InlineData(20f, 0.05f, 8f, Tags.Wood)]
    [InlineData(20f, 3.2f, 18f, Tags.Wood)]
    [InlineData(20f, 0.05f, -26f, Tags.Concrete)]
    [InlineData(-40f, 6f, -26.5f, Tags.Metal)]
    [InlineData(0f, 0.05f, -6f, Tags.Concrete)]
    [InlineData(0f, 0.05f, -40f, Tags.Concrete)]
    [InlineData(-40f, 0f, 0f, Tags.Grass)]
    [InlineData(-39.4f, 0.03f, 38f, Tags.Grass)]
    public void Floors_carry_the_surface_that_fits(float x, float y, float z, string surface)
    {
        // The ray starts just half a metre above the expected floor, so it begins under the
        // ceiling and cannot land on the roof: from 3.7 for a floor at 3.2.
        RaycastHit hit = farm.Get(() => { FarmWorld.Floor(new Vector3(x, y + 0.5f, z), out RaycastHit h, 1f); return h; });
        // Floor's own result is dropped above, so a miss has to be caught here, before
        // hit.transform is read.
        Assert.NotNull(hit.collider);
        Assert.Equal(y, hit.point.Y, 2);
        Assert.Equal(surface, hit.transform.gameObject.tag);
    }

    [Fact]
    public void Ladders_are_trigger_volumes_from_the_ground_to_just_over_their_ledge_and_their_models_block_nothing()
    {
        var ladders = farm.Get(() => GameObject.FindObjectsOfType<Ladder>().ToList());
        Assert.True(ladders.Count >= 2);
        NavGraph nav = farm.Nav;
        foreach (Ladder ladder in ladders)
        {
            var (layer, box, bounds, model) = farm.Get(() =>
            {
                BoxCollider b = ladder.GetComponent<BoxCollider>()!;
                Transform root = ladder.transform.parent!;
                // Gathers the colliders of the whole ladder model except the climbing volume. The
                // list must be empty, or rails and rungs would stop a body from entering the
                // volume.
                var solid = root.gameObject.GetComponentsInChildren<Collider>().Where(c => c != b).ToList();
                return (ladder.gameObject.layer, b, b.bounds, solid);
            });
            Assert.Equal(Layers.Volumes, layer);
            Assert.True(box.isTrigger);
            Assert.Empty(model);
            // The climb in the graph starts inside or just in front of this volume, and ends on a ledge a little below its top.
            int foot = Enumerable.Range(0, nav.Nodes.Count).Single(i => nav.Nodes[i].Kind == NavNodeKind.LadderBottom
                && Vector2.Distance(new Vector2(nav.Nodes[i].Position.X, nav.Nodes[i].Position.Z), new Vector2(bounds.center.X, bounds.center.Z)) < 1.5f);
            // Single makes the test fail if the foot leads to no ladder top or to several.
            Vector3 top = nav.Nodes[nav.Neighbours(foot).Single(n => nav.Nodes[n].Kind == NavNodeKind.LadderTop)].Position;
            Assert.True(bounds.min.Y <= nav.Nodes[foot].Position.Y + 0.1f, $"volume starts at {bounds.min.Y}");
            // The volume must outlast the climb by a little: for a ledge node at 3.2 its top has
            // to lie between 3.6 and 4.4. Lower, and a climber would lose the ladder before its
            // feet clear the ledge.
            Assert.InRange(bounds.max.Y - top.Y, 0.4f, 1.2f);
            // The comparison uses z alone, so it expects ladders that are climbed facing positive
            // z.
            Assert.True(bounds.max.Z > top.Z - 0.6f, "the volume reaches over the ledge");
        }
    }

    [Fact]
    public void Dusk_light_warm_and_low_with_fog_far_enough_out_and_lamps_that_glow()
    {
        var (rs, sun) = farm.Get(() => (RenderSettings.current, Light.MainOf(Device.Current)!));
        Assert.InRange(rs.fogStartDistance, 25f, 35f);
        Assert.InRange(rs.fogEndDistance, 110f, 130f);
        Vector3 toward = farm.Get(() => sun.transform.forward);
        // Forward is the way the light travels, so its negated y is the sine of the sun's height:
        // 0.1 to 0.45 is roughly 6 to 27 degrees above the horizon.
        Assert.InRange(-toward.Y, 0.1f, 0.45f);
        Assert.True(sun.color.r > sun.color.b + 0.3f, "a warm sun");
        Assert.True(rs.horizonColor.r > rs.horizonColor.b && rs.skyColor.b > rs.skyColor.g, "orange horizon under a purple sky");
        // A zombie's dark skin (about 0.2) still shows at thirty metres: there the fog has not begun, and the ambient alone lifts it well off black.
        Assert.Equal(0f, rs.FogFactor(30f));
        // With skin at 0.2 this asks for an ambient green above 0.3.
        Assert.True(0.2f * rs.ambientLight.g > 0.06f);
        int lamps = farm.Get(() => GameObject.FindObjectsOfType<MeshRenderer>().Count(r => r.material.emission.r > 0.5f && r.gameObject.name.Contains("lamp", StringComparison.OrdinalIgnoreCase)));
        Assert.True(lamps >= 4, $"{lamps} lamps");
    }

    [Fact]
    public void The_win_camera_glides_from_high_over_the_fields_down_toward_the_farm()
    {
        Assert.True(FarmhouseMap.WinCamStart.Y > FarmhouseMap.WinCamEnd.Y && FarmhouseMap.WinCamEnd.Y > 8f);
        // The reference point is at ground level, so losing height shortens the distance as well
        // as moving inward.
        Vector3 farmCentre = new(0f, 0f, 5f);
        Assert.True(Vector3.Distance(FarmhouseMap.WinCamEnd, farmCentre) < Vector3.Distance(FarmhouseMap.WinCamStart, farmCentre));
        foreach (Vector3 p in new[] { FarmhouseMap.WinCamStart, FarmhouseMap.WinCamEnd })
            Assert.False(farm.Get(() => Physics.CheckSphere(p, 1f)), $"win camera inside something at {p}");
    }
}
