using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Huehop.Engine;

/// <summary>The physics world: queries.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest solid collider on a layer in <paramref name="layerMask"/> that the ray meets within
    /// <paramref name="maxDistance"/>. Sees objects where they are now, even if moved since the last step.
    /// A ray that starts inside a collider does not hit that collider.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0f)) return false;
        SyncTransforms();
        var o = JitterMath.ToJ(origin);
        var d = JitterMath.ToJ(direction / len);
        // A handful of colliders: a straight pass with a box test first beats keeping the tree exact every frame.
        Collider? best = null;
        float bestLambda = maxDistance;
        JVector bestNormal = default;
        for (int i = 0; i < _awakeColliders.Count; i++)
        {
            var c = _awakeColliders[i];
            if (c.isTrigger || !c.IsLive || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            var shape = c.Shape!;
            var box = shape.WorldBoundingBox;
            if (!box.RayIntersect(in o, in d, out float enter) || enter > bestLambda + TieDistance) continue;
            if (!shape.RayCast(in o, in d, out var normal, out float lambda)) continue;
            // A ray that starts inside a collider does not see it.
            if (lambda == 0f && normal.X == 0f && normal.Y == 0f && normal.Z == 0f) continue;
            if (best is not null && MathF.Abs(lambda - bestLambda) <= TieDistance)
            {
                // Two faces at the same distance (neighbouring segments overlap by a hair at their seam): the
                // one whose middle is nearer the ray wins, whatever order the colliders happen to be listed in,
                // so the answer depends on where things are and never on what came and went before.
                if (!NearerTheRay(c, best, in o, in d)) continue;
            }
            else if (lambda >= bestLambda) continue;
            best = c;
            bestLambda = lambda;
            bestNormal = normal;
        }
        if (best is null) return false;
        hit.collider = best;
        hit.distance = bestLambda;
        hit.point = origin + JitterMath.ToV(d) * bestLambda;
        hit.normal = JitterMath.ToV(bestNormal);
        return true;
    }

    /// <summary>Hits closer together than this are the same distance away.</summary>
    private const float TieDistance = 1e-5f;

    /// <summary>Whether <paramref name="a"/>'s middle lies nearer the ray than <paramref name="b"/>'s; equal, the name decides.</summary>
    private static bool NearerTheRay(Collider a, Collider b, in JVector origin, in JVector dir)
    {
        float da = OffRay(a, origin, dir), db = OffRay(b, origin, dir);
        if (da != db) return da < db;
        return string.CompareOrdinal(a.gameObject.name, b.gameObject.name) < 0;
    }

    private static float OffRay(Collider c, in JVector origin, in JVector dir)
    {
        var box = c.Shape!.WorldBoundingBox;
        var mid = (box.Min + box.Max) * 0.5f - origin;
        var across = mid - dir * JVector.Dot(mid, dir);
        return across.LengthSquared();
    }

    internal static Collider? ColliderOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: PhysicsBody body } shape ? body.ColliderOf(shape) : null;

    /// <summary>Keeps Jitter from making contacts with triggers or with colliders that are gone.</summary>
    private sealed class SolidPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            ColliderOf(proxyA) is { isTrigger: false, IsLive: true } &&
            ColliderOf(proxyB) is { isTrigger: false, IsLive: true };
    }
}
