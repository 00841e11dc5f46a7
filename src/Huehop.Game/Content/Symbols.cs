using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game.Content;

/// <summary>
/// The colour-assist symbols: circle, triangle, square, diamond, star and cross for colour indices 0..5.
/// Each is a flat shape in the XZ plane facing +Y, one unit across its widest, its "up" along +Z, so it
/// can lie on a segment's top or face the camera from the ball. Made once and shared.
/// </summary>
public static class Symbols
{
    public const int Count = 6;
    private const int CircleSteps = 32;
    private const int StarPoints = 5;
    private const float StarInner = 0.42f;
    /// <summary>Half the width of a cross's arms.</summary>
    private const float CrossArm = 0.3f;
    /// <summary>The diamond is taller than wide, so it never reads as a square turned on the platform.</summary>
    private const float DiamondHalfWidth = 0.6f;
    private const float DarkShade = 0.2f;
    private const float LightShade = 0.9f;

    public static readonly string[] Names = { "circle", "triangle", "square", "diamond", "star", "cross" };

    private static readonly Lazy<Mesh[]> LazyMeshes = new(() =>
    {
        var meshes = new Mesh[Count];
        for (int i = 0; i < Count; i++) meshes[i] = Flat("Symbol " + Names[i], Outline(i));
        return meshes;
    });

    /// <summary>The symbol of a colour index (indices past the last symbol wrap around).</summary>
    public static Mesh Mesh(int colorIndex) => LazyMeshes.Value[((colorIndex % Count) + Count) % Count];

    /// <summary>
    /// The shade a symbol is drawn in on a colour: a deep tone of the colour or a near-white tint of it,
    /// whichever stands out more from it, so light colours carry dark symbols and dark ones light symbols.
    /// </summary>
    public static Color ContrastShade(Color c)
    {
        var dark = new Color(c.R * DarkShade, c.G * DarkShade, c.B * DarkShade);
        var light = Color.Lerp(c, Color.White, LightShade).WithAlpha(1f);
        return ContrastRatio(c, dark) >= ContrastRatio(c, light) ? dark : light;
    }

    /// <summary>Luminance contrast of two colours, 1 (same) to 21 (black on white).</summary>
    public static float ContrastRatio(Color a, Color b)
    {
        float la = Luminance(a) + 0.05f, lb = Luminance(b) + 0.05f;
        return la > lb ? la / lb : lb / la;
    }

    /// <summary>Relative luminance of an sRGB colour (0 black .. 1 white).</summary>
    public static float Luminance(Color c) => 0.2126f * ToLinear(c.R) + 0.7152f * ToLinear(c.G) + 0.0722f * ToLinear(c.B);

    public static float ToLinear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    /// <summary>The shape's outline, counter-clockwise in (x, up), spanning -0.5..0.5; every shape is seen whole from its centre.</summary>
    private static Vector2[] Outline(int index) => index switch
    {
        0 => Regular(CircleSteps, 0.5f, 0f),
        1 => Triangle(),
        2 => new Vector2[] { new(-0.42f, -0.42f), new(0.42f, -0.42f), new(0.42f, 0.42f), new(-0.42f, 0.42f) },
        3 => new Vector2[] { new(0f, -0.5f), new(DiamondHalfWidth * 0.5f, 0f), new(0f, 0.5f), new(-DiamondHalfWidth * 0.5f, 0f) },
        4 => Star(),
        _ => Cross(),
    };

    private static Vector2[] Regular(int n, float radius, float startDeg)
    {
        var v = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = (startDeg + 360f * i / n) * MathUtil.Deg2Rad;
            v[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return v;
    }

    /// <summary>Pointing up, its centroid a little below the middle so it looks centred.</summary>
    private static Vector2[] Triangle()
    {
        var v = Regular(3, 0.56f, 90f);
        for (int i = 0; i < v.Length; i++) v[i] += new Vector2(0f, -0.06f);
        return v;
    }

    private static Vector2[] Star()
    {
        var v = new Vector2[StarPoints * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = (90f + 180f * i / StarPoints) * MathUtil.Deg2Rad;
            float r = i % 2 == 0 ? 0.52f : 0.52f * StarInner;
            v[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r + new Vector2(0f, -0.03f);
        }
        return v;
    }

    private static Vector2[] Cross()
    {
        float a = CrossArm * 0.5f, e = 0.5f;
        return new Vector2[]
        {
            new(a, -e), new(a, -a), new(e, -a), new(e, a), new(a, a), new(a, e),
            new(-a, e), new(-a, a), new(-e, a), new(-e, -a), new(-a, -a), new(-a, -e),
        };
    }

    /// <summary>A fan from the centre over the outline, lying in XZ with its face up (+Y).</summary>
    private static Mesh Flat(string name, Vector2[] outline)
    {
        int n = outline.Length;
        var vertices = new Vector3[n + 1];
        var normals = new Vector3[n + 1];
        var uv = new Vector2[n + 1];
        vertices[0] = Vector3.Zero;
        uv[0] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < n; i++)
        {
            vertices[i + 1] = new Vector3(outline[i].X, 0f, outline[i].Y);
            uv[i + 1] = new Vector2(outline[i].X + 0.5f, 0.5f - outline[i].Y);
        }
        for (int i = 0; i <= n; i++) normals[i] = Vector3.UnitY;
        var triangles = new int[n * 3];
        for (int i = 0; i < n; i++)
        {
            // Counter-clockwise in (x, z) seen from above, which faces +Y the way the game's other meshes face out.
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = 1 + (i + 1) % n;
            triangles[i * 3 + 2] = 1 + i;
        }
        var mesh = new Mesh { name = name, vertices = vertices, normals = normals, uv = uv, triangles = triangles };
        mesh.MarkChanged();
        return mesh;
    }
}
