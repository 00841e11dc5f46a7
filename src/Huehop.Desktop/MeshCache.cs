using System.Numerics;
using Raylib_cs;
using Huehop.Engine;
using EMesh = Huehop.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Huehop.Desktop;

/// <summary>GPU copies of the game's meshes, uploaded on first draw and again whenever the game bumps a mesh's version.</summary>
internal sealed class MeshCache : IDisposable
{
    /// <summary>raylib indexes vertices with 16-bit numbers.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    // Sized for every platform's pieces at once, so the first sight of a new platform mid-play uploads its
    // meshes without growing the table.
    private readonly Dictionary<EMesh, Entry> _entries = new(InitialMeshes);
    private const int InitialMeshes = 1024;
    private readonly Log _log;

    private struct Entry
    {
        public RMesh Mesh;
        public int Version;
        public bool Drawable;
    }

    public MeshCache(Log log) => _log = log;

    /// <summary>The uploaded mesh, or false when there is nothing to draw.</summary>
    public bool TryGet(EMesh source, out RMesh mesh)
    {
        if (_entries.TryGetValue(source, out var e) && e.Version == source.version)
        {
            mesh = e.Mesh;
            return e.Drawable;
        }
        if (e.Drawable) Raylib.UnloadMesh(e.Mesh);
        e = Upload(source);
        _entries[source] = e;
        mesh = e.Mesh;
        return e.Drawable;
    }

    private unsafe Entry Upload(EMesh source)
    {
        var entry = new Entry { Version = source.version };
        var verts = source.vertices;
        var tris = source.triangles;
        if (verts.Length == 0 || tris.Length < 3) return entry;
        if (verts.Length > MaxVertices)
        {
            _log.Warning($"mesh '{source.name}' has {verts.Length} vertices, more than the {MaxVertices} that can be drawn; skipped");
            return entry;
        }
        int triangleCount = tris.Length / 3;
        var mesh = new RMesh(verts.Length, triangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();

        verts.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());

        var normals = mesh.NormalsAs<Vector3>();
        if (source.normals.Length == verts.Length) source.normals.AsSpan().CopyTo(normals);
        else ComputeNormals(verts, tris, normals);

        var uv = mesh.TexCoordsAs<Vector2>();
        if (source.uv is { } srcUv && srcUv.Length == verts.Length) srcUv.AsSpan().CopyTo(uv);
        else uv.Clear();

        // Every mesh gets colours (white when the game gave none), so the shader never reads an unset attribute.
        var colors = mesh.ColorsAs<byte>();
        var srcColors = source.colors;
        bool hasColors = srcColors is not null && srcColors.Length == verts.Length;
        for (int i = 0; i < verts.Length; i++)
        {
            var c = hasColors ? srcColors![i] : Engine.Color.White;
            colors[i * 4] = Colors.ToByte(c.R);
            colors[i * 4 + 1] = Colors.ToByte(c.G);
            colors[i * 4 + 2] = Colors.ToByte(c.B);
            colors[i * 4 + 3] = Colors.ToByte(c.A);
        }

        var indices = mesh.IndicesAs<ushort>();
        for (int i = 0; i < triangleCount * 3; i++)
        {
            int v = tris[i];
            if ((uint)v >= (uint)verts.Length)
            {
                _log.Warning($"mesh '{source.name}' has a triangle corner {v} outside its {verts.Length} vertices; skipped");
                Raylib.UnloadMesh(mesh);
                return entry;
            }
            indices[i] = (ushort)v;
        }

        Raylib.UploadMesh(ref mesh, false);
        entry.Mesh = mesh;
        entry.Drawable = true;
        return entry;
    }

    /// <summary>Smooth normals from the triangles, for meshes made without them.</summary>
    private static void ComputeNormals(Vector3[] verts, int[] tris, Span<Vector3> normals)
    {
        normals.Clear();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            var n = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) if (e.Drawable) Raylib.UnloadMesh(e.Mesh);
        _entries.Clear();
    }
}
