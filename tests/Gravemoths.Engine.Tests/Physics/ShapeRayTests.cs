/*
 * Fires 600 seeded rays at one placed collider and compares the shape's own RayCast with
 * NarrowPhase.RayCast, which serves as the reference. Build makes the collider for each kind, with
 * Capsule setting up the capsules. When both casts hit, their distances and normals must match;
 * when they disagree, Borderline decides whether the ray runs close enough to an edge for either
 * answer to stand. Counts at the end make sure that enough rays hit, that enough start inside and
 * that few are excused.
 */
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Gravemoths.Engine.Tests;

/// <summary>
/// The exact ray casts on boxes, spheres and capsules against the library's general cast on the same placed
/// shape: the same hits, points and normals, whatever the axis, scale, centre and pose.
/// </summary>
public class ShapeRayTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "capsule-x", "capsule-y", "capsule-z", "capsule-as-sphere", "capsule-on-body" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_ray_finds_what_the_general_cast_finds(string kind)
    {
        var f = new PhysicsFixture();
        Collider collider = f.Run(() => Build(kind));
        f.Raycast(new Vector3(0f, 50f, 0f), Vector3.down, out _); // brings the shape up to date
        // Read after the cast above, since the shape, its body's pose and the collider's bounds
        // must all describe the same placement.
        ColliderShape shape = collider.shape!;
        JQuaternion orientation = shape.RigidBody!.Orientation;
        JVector position = shape.RigidBody.Position;
        Vector3 centre = collider.bounds.center;
        // Targets spread to 1.3 times the half extents of the bounds, so some rays aim past the
        // shape and misses are compared too.
        Vector3 reach = collider.bounds.extents * 1.3f;

        // A fixed seed repeats the same rays in each run, so the ray number in a failure message
        // can be found again.
        var rng = new System.Random(7);
        float Next() => (float)(rng.NextDouble() * 2.0 - 1.0);
        int hits = 0, grazes = 0, insides = 0;
        const int rays = 600;
        for (int i = 0; i < rays; i++)
        {
            // Starts around the shape (a few inside it), aimed near it so many rays pass close by.
            bool inside = i % 20 == 0;
            // One ray in 20, 30 of the 600, starts within 0.05 of the centre on each axis; the
            // others start 4 away from it.
            Vector3 from = inside ? centre + new Vector3(Next(), Next(), Next()) * 0.05f
                : centre + Vector3.Normalize(new Vector3(Next(), Next(), Next())) * 4f;
            Vector3 to = centre + new Vector3(Next() * reach.X, Next() * reach.Y, Next() * reach.Z);
            // The factor 0.7 keeps the direction from being a unit vector. Both casts return
            // lambda in lengths of d, so it is multiplied by len wherever a distance is meant.
            JVector o = from.ToJ(), d = ((to - from) * 0.7f).ToJ();

            bool ours = shape.RayCast(o, d, out JVector n, out float lambda);
            bool general = NarrowPhase.RayCast(shape, orientation, position, o, d, out float refLambda, out JVector refNormal);
            float len = d.Length();
            if (ours != general)
            {
                // The general cast takes some near misses of a box for hits thousands of kilometres on.
                if (general && refLambda * len > 1000f && !ours) continue;
                // Otherwise only a ray on the edge may be called either way: one a millimetre aside is called as ours.
                Assert.True(Borderline(shape, orientation, position, o, d, ours), $"{kind} ray {i}: ours {ours}, general {general}");
                grazes++;
                continue;
            }
            // Past this point the two casts agree, so a miss here is a miss for both and has no
            // point or normal to compare.
            if (!ours) continue;
            hits++;
            // The general cast reports a start inside the shape as a hit at lambda 0. The checks
            // below then hold ours to the same distance, and to a zero normal where the reference
            // has one.
            if (refLambda == 0f) insides++;
            Assert.True(MathF.Abs(lambda - refLambda) * len < 2e-3f, $"{kind} ray {i}: at {lambda * len}, general {refLambda * len}");
            if (refNormal.LengthSquared() == 0f) Assert.Equal(0f, n.LengthSquared());
            else Assert.True(JVector.Dot(n, refNormal) > 0.999f, $"{kind} ray {i}: normal {n} against {refNormal}");
        }
        // Without these lower limits the test could pass with hardly anything compared: at least
        // 120 rays must hit and 10 must start inside, while at most 6 may be excused as grazing.
        Assert.InRange(hits, rays / 5, rays);
        Assert.True(insides >= 10, $"{kind}: {insides} starts inside");
        Assert.True(grazes <= rays / 100, $"{kind}: {grazes} grazing rays called differently");
    }

    /// <summary>
    /// Moves the start one millimetre each way along each world axis, six shifts with the direction
    /// unchanged, and asks the general cast again. If it gives our answer once, the ray lies on an
    /// edge; if all six disagree, the difference is real.
    /// </summary>
    private static bool Borderline(ColliderShape shape, JQuaternion orientation, JVector position, JVector o, JVector d, bool ours)
    {
        const float aside = 1e-3f;
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                JVector shift = new(axis == 0 ? sign * aside : 0f, axis == 1 ? sign * aside : 0f, axis == 2 ? sign * aside : 0f);
                if (NarrowPhase.RayCast(shape, orientation, position, o + shift, d, out _, out _) == ours) return true;
            }
        return false;
    }

    private static Collider Build(string kind)
    {
        var go = new GameObject(kind);
        // Turned about three axes, so the shape's own axes do not line up with the world's and a
        // mistake in the pose would show.
        go.transform.SetPositionAndRotation(new Vector3(1f, 2f, -3f), Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -0.4f));
        switch (kind)
        {
            case "box":
                go.transform.localScale = new Vector3(1.5f, 0.5f, 1f);
                BoxCollider box = go.AddComponent<BoxCollider>();
                // Together with the scale the box measures 1.5 x 1 x 0.8, with three different
                // sides, so swapped axes would change the hits.
                box.size = new Vector3(1f, 2f, 0.8f);
                box.center = new Vector3(0.2f, 0f, -0.1f);
                return box;
            case "sphere":
                SphereCollider ball = go.AddComponent<SphereCollider>();
                ball.radius = 0.7f;
                ball.center = new Vector3(0f, 0.3f, 0f);
                return ball;
            // The collider sits on a child, moved and turned against the body, so the shape's
            // place within the body counts as well as the body's own pose.
            case "capsule-on-body":
                go.AddComponent<Rigidbody>().isKinematic = true;
                var part = new GameObject("arm");
                part.transform.SetParent(go.transform, false);
                part.transform.localPosition = new Vector3(0.3f, 0.2f, 0f);
                part.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
                return Capsule(part, 2, 1.4f, 0.25f);
            default:
                go.transform.localScale = new Vector3(1.2f, 1f, 0.8f);
                int axis = kind switch { "capsule-x" => 0, "capsule-z" => 2, _ => 1 };
                // A height of 0.6 is less than twice the radius of 0.35, which leaves no straight
                // part between the caps.
                return Capsule(go, axis, kind == "capsule-as-sphere" ? 0.6f : 1.8f, 0.35f);
        }
    }

    private static CapsuleCollider Capsule(GameObject go, int axis, float height, float radius)
    {
        CapsuleCollider c = go.AddComponent<CapsuleCollider>();
        c.direction = axis;
        c.height = height;
        c.radius = radius;
        c.center = new Vector3(0f, 0.1f, 0.05f);
        return c;
    }
}
