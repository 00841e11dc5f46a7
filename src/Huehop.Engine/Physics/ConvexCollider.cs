using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Huehop.Engine;

/// <summary>
/// The convex hull of a set of local points (a platform segment, say). Colliders that are given the same
/// <see cref="ConvexHull"/> share its points and mass figures; each body still gets a shape of its own.
/// </summary>
public sealed class ConvexCollider : Collider
{
    private ConvexHull? _hull;
    // The hull as last built into a shape, for the mass and centre that go with that shape.
    private ConvexHull.Prepared? _built;

    /// <summary>The shared hull this collider is made of; null leaves the collider out of physics.</summary>
    public ConvexHull? Hull
    {
        get => _hull;
        set
        {
            if (ReferenceEquals(_hull, value)) return;
            _hull = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// The hull's points. Setting them makes a hull for this collider alone (the points are copied, so later
    /// changes to the array are not seen); give many colliders one <see cref="Hull"/> instead to share it.
    /// </summary>
    public Vector3[] Points
    {
        get => _hull is null ? Array.Empty<Vector3>() : _hull.Points.ToArray();
        set => Hull = new ConvexHull(value ?? Array.Empty<Vector3>());
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        _built = _hull?.At(scale);
        if (_built is null) return null;
        // Centred on the hull's own middle; CenteredOn moves it if the body's centre is elsewhere.
        return _built.NewShape();
    }

    internal override void MassOf(RigidBodyShape shape, out Vector3 com, out float mass)
    {
        com = _built!.CenterOfMass + ScaledOffset(_built.Scale);
        mass = _built.Mass;
    }

    internal override RigidBodyShape CenteredOn(RigidBodyShape shape, Vector3 bodyCenter)
    {
        // The hull comes centred on its own middle, and a body made of it alone has that same centre: then
        // nothing is recomputed. Only a body of several colliders pays for a second mass computation.
        var pc = (PointCloudShape)shape;
        var shift = JitterMath.ToJ(ScaledOffset(_built!.Scale) - bodyCenter);
        if (pc.Shift != shift)
        {
            pc.Shift = shift;
            _hull!.TimesShifted++;
        }
        return pc;
    }

    private Vector3 ScaledOffset(Vector3 scale) => center == Vector3.Zero ? Vector3.Zero : center * scale;
}
