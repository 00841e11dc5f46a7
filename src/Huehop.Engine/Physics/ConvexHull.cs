using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Huehop.Engine;

/// <summary>
/// The convex hull of a set of points, made once and shared by every collider that uses it (every copy of a
/// platform template, say). Finding a hull's mass and centre is the slow part of making its shape, so it is
/// done here, once per scale, already centred; each body then gets a cheap copy that shares the points.
/// </summary>
public sealed class ConvexHull
{
    // Scales are few (segments keep the unit scale); a handful of prepared ones is plenty, and the
    // oldest one gives way if something keeps rescaling a hull.
    private const int MaxPrepared = 4;

    private readonly Vector3[] _points;
    private readonly Prepared?[] _prepared = new Prepared?[MaxPrepared];
    private int _nextSlot;

    /// <summary>
    /// Copies <paramref name="points"/> (local to the object, interior points allowed) and prepares the hull
    /// at unit scale now, so the first collider that uses it costs no more than the later ones.
    /// </summary>
    public ConvexHull(ReadOnlySpan<Vector3> points)
    {
        _points = points.ToArray();
        At(Vector3.One);
    }

    /// <summary>The hull's points, as given.</summary>
    public ReadOnlySpan<Vector3> Points => _points;

    /// <summary>False for fewer than four points, or points with no volume (flat or in a line).</summary>
    public bool HasVolume => At(Vector3.One) is not null;

    /// <summary>The hull's centre of mass in its own frame (uniform density), at unit scale; zero if it has no volume.</summary>
    public Vector3 CenterOfMass => At(Vector3.One)?.Center ?? Vector3.Zero;

    /// <summary>The hull at <paramref name="scale"/>, made the first time that scale is asked for; null if it has no volume.</summary>
    internal Prepared? At(Vector3 scale)
    {
        for (int i = 0; i < _prepared.Length; i++)
            if (_prepared[i] is { } p && p.Scale == scale) return p.HasVolume ? p : null;
        var made = Prepare(scale);
        _prepared[_nextSlot] = made;
        _nextSlot = (_nextSlot + 1) % _prepared.Length;
        return made.HasVolume ? made : null;
    }

    /// <summary>How many times a shape has been prepared (a mass computation made): once per scale is the aim.</summary>
    internal int TimesPrepared { get; private set; }

    /// <summary>How many bodies had to shift this hull off its own centre (a body of several colliders), each a mass computation.</summary>
    internal int TimesShifted { get; set; }

    private Prepared Prepare(Vector3 scale)
    {
        TimesPrepared++;
        if (_points.Length < 4) return new Prepared(scale);
        var pts = new JVector[_points.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = JitterMath.ToJ(_points[i] * scale);
        PointCloudShape cloud;
        try
        {
            cloud = new PointCloudShape(pts);
        }
        catch (InvalidOperationException)
        {
            // Flat or collinear points have no volume.
            return new Prepared(scale);
        }
        cloud.CalculateMassInertia(out _, out var com, out float mass);
        // Summed and shifted exactly as a body sums the centres of its shapes and shifts them, so a body made
        // of this hull alone comes out where this centred shape already is and needs no second shift.
        var weighted = Vector3.Zero + JitterMath.ToV(com) * mass;
        var center = weighted / (0f + mass);
        if (center != Vector3.Zero) cloud.Shift += JitterMath.ToJ(-center);
        return new Prepared(scale, cloud, JitterMath.ToV(com), mass, center);
    }

    /// <summary>The hull at one scale: its shape centred on its centre of mass, and that centre in the object's frame.</summary>
    internal sealed class Prepared
    {
        public readonly Vector3 Scale;
        /// <summary>Never attached to a body itself: bodies get clones.</summary>
        private readonly PointCloudShape? _centred;
        /// <summary>Centre of mass and mass (unit density) of the uncentred hull, in the object's frame.</summary>
        public readonly Vector3 CenterOfMass;
        public readonly float Mass;
        /// <summary>Where the centred shape's origin lies in the object's frame.</summary>
        public readonly Vector3 Center;

        public Prepared(Vector3 scale) => Scale = scale;

        public Prepared(Vector3 scale, PointCloudShape centred, Vector3 centerOfMass, float mass, Vector3 center)
        {
            Scale = scale;
            _centred = centred;
            CenterOfMass = centerOfMass;
            Mass = mass;
            Center = center;
        }

        public bool HasVolume => _centred is not null;

        /// <summary>A shape of its own for one body; it shares the points and the mass figures, nothing is recomputed.</summary>
        public PointCloudShape NewShape() => _centred!.Clone();
    }
}
