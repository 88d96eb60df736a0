using System.Numerics;

namespace Rollway.Engine;

/// <summary>What a ray or sphere cast hit: the point on the surface, the surface normal facing the
/// caster, how far the ray (or the sphere's centre) travelled, and the collider.</summary>
public readonly record struct CastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
