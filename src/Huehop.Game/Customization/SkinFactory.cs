using System.Collections.Concurrent;
using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// Makes the skins: a body mesh whose vertex shades carry the pattern (the renderer multiplies them
/// with the ball's colour material), the accents some skins wear, and the tile picture of each skin
/// drawn from the same pattern. Geometry and pictures are made once per process and shared.
/// </summary>
internal static class SkinFactory
{
    // The ball is under a hundred pixels across: at 16 × 24 quads its outline is within half a pixel of a
    // true circle, and finer bands only add triangles smaller than the pixels they cover.
    private const int Rings = 16;
    private const int Segments = 24;
    public const int IconSize = 128;
    /// <summary>Radius of the ball in a tile picture, in units where the picture spans -1..1.</summary>
    private const float IconBall = 0.7f;

    [KeptOnReset("each skin's mesh, built from the skin table, the same in every run")]
    private static readonly ConcurrentDictionary<uint, Lazy<Mesh>> LazyBodies = new();
    [KeptOnReset("each skin's shop icon, drawn from the skin table, the same in every run")]
    private static readonly ConcurrentDictionary<uint, Lazy<Sprite>> LazyIcons = new();
    private static readonly Lazy<Mesh> LazyShell = new(() => Shaded(1.07f, _ => 1f, "SkinGlassShell"));
    private static readonly Lazy<Mesh> LazyGlow = new(() => Shaded(1.28f, GlowFalloff, "SkinGlow"));
    private static readonly Lazy<Mesh> LazyRing = new(() => Ring(1.35f, 1.8f, 72));

    /// <summary>The skin's body, made on first asking (on whichever thread asks; a second asker waits for it).</summary>
    public static Mesh Body(SkinLook look) =>
        // A body already made is found without making anything, so putting on a skin whose body exists is free.
        LazyBodies.TryGetValue(look.Id, out var made) ? made.Value : MakeBody(look);

    private static Mesh MakeBody(SkinLook look) =>
        LazyBodies.GetOrAdd(look.Id, _ => new Lazy<Mesh>(() => Shaded(1f, look.Pattern, "Skin" + look.Name))).Value;

    /// <summary>Makes every skin's body now (a worker's job: the attract clip may put any of them on in play).</summary>
    public static void PrepareBodies()
    {
        foreach (var look in SkinCatalog.All) _ = Body(look);
    }

    public static Sprite Icon(SkinLook look) =>
        LazyIcons.GetOrAdd(look.Id, _ => new Lazy<Sprite>(() => DrawIcon(look))).Value;

    /// <summary>
    /// Makes every skin's tile picture and the accents' geometry now, so opening the shop costs nothing
    /// later. Bodies are made when a skin is first worn (<see cref="SkinBody"/>).
    /// </summary>
    public static void Prepare()
    {
        foreach (var look in SkinCatalog.All) _ = Icon(look);
        _ = LazyShell.Value; _ = LazyGlow.Value; _ = LazyRing.Value;
    }

    /// <summary>
    /// One skin object per catalogue entry under the ball, all hidden but the first, each given its body
    /// when first shown; returns their renderers in catalogue order. <paramref name="dress"/> sets what every skin shares (shadow).
    /// </summary>
    public static MeshRenderer[] BuildSkins(Runtime rt, Transform ball, Material? startMaterial, Action<MeshRenderer> dress)
    {
        var looks = SkinCatalog.All;
        var renderers = new MeshRenderer[looks.Count];
        for (int i = 0; i < looks.Count; i++)
        {
            var look = looks[i];
            var skin = new GameObject(rt, "Skin " + look.Name);
            skin.transform.SetParent(ball, false);
            var body = skin.AddComponent<MeshRenderer>();
            var wear = skin.AddComponent<SkinBody>();
            wear.Look = look;
            wear.Body = body;
            body.material = startMaterial;
            dress(body);
            AddAccent(rt, skin, body, look.Accent);
            renderers[i] = body;
            if (i > 0) skin.SetActive(false);
        }
        return renderers;
    }

    private static void AddAccent(Runtime rt, GameObject skin, MeshRenderer body, SkinAccent accent)
    {
        switch (accent)
        {
            case SkinAccent.GlassShell:
                Accent(rt, skin, "Shell", LazyShell.Value, new Material("GlassShell", new Color(1f, 1f, 1f, 0.2f)) { gloss = 1f });
                break;
            case SkinAccent.GlowRim:
            {
                var glow = new Material("Glow", Color.White, Shading.Additive);
                Accent(rt, skin, "Glow", LazyGlow.Value, glow);
                Follow(skin, body, glow, 0.15f, 0.9f);
                break;
            }
            case SkinAccent.PlanetRing:
            {
                var ring = new Material("PlanetRing", Color.White) { gloss = 0.2f };
                var go = Accent(rt, skin, "Ring", LazyRing.Value, ring);
                go.transform.localRotation = MathUtil.Euler(-22f, 0f, 14f);
                Follow(skin, body, ring, 0.5f, 1f);
                break;
            }
        }
    }

    private static GameObject Accent(Runtime rt, GameObject skin, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(rt, name);
        go.transform.SetParent(skin.transform, false);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        return go;
    }

    private static void Follow(GameObject skin, Renderer body, Material target, float towardWhite, float brightness)
    {
        var tint = skin.AddComponent<SkinTint>();
        tint.Source = body;
        tint.Target = target;
        tint.TowardWhite = towardWhite;
        tint.Brightness = brightness;
    }

    /// <summary>Bright at the glow's outline as the camera sees it, nothing where it covers the ball's face.</summary>
    private static float GlowFalloff(Vector3 n)
    {
        float rim = 1f - MathF.Abs(Vector3.Dot(n, SkinPatterns.Front));
        return MathF.Pow(rim, 2.2f) * 0.8f;
    }

    /// <summary>
    /// A sphere whose every quad has its own four vertices, shaded by the pattern at the quad's middle,
    /// so stripes and checks keep sharp edges instead of blending across shared vertices.
    /// </summary>
    private static Mesh Shaded(float radius, Func<Vector3, float> pattern, string name)
    {
        int quads = Rings * Segments;
        var vertices = new Vector3[quads * 4];
        var normals = new Vector3[quads * 4];
        var colors = new Color[quads * 4];
        var triangles = new int[quads * 6];
        int v = 0, t = 0;
        for (int i = 0; i < Rings; i++)
        {
            float phi0 = -MathF.PI / 2f + MathF.PI * i / Rings, phi1 = -MathF.PI / 2f + MathF.PI * (i + 1) / Rings;
            for (int j = 0; j < Segments; j++)
            {
                float th0 = 2f * MathF.PI * j / Segments, th1 = 2f * MathF.PI * (j + 1) / Segments;
                var a = Dir(phi0, th0); var b = Dir(phi0, th1); var c = Dir(phi1, th1); var d = Dir(phi1, th0);
                float shade = Math.Clamp(pattern(Dir((phi0 + phi1) / 2f, (th0 + th1) / 2f)), 0f, 1f);
                var tint = new Color(shade, shade, shade, 1f);
                vertices[v] = a * radius; vertices[v + 1] = b * radius; vertices[v + 2] = c * radius; vertices[v + 3] = d * radius;
                normals[v] = a; normals[v + 1] = b; normals[v + 2] = c; normals[v + 3] = d;
                colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = tint;
                // Counter-clockwise seen from outside, whichever way the angles happen to run. The two halves
                // of a quad are judged together: at a pole one half is all but degenerate, and its sign alone is noise.
                var centre = Vector3.Normalize(a + b + c + d);
                bool outward = Vector3.Dot(Vector3.Cross(c - a, b - a) + Vector3.Cross(d - a, c - a), centre) < 0f;
                if (outward)
                {
                    triangles[t++] = v; triangles[t++] = v + 1; triangles[t++] = v + 2;
                    triangles[t++] = v; triangles[t++] = v + 2; triangles[t++] = v + 3;
                }
                else
                {
                    triangles[t++] = v; triangles[t++] = v + 2; triangles[t++] = v + 1;
                    triangles[t++] = v; triangles[t++] = v + 3; triangles[t++] = v + 2;
                }
                v += 4;
            }
        }
        return new Mesh { name = name, vertices = vertices, normals = normals, colors = colors, triangles = triangles };
    }

    private static Vector3 Dir(float phi, float theta) => new(MathF.Cos(phi) * MathF.Cos(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(theta));

    /// <summary>A flat ring around the ball, seen from above and below.</summary>
    private static Mesh Ring(float inner, float outer, int steps)
    {
        var vertices = new Vector3[steps * 4];
        var normals = new Vector3[steps * 4];
        var triangles = new int[steps * 12];
        for (int s = 0; s < steps; s++)
        {
            float a = 2f * MathF.PI * s / steps;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            vertices[s * 2] = dir * inner; vertices[s * 2 + 1] = dir * outer;
            normals[s * 2] = normals[s * 2 + 1] = Vector3.UnitY;
            int o = steps * 2;
            vertices[o + s * 2] = dir * inner; vertices[o + s * 2 + 1] = dir * outer;
            normals[o + s * 2] = normals[o + s * 2 + 1] = -Vector3.UnitY;
        }
        int t = 0;
        for (int s = 0; s < steps; s++)
        {
            int i0 = s * 2, i1 = s * 2 + 1, j0 = (s + 1) % steps * 2, j1 = j0 + 1;
            // Top face (seen from +Y) then the same quad wound the other way for the bottom.
            triangles[t++] = i0; triangles[t++] = j0; triangles[t++] = i1;
            triangles[t++] = i1; triangles[t++] = j0; triangles[t++] = j1;
            int o = steps * 2;
            triangles[t++] = o + i0; triangles[t++] = o + i1; triangles[t++] = o + j0;
            triangles[t++] = o + i1; triangles[t++] = o + j1; triangles[t++] = o + j0;
        }
        return new Mesh { name = "SkinRing", vertices = vertices, normals = normals, triangles = triangles };
    }

    /// <summary>
    /// The tile picture: the skin's ball as the camera sees it, lit from the upper left, in white and
    /// greys so the tile can tint it with the ball's colour.
    /// </summary>
    private static Sprite DrawIcon(SkinLook look)
    {
        var tex = new Texture2D(IconSize, IconSize, "skin_" + look.Name);
        var (right, up) = SkinPatterns.FrontAxes;
        var front = SkinPatterns.Front;
        var light = Vector3.Normalize(new Vector3(-0.5f, 0.65f, 0.6f));
        float pixel = 2f / IconSize;
        for (int y = 0; y < IconSize; y++)
            for (int x = 0; x < IconSize; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel - 1f, 1f - (y + 0.5f) * pixel);
                var c = Color.Clear;
                float d = p.Length() / IconBall;
                if (look.Accent == SkinAccent.GlowRim && d >= 1f && d < 1.35f)
                {
                    float g = 1f - (d - 1f) / 0.35f;
                    c = Color.White.WithAlpha(g * g * 0.7f);
                }
                if (d < 1f + pixel)
                {
                    float z = MathF.Sqrt(MathF.Max(0f, 1f - d * d));
                    var view = new Vector3(p.X / IconBall, p.Y / IconBall, z);
                    var n = Vector3.Normalize(right * view.X + up * view.Y + front * view.Z);
                    float shade = Math.Clamp(look.Pattern(n), 0f, 1f);
                    float diffuse = 0.5f + 0.5f * MathF.Max(0f, Vector3.Dot(view, light));
                    float specular = MathF.Pow(MathF.Max(0f, Vector3.Dot(Vector3.Normalize(view + Vector3.UnitZ), Vector3.Normalize(light + Vector3.UnitZ))), 40f);
                    if (look.Accent == SkinAccent.GlassShell) specular = MathF.Min(1f, specular * 2.2f + 0.12f * (1f - z));
                    float k = Math.Clamp(shade * diffuse + 0.45f * specular, 0f, 1f);
                    float cover = Math.Clamp((1f - d) * IconBall / pixel + 0.5f, 0f, 1f);
                    c = Color.Lerp(c, new Color(k, k, k, 1f), cover);
                }
                if (look.Accent == SkinAccent.PlanetRing) c = OverRing(c, p, d);
                tex.SetPixel(x, y, c);
            }
        tex.MarkChanged();
        return new Sprite(tex, "skin_" + look.Name);
    }

    /// <summary>The planet's ring as an ellipse across the picture, in front of the ball in its lower half.</summary>
    private static Color OverRing(Color under, Vector2 p, float d)
    {
        // The ring's plane seen nearly edge-on: squash the circle vertically and tip it a little.
        float s = MathF.Sin(14f * MathF.PI / 180f), co = MathF.Cos(14f * MathF.PI / 180f);
        var q = new Vector2(co * p.X + s * p.Y, -s * p.X + co * p.Y);
        float r = new Vector2(q.X, q.Y / 0.32f).Length() / IconBall;
        // Narrower than on the ball itself, so the ring stays inside the picture.
        if (r < 1.16f || r > 1.4f) return under;
        bool behind = q.Y > 0f && d < 1f;
        if (behind) return under;
        return new Color(0.92f, 0.92f, 0.92f, 1f);
    }
}
