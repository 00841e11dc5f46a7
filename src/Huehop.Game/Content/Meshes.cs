using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game.Content;

/// <summary>
/// The game's meshes, built in code. Every solid here is a profile in the (radius, height) plane swept
/// around the Y axis: the platform segments sweep part of a turn and close their ends with caps, the
/// ball, coins and cylinders sweep a full turn. Profiles run counter-clockwise (radius to the right,
/// height up), which with the sweep's direction gives outward-facing counter-clockwise triangles.
/// </summary>
public static class Meshes
{
    /// <summary>Steps used to round a bevel; the bevel is a few pixels wide on screen, and two read as a smooth edge under the game's single light.</summary>
    private const int BevelSteps = 2;
    /// <summary>A bevel never eats more than this share of the segment's height or depth.</summary>
    private const float MaxBevelShare = 0.45f;
    private const float AxisEpsilon = 1e-6f;

    /// <summary>One smooth run of a profile: a point in (radius, height) and its outward normal in the same plane.</summary>
    private readonly record struct ProfilePoint(float R, float Y, float Nr, float Ny);

    /// <summary>
    /// A platform segment: the annular sector between <paramref name="innerRadius"/> and <paramref name="outerRadius"/>
    /// from <paramref name="startDeg"/> to startDeg + <paramref name="sweepDeg"/> (points are (r sin θ, y, r cos θ)),
    /// <paramref name="height"/> thick and centred on y = 0, with its two long top edges rounded by <paramref name="bevel"/>.
    /// </summary>
    public static Mesh RingSector(float innerRadius, float outerRadius, float startDeg, float sweepDeg, float height, int arcSteps, float bevel = 0.02f)
    {
        CheckSector(innerRadius, outerRadius, sweepDeg, height, arcSteps);
        if (sweepDeg < 0f) { startDeg += sweepDeg; sweepDeg = -sweepDeg; }

        float half = height * 0.5f;
        float b = Math.Clamp(bevel, 0f, MaxBevelShare * MathF.Min(height, outerRadius - innerRadius));
        float ri = innerRadius, ro = outerRadius;

        var strips = new List<ProfilePoint[]>
        {
            Line(ri, -half, ro, -half),            // underside
            Line(ro, -half, ro, half - b),         // outer wall
        };
        if (b > 0f) strips.Add(Bevel(ro - b, half - b, b, 0f));
        strips.Add(Line(ro - b, half, ri + b, half)); // top, where the ball lands
        if (b > 0f) strips.Add(Bevel(ri + b, half - b, b, 90f));
        strips.Add(Line(ri, half - b, ri, -half));     // inner wall

        var builder = new Builder();
        builder.Sweep(strips, startDeg, sweepDeg, arcSteps);
        var outline = Outline(strips);
        builder.Cap(outline, startDeg, atEnd: false);
        builder.Cap(outline, startDeg + sweepDeg, atEnd: true);
        return builder.ToMesh($"RingSector {innerRadius:0.##}-{outerRadius:0.##} {startDeg:0.#}+{sweepDeg:0.#}");
    }

    /// <summary>
    /// The corners of the segment's extruded outline, sampled along the outer arc at the mesh's arc steps,
    /// for a convex collider. The inner arc bends inwards, so only its two end corners matter to a convex hull;
    /// the hull therefore also fills the thin sliver between the inner arc and its chord.
    /// </summary>
    public static Vector3[] RingSectorHull(float innerRadius, float outerRadius, float startDeg, float sweepDeg, float height, int arcSteps)
    {
        CheckSector(innerRadius, outerRadius, sweepDeg, height, arcSteps);
        if (sweepDeg < 0f) { startDeg += sweepDeg; sweepDeg = -sweepDeg; }
        float half = height * 0.5f;
        var points = new Vector3[(arcSteps + 1) * 2 + 4];
        int n = 0;
        for (int k = 0; k <= arcSteps; k++)
        {
            float theta = DegToRad(startDeg + sweepDeg * k / arcSteps);
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            points[n++] = new Vector3(outerRadius * s, half, outerRadius * c);
            points[n++] = new Vector3(outerRadius * s, -half, outerRadius * c);
        }
        for (int end = 0; end < 2; end++)
        {
            float theta = DegToRad(startDeg + sweepDeg * end);
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            points[n++] = new Vector3(innerRadius * s, half, innerRadius * c);
            points[n++] = new Vector3(innerRadius * s, -half, innerRadius * c);
        }
        return points;
    }

    /// <summary>A UV sphere: <paramref name="rings"/> bands from pole to pole, <paramref name="segments"/> around.</summary>
    public static Mesh Sphere(float radius, int rings, int segments)
    {
        if (radius <= 0f) throw new ArgumentOutOfRangeException(nameof(radius));
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings), "A sphere needs at least two rings.");
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A sphere needs at least three segments.");
        var meridian = new ProfilePoint[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float phi = -MathF.PI / 2f + MathF.PI * i / rings; // south pole up to north pole
            float c = i == 0 || i == rings ? 0f : MathF.Cos(phi);
            float s = MathF.Sin(phi);
            meridian[i] = new ProfilePoint(radius * c, radius * s, c, s);
        }
        var builder = new Builder();
        builder.Sweep(new List<ProfilePoint[]> { meridian }, 0f, 360f, segments);
        return builder.ToMesh("Sphere");
    }

    /// <summary>
    /// A coin standing upright: its faces look along ±Z. Each face has a raised rim, a sunken field and a
    /// raised centre, so the coin glints as it spins.
    /// </summary>
    public static Mesh Coin(float radius, float thickness, int segments)
    {
        if (radius <= 0f) throw new ArgumentOutOfRangeException(nameof(radius));
        if (thickness <= 0f) throw new ArgumentOutOfRangeException(nameof(thickness));
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments));

        float r = radius, t = thickness * 0.5f;
        float emboss = thickness * 0.14f;           // depth of the field below the rim
        float bevel = MathF.Min(t * 0.4f, r * 0.05f);
        const float rimInner = 0.82f, fieldOuter = 0.78f, centreOuter = 0.5f, centreInner = 0.46f;
        const float centreLift = 0.6f;              // the centre rises this share of the emboss back up

        // One face, from the edge of the rim inwards to the axis.
        var top = new List<ProfilePoint[]>
        {
            Line(r, 0f, r, t - bevel),
            Bevel(r - bevel, t - bevel, bevel, 0f),
            Line(r - bevel, t, rimInner * r, t),
            Line(rimInner * r, t, fieldOuter * r, t - emboss),
            Line(fieldOuter * r, t - emboss, centreOuter * r, t - emboss),
            Line(centreOuter * r, t - emboss, centreInner * r, t - emboss * (1f - centreLift)),
            Line(centreInner * r, t - emboss * (1f - centreLift), 0f, t - emboss * (1f - centreLift)),
        };
        // The other face mirrors it; reversing the order keeps the profile counter-clockwise.
        var strips = new List<ProfilePoint[]>();
        for (int s = top.Count - 1; s >= 0; s--)
        {
            var src = top[s];
            var mirrored = new ProfilePoint[src.Length];
            for (int i = 0; i < src.Length; i++)
            {
                var p = src[src.Length - 1 - i];
                mirrored[i] = new ProfilePoint(p.R, -p.Y, p.Nr, -p.Ny);
            }
            strips.Add(mirrored);
        }
        strips.AddRange(top);

        var builder = new Builder();
        builder.Sweep(strips, 0f, 360f, segments);
        var mesh = builder.ToMesh("Coin");
        // Stand it up: a quarter turn about X takes the axis from +Y to -Z (a rotation, so winding is kept).
        var v = mesh.vertices; var nrm = mesh.normals;
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = new Vector3(v[i].X, v[i].Z, -v[i].Y);
            nrm[i] = new Vector3(nrm[i].X, nrm[i].Z, -nrm[i].Y);
        }
        return mesh;
    }

    /// <summary>A closed cylinder along Y, centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int segments)
    {
        if (radius <= 0f) throw new ArgumentOutOfRangeException(nameof(radius));
        if (height <= 0f) throw new ArgumentOutOfRangeException(nameof(height));
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments));
        float half = height * 0.5f;
        var strips = new List<ProfilePoint[]>
        {
            Line(0f, -half, radius, -half),
            Line(radius, -half, radius, half),
            Line(radius, half, 0f, half),
        };
        var builder = new Builder();
        builder.Sweep(strips, 0f, 360f, segments);
        return builder.ToMesh("Cylinder");
    }

    /// <summary>A flat disc in the XZ plane, facing +Y (shadows, halos).</summary>
    public static Mesh Disc(float radius, int segments)
    {
        if (radius <= 0f) throw new ArgumentOutOfRangeException(nameof(radius));
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments));
        var builder = new Builder();
        builder.Sweep(new List<ProfilePoint[]> { Line(radius, 0f, 0f, 0f) }, 0f, 360f, segments);
        return builder.ToMesh("Disc");
    }

    private static void CheckSector(float innerRadius, float outerRadius, float sweepDeg, float height, int arcSteps)
    {
        if (innerRadius < 0f || outerRadius <= innerRadius)
            throw new ArgumentOutOfRangeException(nameof(outerRadius), "A segment needs 0 <= inner radius < outer radius.");
        if (height <= 0f) throw new ArgumentOutOfRangeException(nameof(height));
        if (sweepDeg == 0f || MathF.Abs(sweepDeg) > 360f) throw new ArgumentOutOfRangeException(nameof(sweepDeg));
        if (arcSteps < 1) throw new ArgumentOutOfRangeException(nameof(arcSteps));
    }

    /// <summary>A straight profile run with its flat outward normal (the travel direction turned clockwise).</summary>
    private static ProfilePoint[] Line(float r0, float y0, float r1, float y1)
    {
        float dr = r1 - r0, dy = y1 - y0;
        float len = MathF.Sqrt(dr * dr + dy * dy);
        float nr = dy / len, ny = -dr / len;
        return new[] { new ProfilePoint(r0, y0, nr, ny), new ProfilePoint(r1, y1, nr, ny) };
    }

    /// <summary>A quarter-round bevel around (cr, cy), from fromDeg to fromDeg + 90 counter-clockwise.</summary>
    private static ProfilePoint[] Bevel(float cr, float cy, float radius, float fromDeg)
    {
        var pts = new ProfilePoint[BevelSteps + 1];
        for (int i = 0; i <= BevelSteps; i++)
        {
            float a = DegToRad(fromDeg + 90f * i / BevelSteps);
            float c = MathF.Cos(a), s = MathF.Sin(a);
            pts[i] = new ProfilePoint(cr + radius * c, cy + radius * s, c, s);
        }
        return pts;
    }

    /// <summary>The closed outline of a profile without the repeated points where strips meet.</summary>
    private static List<Vector2> Outline(List<ProfilePoint[]> strips)
    {
        var outline = new List<Vector2>();
        foreach (var strip in strips)
            foreach (var p in strip)
            {
                var q = new Vector2(p.R, p.Y);
                if (outline.Count == 0 || Vector2.DistanceSquared(outline[^1], q) > 1e-12f) outline.Add(q);
            }
        if (outline.Count > 1 && Vector2.DistanceSquared(outline[0], outline[^1]) <= 1e-12f) outline.RemoveAt(outline.Count - 1);
        return outline;
    }

    private static float DegToRad(float deg) => deg * (MathF.PI / 180f);

    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        private int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p); _n.Add(Vector3.Normalize(n)); _uv.Add(uv);
            return _v.Count - 1;
        }

        /// <summary>
        /// Sweeps each strip from startDeg through sweepDeg in <paramref name="steps"/> steps. Normals are shared
        /// along a strip and around the sweep (smooth), and split where strips meet (creases).
        /// Where a profile point sits on the axis its quads fold into triangles.
        /// </summary>
        public void Sweep(List<ProfilePoint[]> strips, float startDeg, float sweepDeg, int steps)
        {
            float total = 0f;
            foreach (var strip in strips)
                for (int i = 1; i < strip.Length; i++) total += MathF.Sqrt(Sq(strip[i].R - strip[i - 1].R) + Sq(strip[i].Y - strip[i - 1].Y));
            float along = 0f;

            foreach (var strip in strips)
            {
                int baseIndex = _v.Count;
                for (int j = 0; j < strip.Length; j++)
                {
                    if (j > 0) along += MathF.Sqrt(Sq(strip[j].R - strip[j - 1].R) + Sq(strip[j].Y - strip[j - 1].Y));
                    var p = strip[j];
                    for (int k = 0; k <= steps; k++)
                    {
                        float theta = DegToRad(startDeg + sweepDeg * k / steps);
                        float s = MathF.Sin(theta), c = MathF.Cos(theta);
                        Add(new Vector3(p.R * s, p.Y, p.R * c), new Vector3(p.Nr * s, p.Ny, p.Nr * c),
                            new Vector2(k / (float)steps, 1f - along / total));
                    }
                }
                int row = steps + 1;
                for (int j = 0; j + 1 < strip.Length; j++)
                {
                    bool lowOnAxis = strip[j].R <= AxisEpsilon, highOnAxis = strip[j + 1].R <= AxisEpsilon;
                    for (int k = 0; k < steps; k++)
                    {
                        int a = baseIndex + j * row + k, b = a + 1;
                        int d = baseIndex + (j + 1) * row + k, c = d + 1;
                        if (!lowOnAxis) { _t.Add(a); _t.Add(b); _t.Add(c); }
                        if (!highOnAxis) { _t.Add(a); _t.Add(c); _t.Add(d); }
                    }
                }
            }
        }

        /// <summary>Closes a partial sweep with a flat end: a fan around the outline's centre.</summary>
        public void Cap(List<Vector2> outline, float atDeg, bool atEnd)
        {
            float theta = DegToRad(atDeg);
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            var tangent = new Vector3(c, 0f, -s); // direction of increasing angle
            var normal = atEnd ? tangent : -tangent;

            Vector2 centre = Vector2.Zero;
            foreach (var p in outline) centre += p;
            centre /= outline.Count;
            Vector2 min = outline[0], max = outline[0];
            foreach (var p in outline) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            Vector2 size = Vector2.Max(max - min, new Vector2(1e-6f));

            Vector3 At(Vector2 p) => new(p.X * s, p.Y, p.X * c);
            Vector2 Uv(Vector2 p) => (p - min) / size;

            int centreIndex = Add(At(centre), normal, Uv(centre));
            int first = _v.Count;
            foreach (var p in outline) Add(At(p), normal, Uv(p));
            int n = outline.Count;
            for (int i = 0; i < n; i++)
            {
                int p0 = first + i, p1 = first + (i + 1) % n;
                // The outline is counter-clockwise in (r, y), which faces the start of the sweep.
                if (atEnd) { _t.Add(centreIndex); _t.Add(p1); _t.Add(p0); }
                else { _t.Add(centreIndex); _t.Add(p0); _t.Add(p1); }
            }
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh
            {
                name = name,
                vertices = _v.ToArray(),
                normals = _n.ToArray(),
                uv = _uv.ToArray(),
                triangles = _t.ToArray(),
            };
            mesh.MarkChanged();
            return mesh;
        }

        private static float Sq(float x) => x * x;
    }
}
