using System.Numerics;

namespace Huehop.Game.Tests;

public sealed class SkinMeshTests
{
    public static TheoryData<string> Skins()
    {
        var data = new TheoryData<string>();
        foreach (var look in SkinCatalog.All) data.Add(look.Name);
        return data;
    }

    /// <summary>
    /// Every triangle of a ball skin faces the same way as the rest: one turned inward is culled and
    /// leaves a hole in the ball (as the cap at a pole once did).
    /// </summary>
    [Theory]
    [MemberData(nameof(Skins))]
    public void Every_triangle_of_a_skin_faces_outward(string name)
    {
        var look = SkinCatalog.All.First(l => l.Name == name);
        var mesh = SkinFactory.Body(look);
        var v = mesh.vertices;
        var tris = mesh.triangles;
        int outward = 0, inward = 0;
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = v[tris[i]], b = v[tris[i + 1]], c = v[tris[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (n.Length() < 1e-7f) continue; // degenerate: draws nothing either way
            if (Vector3.Dot(n, a + b + c) > 0f) outward++; else inward++;
        }
        Assert.True(outward == 0 || inward == 0, $"{name}: {outward} triangles one way, {inward} the other");
        Assert.True(outward + inward > 100, $"{name}: too few triangles");
    }
}
