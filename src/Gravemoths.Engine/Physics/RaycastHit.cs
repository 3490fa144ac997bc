using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>What a ray or sphere cast met.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    /// <summary>Surface normal of the hit collider, pointing back toward the caster.</summary>
    public Vector3 normal;
    /// <summary>How far the ray (or the swept sphere's centre) travelled to the hit.</summary>
    public float distance;

    /// <summary>The rigid body the collider belongs to, if any.</summary>
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The hit object: the rigid body's object when the collider belongs to one, else the collider's.</summary>
    public readonly Transform transform => rigidbody?.transform ?? collider.transform;
}
