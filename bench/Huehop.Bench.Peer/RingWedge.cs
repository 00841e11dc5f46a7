/*
 * Builds the mesh of one ring sector and uploads it to the GPU. Build walks the arc in equal steps
 * and adds quads to two parallel lists, one of positions and one of normals, through Quad, which
 * splits each into two triangles. The lists are then copied into the mesh's native buffers. Angles
 * are in degrees, turning from +X towards +Z, and the slab is centred on y = 0. Uploading needs an
 * open window, and the caller must unload the mesh.
 */
using System.Numerics;
using Raylib_cs;

namespace Huehop.Bench.Peer;

/// <summary>One segment of the platform: a ring sector extruded to a slab, with flat top and bottom, curved walls and end caps.</summary>
internal static class RingWedge
{
    /// <summary>
    /// arcSteps must be at least 1 and toDeg greater than fromDeg.
    /// </summary>
    public static Mesh Build(float fromDeg, float toDeg, float inner, float outer, float thickness, int arcSteps)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        float yTop = thickness / 2f, yBottom = -thickness / 2f;

        Vector3 At(float deg, float r, float y)
        {
            float a = deg * MathF.PI / 180f;
            return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }
        Vector3 Radial(float deg)
        {
            float a = deg * MathF.PI / 180f;
            return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        }

        // The end of one step and the start of the next come from the same formula, so
        // neighbouring quads meet exactly. From 0.8 to 29.2 degrees in 8 steps, each covers 3.55
        // degrees.
        for (int k = 0; k < arcSteps; k++)
        {
            float d0 = fromDeg + (toDeg - fromDeg) * k / arcSteps;
            float d1 = fromDeg + (toDeg - fromDeg) * (k + 1) / arcSteps;
            Quad(positions, normals, At(d0, inner, yTop), At(d0, outer, yTop), At(d1, outer, yTop), At(d1, inner, yTop), Vector3.UnitY);
            Quad(positions, normals, At(d0, inner, yBottom), At(d0, outer, yBottom), At(d1, outer, yBottom), At(d1, inner, yBottom), -Vector3.UnitY);
            // The walls take a radial normal at each edge instead of one per quad, so the light
            // varies smoothly around the curve.
            Quad(positions, normals, At(d0, outer, yBottom), At(d0, outer, yTop), At(d1, outer, yTop), At(d1, outer, yBottom),
                Radial(d0), Radial(d0), Radial(d1), Radial(d1));
            Quad(positions, normals, At(d0, inner, yBottom), At(d0, inner, yTop), At(d1, inner, yTop), At(d1, inner, yBottom),
                -Radial(d0), -Radial(d0), -Radial(d1), -Radial(d1));
        }
        var startSide = -Vector3.Cross(Vector3.UnitY, Radial(fromDeg));
        var endSide = Vector3.Cross(Vector3.UnitY, Radial(toDeg));
        Quad(positions, normals, At(fromDeg, inner, yBottom), At(fromDeg, outer, yBottom), At(fromDeg, outer, yTop), At(fromDeg, inner, yTop), startSide);
        Quad(positions, normals, At(toDeg, inner, yBottom), At(toDeg, outer, yBottom), At(toDeg, outer, yTop), At(toDeg, inner, yTop), endSide);

        // Vertices are not shared, so three make a triangle. With 8 steps there are 8 * 4 + 2 = 34
        // quads, giving 204 vertices and 68 triangles.
        var mesh = new Mesh(positions.Count, positions.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        CollectionsSpan(positions).CopyTo(mesh.VerticesAs<Vector3>());
        CollectionsSpan(normals).CopyTo(mesh.NormalsAs<Vector3>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// A view of the list's own array, valid only while nothing is added to the list.
    /// </summary>
    private static ReadOnlySpan<Vector3> CollectionsSpan(List<Vector3> list) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);

    private static void Quad(List<Vector3> p, List<Vector3> n, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal) =>
        Quad(p, n, a, b, c, d, normal, normal, normal, normal);

    /// <summary>Two triangles, wound so their front faces the given normal (raylib culls back faces).</summary>
    private static void Quad(List<Vector3> p, List<Vector3> n, Vector3 a, Vector3 b, Vector3 c, Vector3 d,
        Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd)
    {
        // Swapping b and d reverses the winding, and their normals must move with them. The top
        // quads arrive with a cross product pointing down, so they are swapped; the bottom ones
        // are kept.
        var faceNormal = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(faceNormal, na + nb + nc + nd) < 0f)
        {
            (b, d) = (d, b);
            (nb, nd) = (nd, nb);
        }
        p.Add(a); p.Add(b); p.Add(c); n.Add(na); n.Add(nb); n.Add(nc);
        p.Add(a); p.Add(c); p.Add(d); n.Add(na); n.Add(nc); n.Add(nd);
    }
}
