using System.Numerics;

namespace Huehop.Engine;

/// <summary>Triangle mesh data made in code. Bump <see cref="version"/> after editing the arrays so hosts re-upload it.</summary>
public sealed class Mesh
{
    public string name { get; set; } = "Mesh";
    public Vector3[] vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] normals { get; set; } = Array.Empty<Vector3>();
    /// <summary>Optional texture coordinates, one per vertex.</summary>
    public Vector2[]? uv { get; set; }
    /// <summary>Optional per-vertex tint multiplied with the material colour.</summary>
    public Color[]? colors { get; set; }
    /// <summary>Counter-clockwise triangles seen from outside.</summary>
    public int[] triangles { get; set; } = Array.Empty<int>();
    public int version { get; private set; }

    public void MarkChanged() => version++;

    public (Vector3 min, Vector3 max) Bounds()
    {
        if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }
}
