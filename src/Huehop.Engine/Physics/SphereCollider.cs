/*
 * Turns a radius and a scale into a Jitter sphere: CreateShape builds a new one, Rescale resizes
 * the existing one in place, and both size it through ScaledRadius.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Huehop.Engine;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        float r = ScaledRadius(scale);
        // Negated so that a NaN radius yields no shape, just as zero does.
        if (!(r > 0f)) return null;
        return AtCenter(new SphereShape(r), scale);
    }

    internal override bool Rescale(Vector3 scale)
    {
        if (Shape is not SphereShape sphere) return false;
        float r = ScaledRadius(scale);
        if (!(r > 0f)) return false;
        sphere.Radius = r;
        return true;
    }

    private float ScaledRadius(Vector3 scale)
    {
        // A sphere stays a sphere: the largest axis of the scale wins, as on a phone engine.
        var a = Vector3.Abs(scale);
        // Radius 0.5 at scale (1, -3, 2) gives 1.5.
        return MathF.Abs(_radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
    }
}
