/*
 * Turns contact notices raised inside a physics step into callbacks that run after it. Watch
 * subscribes to a body, Began copies each new pair into records and its contact points into one
 * shared list, and Dispatch later builds a Collision for each side that has receivers. Everything
 * is copied by value during the notice, so delivery does not read the library's contact data
 * again.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Gravemoths.Engine;

/// <summary>
/// Collects the library's "contact pair began" notices during a step (one per pair of shapes) and delivers
/// them afterwards as OnCollisionEnter to both sides. A pair that stays in contact, asleep or awake, is new
/// only once.
/// </summary>
internal sealed class ContactEvents
{
    private struct Record
    {
        public Collider a, b;
        public Rigidbody? bodyA, bodyB;
        public Vector3 velocityA, velocityB;
        /// <summary>
        /// The record's slice of the shared points list, so both lists must be emptied together.
        /// </summary>
        public int first, count;
    }

    private struct Point
    {
        public Vector3 position, normal;
        public float separation;
    }

    private readonly PhysicsWorld world;
    private readonly List<Record> records = new();
    private readonly List<Point> points = new();

    public ContactEvents(PhysicsWorld world) => this.world = world;

    /// <summary>Every library body reports its new pairs; the pair is taken from its first body's report only.</summary>
    public void Watch(JRigidBody body) => body.BeginCollide += arbiter => Began(arbiter, body);

    private void Began(Arbiter arbiter, JRigidBody raiser)
    {
        JRigidBody b1 = arbiter.Body1, b2 = arbiter.Body2;
        if (raiser != b1) return;
        ref ContactData data = ref arbiter.Handle.Data;
        if (!world.ShapeOf(data.Key.Key1, out ColliderShape? s1) || !world.ShapeOf(data.Key.Key2, out ColliderShape? s2)) return;
        // The shape keys need not follow the body order, while velocities and normals do; after
        // the swap, a always belongs to b1.
        if (s1.RigidBody != b1) (s1, s2) = (s2, s1);
        var r = new Record
        {
            a = s1.collider, b = s2.collider,
            bodyA = s1.collider.attached, bodyB = s2.collider.attached,
            velocityA = b1.Velocity.ToV(), velocityB = b2.Velocity.ToV(),
            first = points.Count,
        };
        uint used = data.UsageMask;
        if ((used & ContactData.MaskContact0) != 0) Add(in data.Contact0, b1, b2);
        if ((used & ContactData.MaskContact1) != 0) Add(in data.Contact1, b1, b2);
        if ((used & ContactData.MaskContact2) != 0) Add(in data.Contact2, b1, b2);
        if ((used & ContactData.MaskContact3) != 0) Add(in data.Contact3, b1, b2);
        r.count = points.Count - r.first;
        records.Add(r);
    }

    private void Add(in ContactData.Contact c, JRigidBody b1, JRigidBody b2)
    {
        // The library's normal points from the first body toward the second.
        Vector3 p1 = b1.Position.ToV() + c.RelativePosition1.ToV();
        Vector3 p2 = b2.Position.ToV() + c.RelativePosition2.ToV();
        Vector3 n = c.Normal.ToV();
        // With n = +Y, p1 at height 1.02 and p2 at 1.00, the separation is -0.02: an overlap.
        points.Add(new Point { position = (p1 + p2) * 0.5f, normal = n, separation = Vector3.Dot(p2 - p1, n) });
    }

    public void Dispatch()
    {
        for (int i = 0; i < records.Count; i++)
        {
            Record r = records[i];
            if (r.a.listIndex < 0 || r.b.listIndex < 0) continue;
            // The stored normal runs from a to b, so a receives it negated and b, below, as it is.
            if (PhysicsCallbacks.HasReceivers(r.a, r.bodyA))
                PhysicsCallbacks.CollisionEnter(r.a, r.bodyA, new Collision(r.b, r.velocityB - r.velocityA, Points(r, r.a, r.b, -1f)));
            // The first callback may have taken either collider out of the world, so membership is
            // tested again before the second side hears of it.
            if (r.a.listIndex < 0 || r.b.listIndex < 0) continue;
            if (PhysicsCallbacks.HasReceivers(r.b, r.bodyB))
                PhysicsCallbacks.CollisionEnter(r.b, r.bodyB, new Collision(r.a, r.velocityA - r.velocityB, Points(r, r.b, r.a, 1f)));
        }
        Clear();
    }

    private ContactPoint[] Points(in Record r, Collider self, Collider other, float sign)
    {
        var result = new ContactPoint[r.count];
        for (int i = 0; i < r.count; i++)
        {
            Point p = points[r.first + i];
            result[i] = new ContactPoint(p.position, p.normal * sign, p.separation, self, other);
        }
        return result;
    }

    public void Clear()
    {
        records.Clear();
        points.Clear();
    }
}
