using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>A new contact, as delivered to one side's OnCollisionEnter: every field describes the other side.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] points;

    internal Collision(Collider other, Vector3 relativeVelocity, ContactPoint[] points)
    {
        collider = other;
        rigidbody = other.attachedRigidbody;
        this.relativeVelocity = relativeVelocity;
        this.points = points;
    }

    public Collider collider { get; }
    public Rigidbody? rigidbody { get; }
    /// <summary>The other body's object when the other collider belongs to one, else the collider's.</summary>
    public GameObject gameObject => rigidbody?.gameObject ?? collider.gameObject;
    public Transform transform => gameObject.transform;
    /// <summary>The other side's velocity minus this side's, just before they met.</summary>
    public Vector3 relativeVelocity { get; }
    public ContactPoint[] contacts => points;
    public int contactCount => points.Length;
    public ContactPoint GetContact(int index) => points[index];
}
