/*
 * Carries a ray's contact as plain data; transform and rigidbody are looked up through collider,
 * null without one.
 */
using System.Numerics;

namespace Huehop.Engine;

/// <summary>The first thing a ray met.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;
    public Transform? transform => collider?.transform;
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
}
