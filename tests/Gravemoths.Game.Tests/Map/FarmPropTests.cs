/*
 * Checks the loose props against the placement table in FarmhouseMap.Props, then lets physics act
 * on them. Each test builds its own FarmWorld instead of sharing one, because props are free
 * bodies and running time may move them. The tests pair the list from farm.Props() with the table
 * by index, which the test of building order confirms through view ids, names and positions.
 */
namespace Gravemoths.Game.Tests.Map;

/// <summary>The loose props: what each is made of, and that they lie still where the map puts them.</summary>
public class FarmPropTests
{
    [Fact]
    public void Forty_or_more_props_each_one_loose_tagged_object_with_its_body_colliders_and_sound()
    {
        var farm = new FarmWorld();
        List<GameObject> props = farm.Props();
        Assert.True(props.Count >= 40, $"{props.Count} props");
        // The three counts together tie the scene to the table: no placement without a prop, and
        // no object tagged as a prop beyond those in the list.
        Assert.Equal(FarmhouseMap.Props.Count, props.Count);
        Assert.Equal(props.Count, farm.Get(() => GameObject.FindGameObjectsWithTag(Tags.Prop).Length));
        AudioClip hit = SoundLibrary.Shared.Get(SoundLibrary.HitProp);
        farm.Get(() =>
        {
            foreach (GameObject p in props)
            {
                Assert.Equal(Layers.Prop, p.layer);
                // A prop stands at the root of the scene, so no parent's movement or scale acts on
                // it.
                Assert.Null(p.transform.parent);
                // A pick-up takes only an object without children, and a hammer ray looks past one object.
                Assert.Equal(0, p.transform.childCount);
                Rigidbody rb = p.GetComponent<Rigidbody>()!;
                Assert.False(rb.isKinematic);
                Assert.InRange(rb.mass, 5f, 80f);
                Collider[] colliders = p.GetComponents<Collider>();
                Assert.NotEmpty(colliders);
                // A collider bound to some other body, or to none, would not move with the prop.
                Assert.All(colliders, c => { Assert.False(c.isTrigger); Assert.Same(rb, c.attachedRigidbody); });
                Assert.NotNull(p.GetComponent<MeshRenderer>());
                Assert.Equal([hit], p.GetComponent<RigidbodySounds>()!.CollisionSounds);
            }
            return 0;
        });
        var masses = props.Select(p => farm.Get(() => p.GetComponent<Rigidbody>()!.mass)).Distinct().ToList();
        // Masses must vary enough to feel different: five distinct values or more, with one at 15
        // or less and one at 50 or more, all inside the 5 to 80 checked above.
        Assert.True(masses.Count >= 5 && masses.Min() <= 15f && masses.Max() >= 50f, "masses " + string.Join(", ", masses));
        // Adding a value to PropKind fails here until the map places at least one prop of that
        // kind.
        Assert.All(Enum.GetValues<PropKind>(), k => Assert.Contains(FarmhouseMap.Props, p => p.Kind == k));
    }

    [Fact]
    public void Props_are_built_in_the_order_of_their_placements()
    {
        var farm = new FarmWorld();
        List<GameObject> props = farm.Props();
        for (int i = 0; i < props.Count; i++)
        {
            PropPlacement at = FarmhouseMap.Props[i];
            // The view id follows from the row number, so the fourth placement (i = 3) gets
            // FirstView + 3. Inserting or moving a row in the table shifts the ids of the rows
            // after it.
            Assert.Equal(FarmhouseProps.FirstView + i, farm.Get(() => props[i].GetComponent<NetworkedObject>()!.ViewID));
            Assert.Equal(PropShape.For(at.Kind).Name, props[i].name);
            Vector3 p = farm.Get(() => props[i].transform.position);
            // Only x and z are compared with the table; the height is left out.
            Assert.Equal(at.Position.X, p.X, 3);
            Assert.Equal(at.Position.Z, p.Z, 3);
        }
    }

    /// <summary>
    /// Five seconds of physics from scene start: every prop ends slow and where it was put, neither through
    /// the floor nor slid or toppled from its stack.
    /// </summary>
    [Fact]
    public void Props_lie_still_where_they_were_put()
    {
        var farm = new FarmWorld();
        List<GameObject> props = farm.Props();
        // Positions and turns are taken before any time runs, since they are the reference for the
        // drift measured afterwards.
        var start = props.Select(p => farm.Get(() => (p.transform.position, p.transform.rotation))).ToList();
        farm.RunSeconds(5f);
        var moved = new List<string>();
        for (int i = 0; i < props.Count; i++)
        {
            GameObject p = props[i];
            var (pos, rot, v, w) = farm.Get(() =>
            {
                Rigidbody rb = p.GetComponent<Rigidbody>()!;
                return (p.transform.position, p.transform.rotation, rb.velocity.Length(), rb.angularVelocity.Length());
            });
            float shift = Vector3.Distance(pos, start[i].position), turn = Quaternion.Angle(rot, start[i].rotation);
            // Speed and spin catch a prop still moving at the end; shift and turn catch one that
            // has already come to rest elsewhere. A crate that sank 0.06 m and stopped fails by
            // shift alone.
            if (v > 0.05f || w > 3f || shift > 0.05f || turn > 3f)
                moved.Add($"{p.name}: speed {v:0.000} m/s, spin {w:0.0} deg/s, moved {shift:0.000} m, turned {turn:0.0} deg");
        }
        Assert.True(moved.Count == 0, string.Join("\n", moved));
    }

    [Fact]
    public void No_two_props_start_inside_each_other_or_inside_the_map()
    {
        var farm = new FarmWorld();
        List<GameObject> props = farm.Props();
        int mask = Layers.Mask(Layers.Default, Layers.Prop);
        // Collects whatever touches a probe and does not belong to the prop itself. A map collider
        // has no rigidbody, so its null owner differs from the prop and it is reported too.
        var overlaps = farm.Get(() =>
        {
            var list = new List<string>();
            foreach (GameObject p in props)
            {
                // A point a little inside each face of the prop's box must be free of everything else.
                Bounds b = p.GetComponent<MeshRenderer>()!.bounds;
                // Probes sit 0.03 m inside the box and have a radius of 0.02, which leaves 0.01 m
                // to spare: props that merely touch side by side are not reported.
                Vector3 e = b.extents - new Vector3(0.03f);
                // The centre and the four sides are probed, not the top or bottom.
                foreach (Vector3 probe in new[] { b.center, b.center + new Vector3(e.X, 0f, 0f), b.center - new Vector3(e.X, 0f, 0f),
                             b.center + new Vector3(0f, 0f, e.Z), b.center - new Vector3(0f, 0f, e.Z) })
                    foreach (Collider c in Physics.OverlapSphere(probe, 0.02f, mask, QueryTriggerInteraction.Ignore))
                        if (c.attachedRigidbody?.gameObject != p) list.Add($"{p.name} meets {c.gameObject.name}");
            }
            // Several probes can find the same neighbour, so repeats are dropped from the message.
            return list.Distinct().ToList();
        });
        Assert.True(overlaps.Count == 0, string.Join("\n", overlaps));
    }
}
