/*
 * Checks the content the game generates in code: meshes, sounds, icons, gradient textures and
 * colour themes. Theories take case names and look up or build the item inside the test, so each
 * mesh, clip or icon passes or fails by itself. Meshes are judged by geometry (winding, closure,
 * volume, hull), sounds by their samples, and pictures by their pixels. Themes are compared
 * through OkLab, where distance between two colours approximates how different they look. No test
 * here starts a game.
 */
using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Content;

namespace Huehop.Game.Tests;

public class ContentTests
{
    // ---------- meshes ----------

    /// <summary>A mesh to check; closed solids carry the range their enclosed volume must fall in.</summary>
    private sealed record MeshCase(Func<Mesh> Make, float MinVolume, float MaxVolume, bool Closed = true);

    /// <summary>
    /// A full ring's volume times the share of the circle swept. For radii 1 and 2, height 0.25 and
    /// 45 degrees: pi * 3 * 0.25 / 8, about 0.295. The absolute value lets negative sweeps use it
    /// too.
    /// </summary>
    private static float SectorVolume(float ri, float ro, float sweepDeg, float h) => MathF.PI * (ro * ro - ri * ri) * h * MathF.Abs(sweepDeg) / 360f;

    /// <summary>
    /// The upper limit is the ideal round solid, since flat facets inscribed in a curve and cut
    /// bevels can only lose volume; the lower limit says how much may be lost. Each mesh is built
    /// by a delegate, so one that throws fails its own case and not the whole class.
    /// </summary>
    private static readonly Dictionary<string, MeshCase> MeshCases = new()
    {
        ["sector 60° bevelled"] = new(() => Meshes.RingSector(1.2f, 2.4f, 0f, 60f, 0.3f, 12), 0.95f * SectorVolume(1.2f, 2.4f, 60f, 0.3f), SectorVolume(1.2f, 2.4f, 60f, 0.3f)),
        ["sector sharp 90° from 200°"] = new(() => Meshes.RingSector(0.8f, 2f, 200f, 90f, 0.4f, 8, 0f), 0.97f * SectorVolume(0.8f, 2f, 90f, 0.4f), SectorVolume(0.8f, 2f, 90f, 0.4f)),
        ["sector negative sweep"] = new(() => Meshes.RingSector(1f, 2f, 90f, -45f, 0.25f, 4), 0.95f * SectorVolume(1f, 2f, 45f, 0.25f), SectorVolume(1f, 2f, 45f, 0.25f)),
        ["sector big bevel clamped"] = new(() => Meshes.RingSector(1f, 1.3f, 10f, 30f, 0.2f, 6, 5f), 0.8f * SectorVolume(1f, 1.3f, 30f, 0.2f), SectorVolume(1f, 1.3f, 30f, 0.2f)),
        ["sector pie to the axis"] = new(() => Meshes.RingSector(0f, 1.5f, 0f, 120f, 0.3f, 16), 0.95f * SectorVolume(0f, 1.5f, 120f, 0.3f), SectorVolume(0f, 1.5f, 120f, 0.3f)),
        ["sphere"] = new(() => Meshes.Sphere(0.5f, 12, 24), 0.93f * 4f / 3f * MathF.PI * 0.125f, 4f / 3f * MathF.PI * 0.125f),
        ["coin"] = new(() => Meshes.Coin(0.5f, 0.12f, 32), 0.8f * MathF.PI * 0.25f * 0.12f, MathF.PI * 0.25f * 0.12f),
        ["cylinder"] = new(() => Meshes.Cylinder(0.3f, 1f, 16), 0.97f * MathF.PI * 0.09f, MathF.PI * 0.09f),
        ["disc"] = new(() => Meshes.Disc(1f, 24), 0f, 0f, Closed: false),
    };

    /// <summary>
    /// Passes plain names because MeshCase is private and xUnit can list strings as separate cases.
    /// </summary>
    public static TheoryData<string> MeshNames => new(MeshCases.Keys);

    [Theory]
    [MemberData(nameof(MeshNames))]
    public void Meshes_are_valid_outward_facing_triangle_meshes(string name)
    {
        var test = MeshCases[name];
        var mesh = test.Make();
        var v = mesh.vertices; var n = mesh.normals; var t = mesh.triangles;

        Assert.NotEmpty(t);
        Assert.Equal(0, t.Length % 3);
        Assert.Equal(v.Length, n.Length);
        if (mesh.uv is not null) Assert.Equal(v.Length, mesh.uv.Length);
        // Every index must point at an existing vertex, and this has to hold before the loops
        // below use the indices.
        Assert.All(t, i => Assert.InRange(i, 0, v.Length - 1));
        for (int i = 0; i < n.Length; i++) Assert.True(MathF.Abs(n[i].Length() - 1f) < 1e-3f, $"normal {i} has length {n[i].Length()}");

        var areaSum = Vector3.Zero;
        float totalArea = 0f, volume = 0f;
        for (int k = 0; k < t.Length; k += 3)
        {
            Vector3 a = v[t[k]], b = v[t[k + 1]], c = v[t[k + 2]];
            // Points to the side from which the corners run in the mesh's front-face order, and
            // its length is twice the triangle's area.
            var cross = Vector3.Cross(b - a, c - a);
            float area = cross.Length() * 0.5f;
            // Comes before the division by area below, which a triangle of no size would turn into
            // NaN.
            Assert.True(area > 1e-9f, $"triangle {k / 3} is degenerate");
            // Unit normal of the flat face. Requiring a dot product above 0.5 keeps each corner's
            // normal within 60 degrees of it, which leaves room for smooth shading on curved
            // parts.
            var g = cross / (2f * area);
            // The renderer culls back faces: a triangle wound against its normals would vanish or light inside out.
            for (int j = 0; j < 3; j++)
                Assert.True(Vector3.Dot(g, n[t[k + j]]) > 0.5f, $"triangle {k / 3} faces {g} but vertex normal is {n[t[k + j]]}");
            areaSum += cross * 0.5f;
            totalArea += area;
            // Signed volume of the tetrahedron between the origin and this triangle. Over a closed
            // surface the parts outside the solid cancel and the enclosed volume remains; a mesh
            // turned inside out would come out negative. For corners at one unit on X, Y and Z it
            // gives 1/6.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }

        if (test.Closed)
        {
            // A closed surface's oriented areas cancel; a missing cap or a flipped face leaves a remainder.
            Assert.True(areaSum.Length() < 1e-4f * totalArea, $"surface is not closed: oriented area {areaSum}");
            // The upper limit gets a hair of slack, because the sum of many float terms may land
            // just above the ideal.
            Assert.InRange(volume, test.MinVolume, test.MaxVolume * 1.0001f);
        }
        else
        {
            // An open disc encloses nothing, so the check is that each triangle faces straight up.
            for (int k = 0; k < t.Length; k += 3)
            {
                var g = Vector3.Normalize(Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]));
                Assert.True(g.Y > 0.999f, $"disc triangle {k / 3} faces {g}");
            }
        }
    }

    [Theory]
    [InlineData(1.2f, 2.4f, 0f, 60f, 0.3f, 12, 0.02f)]
    [InlineData(0.8f, 2f, 330f, 90f, 0.4f, 3, 0f)]
    [InlineData(1f, 2f, 90f, -45f, 0.25f, 4, 0.05f)]
    [InlineData(0f, 1.5f, -60f, 120f, 0.3f, 16, 0.02f)]
    public void Ring_sector_stays_in_its_sector_and_its_hull_matches_it(float ri, float ro, float start, float sweep, float h, int steps, float bevel)
    {
        var mesh = Meshes.RingSector(ri, ro, start, sweep, h, steps, bevel);
        var hull = Meshes.RingSectorHull(ri, ro, start, sweep, h, steps);
        const float eps = 1e-4f;
        // A negative sweep runs backwards, so the ends are sorted: start 90 with sweep -45 covers
        // 45 to 90.
        float from = MathF.Min(start, start + sweep), to = MathF.Max(start, start + sweep);

        foreach (var p in mesh.vertices)
        {
            float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            Assert.InRange(r, ri - eps, ro + eps);
            Assert.InRange(p.Y, -h / 2 - eps, h / 2 + eps);
            // Points almost on the axis are left out, as their angle is only rounding noise; the
            // sector with inner radius 0 has such points.
            if (r > 1e-3f) Assert.True(AngleWithin(MathF.Atan2(p.X, p.Z) * 180f / MathF.PI, from, to, 1e-2f), $"vertex {p} lies outside {from}..{to}°");
        }
        // The ball lands on the top face: it is flat at +h/2 and spans the full depth apart from the bevel.
        var top = mesh.vertices.Where(p => MathF.Abs(p.Y - h / 2) < eps).Select(p => MathF.Sqrt(p.X * p.X + p.Z * p.Z)).ToList();
        // Min and Max below throw on an empty list, so a missing top face is reported here first.
        Assert.NotEmpty(top);
        // Each edge may draw in by the bevel; with a bevel of 0 the top has to reach both radii.
        Assert.True(top.Min() <= ri + bevel + eps && top.Max() >= ro - bevel - eps);

        // Compare support functions: the hull must contain every vertex and reach no further than the bevel shaves off.
        foreach (var d in Directions(400))
        {
            // The farthest the mesh reaches along d. A convex hull contains the mesh if it reaches
            // at least as far in every direction, which the 400 directions sample.
            float meshReach = mesh.vertices.Max(p => Vector3.Dot(p, d));
            float hullReach = hull.Max(p => Vector3.Dot(p, d));
            Assert.True(meshReach <= hullReach + eps, $"mesh pokes out of its hull towards {d}: {meshReach} > {hullReach}");
            // The hull keeps the sharp edges that the mesh bevels, so it may stand out by up to
            // the bevel and no more.
            Assert.True(hullReach <= meshReach + bevel + eps, $"hull overshoots the mesh towards {d}: {hullReach} > {meshReach}");
        }
    }

    [Fact]
    public void Meshes_reject_unusable_sizes()
    {
        // In turn: an outer radius below the inner one, no steps, no sweep, and a sphere with too
        // few divisions to form a surface.
        Assert.Throws<ArgumentOutOfRangeException>(() => Meshes.RingSector(2f, 1f, 0f, 60f, 0.3f, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => Meshes.RingSector(1f, 2f, 0f, 60f, 0.3f, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Meshes.RingSectorHull(1f, 2f, 0f, 0f, 0.3f, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => Meshes.Sphere(1f, 1, 8));
    }

    /// <summary>
    /// Atan2 answers within -180 to 180 while sectors may run past 360, so whole turns are tried.
    /// For the range 330 to 420, a vertex at 10 degrees fails as it stands and passes as 370.
    /// </summary>
    private static bool AngleWithin(float deg, float from, float to, float tol)
    {
        for (int turn = -2; turn <= 2; turn++)
        {
            float a = deg + 360f * turn;
            if (a >= from - tol && a <= to + tol) return true;
        }
        return false;
    }

    /// <summary>Evenly spread unit directions (a Fibonacci sphere).</summary>
    private static IEnumerable<Vector3> Directions(int count)
    {
        // The golden angle, about 137.5 degrees; turning by it each time keeps successive points
        // from lining up.
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < count; i++)
        {
            // Heights step evenly from just below 1 to just above -1, so the poles themselves are
            // never hit: with 400 points the first is 0.9975. Equal height steps cover equal areas
            // of a sphere.
            float y = 1f - 2f * (i + 0.5f) / count;
            float r = MathF.Sqrt(1f - y * y);
            yield return new Vector3(r * MathF.Cos(golden * i), y, r * MathF.Sin(golden * i));
        }
    }

    // ---------- sounds ----------

    public static TheoryData<string, float> SoundNames => new()
    {
        { "bounce", 0.15f }, { "break", 0.4f }, { "coin", 0.25f }, { "new_record", 0.8f }, { "platform_change", 0.6f },
    };

    /// <summary>
    /// Names must match those in SoundNames; one without an arm here fails its case with the
    /// exception.
    /// </summary>
    private static AudioClip Sound(string name) => name switch
    {
        "bounce" => Sounds.Bounce(),
        "break" => Sounds.Break(),
        "coin" => Sounds.Coin(),
        "new_record" => Sounds.NewRecord(),
        "platform_change" => Sounds.PlatformChange(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Sounds_are_clean_mono_clips_of_the_intended_length(string name, float seconds)
    {
        var clip = Sound(name);
        var s = clip.Samples;
        // A second request must hand back the very same clip, so a sound is generated once and
        // then reused.
        Assert.Same(clip, Sound(name));
        Assert.Equal(44100, clip.SampleRate);
        // A quarter either way is allowed: the 0.15 s bounce may last from 0.1125 to 0.1875 s.
        Assert.InRange(clip.Length, seconds * 0.75f, seconds * 1.25f);
        // Done before the peak is taken, because Max would pass over a NaN and return an infinity.
        Assert.All(s, x => Assert.True(float.IsFinite(x)));

        float peak = s.Max(MathF.Abs);
        // The floor rules out a clip too quiet to hear, and the ceiling leaves headroom below full
        // scale, which is 1.
        Assert.InRange(peak, 0.05f, 0.9f);
        // No click: it opens from silence, rises over a short attack, and has faded out by its last millisecond.
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"ends {s[0]}, {s[^1]}");
        // Whole samples in a millisecond: 44 at 44100 Hz, so the attack check covers the first 22
        // and the release check the last 44.
        int ms = clip.SampleRate / 1000;
        Assert.True(s.Take(ms / 2).Max(MathF.Abs) < 0.5f * peak, "no attack ramp");
        Assert.True(s.Skip(s.Length - ms).Max(MathF.Abs) < 0.1f * peak, "no release fade");
        // The body carries the sound: not one spike in silence.
        float loudTime = s.Count(x => MathF.Abs(x) > 0.1f * peak) / (float)clip.SampleRate;
        // Samples above a tenth of the peak, turned into seconds; the 0.15 s bounce needs more
        // than 0.03 s of them. Zero crossings in a wave don't count, hence the modest share.
        Assert.True(loudTime > 0.2f * seconds, $"only {loudTime:0.000}s is audible");
    }

    // ---------- icons and textures ----------

    public static TheoryData<string> IconNames => new() { "play", "restart", "sound_on", "sound_off", "coin", "crown", "gear", "bag", "back", "soft_circle" };

    private static Sprite Icon(string name) => name switch
    {
        "play" => Icons.Play,
        "restart" => Icons.Restart,
        "sound_on" => Icons.SoundOn,
        "sound_off" => Icons.SoundOff,
        "coin" => Icons.Coin,
        "crown" => Icons.Crown,
        "gear" => Icons.Gear,
        "bag" => Icons.Bag,
        "back" => Icons.Back,
        "soft_circle" => Icons.SoftCircle,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(IconNames))]
    public void Icons_are_anti_aliased_shapes_on_transparent(string name)
    {
        var sprite = Icon(name);
        // As with the sounds, each icon has to be one shared instance.
        Assert.Same(sprite, Icon(name));
        var tex = sprite.Texture;
        Assert.Equal((128, 128), (tex.width, tex.height));

        // Sorts all 16384 pixels by alpha, to show below that the icon has a body, an empty
        // surround and soft edges.
        int opaque = 0, clear = 0, partial = 0;
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
            {
                var c = tex.GetPixel(x, y);
                if (c.A >= 0.99f) opaque++;
                else if (c.A <= 0.01f) clear++;
                else partial++;
                // Faint pixels skip the colour test, as their colour hardly shows.
                if (c.A < 0.5f) continue;
                // The coin carries its own gold, with red over green over blue; the others are
                // plain white so that a tint alone decides their colour.
                if (name == "coin") Assert.True(c.R > c.G && c.G > c.B && c.B < 0.7f, $"coin pixel ({x},{y}) is {c}, not gold");
                else Assert.True(c.R > 0.99f && c.G > 0.99f && c.B > 0.99f, $"pixel ({x},{y}) is {c}, not white");
            }
        Assert.True(opaque > 200 && clear > 200, $"{opaque} opaque, {clear} clear");
        // A shape cut out with hard edges would have no partly transparent pixels at all.
        Assert.True(partial > 50, "edges are not anti-aliased");
        // Nothing touches the border, so a tinted button never shows a cut edge.
        for (int i = 0; i < tex.width; i++)
            Assert.True(tex.GetPixel(i, 0).A < 0.01f && tex.GetPixel(i, tex.height - 1).A < 0.01f && tex.GetPixel(0, i).A < 0.01f && tex.GetPixel(tex.width - 1, i).A < 0.01f);
    }

    [Fact]
    public void Play_points_right_and_soft_circle_fades_out_from_its_centre()
    {
        var play = Icons.Play.Texture;
        // Adds up the alpha down one column, which comes to about the height of the shape there.
        float Column(int x) { float sum = 0; for (int y = 0; y < play.height; y++) sum += play.GetPixel(x, y).A; return sum; }
        // Columns 40 and 88 lie 24 pixels either side of the middle at 64, so a shape pointing
        // neither way would give equal sums.
        Assert.True(Column(40) > 2f * Column(88), "the wide side of the play triangle should be on the left");

        var glow = Icons.SoftCircle.Texture;
        int mid = glow.height / 2;
        // Starts above the highest possible alpha so that the first sample passes.
        float previous = 1.01f;
        // Walks from the centre to the right edge along the middle row, every fourth pixel.
        for (int x = mid; x < glow.width; x += 4)
        {
            float a = glow.GetPixel(x, mid).A;
            Assert.True(a <= previous, $"alpha rises again at x={x}");
            previous = a;
        }
        Assert.True(glow.GetPixel(mid, mid).A > 0.95f);
    }

    [Fact]
    public void Gradients_run_from_top_to_bottom_and_the_background_glows_in_the_middle()
    {
        Color top = Color.FromHex(0x241845), bottom = Color.FromHex(0x5E3570);
        var strip = Textures.VerticalGradient(top, bottom, 64, "test strip");
        // The same colours, height and name must return the cached sprite instead of a new one.
        Assert.Same(strip, Textures.VerticalGradient(top, bottom, 64, "test strip"));
        Assert.Equal((64, "test strip"), (strip.Texture.height, strip.Name));
        // Allows for rounding to 8 bits per channel, a little over one step of 255.
        AssertClose(top, strip.Texture.GetPixel(0, 0), 1.5f / 255f);
        AssertClose(bottom, strip.Texture.GetPixel(strip.Texture.width - 1, 63), 1.5f / 255f);
        // The end colours sit exactly on rows 0 and 63, so row 32 is 32/63 of the way down,
        // slightly past half.
        AssertClose(Color.Lerp(top, bottom, 32f / 63f), strip.Texture.GetPixel(1, 32), 1.5f / 255f);

        var bg = Textures.BackgroundGradient(top, bottom, "test sky").Texture;
        Assert.Equal((256, 512), (bg.width, bg.height));
        float Brightness(Color c) => c.R + c.G + c.B;
        int glowRow = (int)(0.42f * bg.height);
        // Both pixels are in row 215, so the vertical gradient is equal for them and only the glow
        // can make the difference.
        Assert.True(Brightness(bg.GetPixel(128, glowRow)) > Brightness(bg.GetPixel(2, glowRow)) + 0.05f, "no glow behind the middle");
        // The bottom colour chosen above is the brighter one, so a gradient the wrong way up would
        // fail.
        Assert.True(Brightness(bg.GetPixel(128, bg.height - 1)) > Brightness(bg.GetPixel(128, 0)), "the gradient should run top to bottom");
        Assert.All(Enumerable.Range(0, bg.height), y => Assert.Equal(1f, bg.GetPixel(7, y).A));
    }

    /// <summary>
    /// Compares red, green and blue separately and leaves alpha out.
    /// </summary>
    private static void AssertClose(Color expected, Color actual, float tol) =>
        Assert.True(MathF.Abs(expected.R - actual.R) <= tol && MathF.Abs(expected.G - actual.G) <= tol && MathF.Abs(expected.B - actual.B) <= tol,
            $"expected {expected}, got {actual}");

    // ---------- themes ----------

    [Fact]
    public void Themes_have_six_distinct_vivid_colours_that_stand_out_from_their_sky()
    {
        var themes = ThemePalette.All;
        Assert.True(themes.Count >= 6);
        Assert.Equal(themes.Count, themes.Select(t => t.Id).Distinct().Count());
        // White is the reference because the ball is white; in these coordinates it is L 1 with a
        // and b at 0.
        var white = OkLab(Color.White);
        foreach (var theme in themes)
        {
            Assert.True(theme.Colors.Length >= 6, $"{theme.Id} has {theme.Colors.Length} colours");
            // Colours are tested against both ends of the gradient, as either may lie behind them.
            var sky = new[] { OkLab(theme.BackgroundTop), OkLab(theme.BackgroundBottom) };
            foreach (var s in sky)
            {
                Assert.True(s.X < 0.55f, $"{theme.Id}'s sky is too bright for the white ball (L {s.X:0.00})");
                Assert.True(Vector3.Distance(s, white) > 0.45f, $"{theme.Id}'s sky does not set off the white ball");
            }
            var labs = theme.Colors.Select(OkLab).ToArray();
            for (int i = 0; i < labs.Length; i++)
            {
                // Y and Z hold a and b, and their length is the distance from grey: 0 for any
                // grey, larger for more vivid colours.
                float chroma = new Vector2(labs[i].Y, labs[i].Z).Length();
                Assert.True(chroma > 0.1f, $"{theme.Id} colour {i} is washed out (chroma {chroma:0.000})");
                foreach (var s in sky)
                    Assert.True(Vector3.Distance(labs[i], s) > 0.18f, $"{theme.Id} colour {i} sinks into the sky ({Vector3.Distance(labs[i], s):0.000})");
                // Starting at i + 1 takes each pair once and never compares a colour with itself:
                // six colours make 15 pairs.
                for (int j = i + 1; j < labs.Length; j++)
                    Assert.True(Vector3.Distance(labs[i], labs[j]) > 0.12f, $"{theme.Id} colours {i} and {j} are too alike ({Vector3.Distance(labs[i], labs[j]):0.000})");
            }
        }
    }

    /// <summary>Perceptual colour coordinates (L, a, b) of a display colour.</summary>
    internal static Vector3 OkLab(Color c)
    {
        // Undoes the sRGB curve, since the weighted sums below hold only for linear light. Near
        // black the curve is a straight line, above that a power: 0.5 becomes about 0.214.
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        float r = Lin(c.R), g = Lin(c.G), b = Lin(c.B);
        // The weights in each of the three rows add up to 1, so any grey gives three equal values;
        // the cube root then brings the steps closer to what the eye perceives.
        float l = MathF.Cbrt(0.4122214708f * r + 0.5363325363f * g + 0.0514459929f * b);
        float m = MathF.Cbrt(0.2119034982f * r + 0.6806995451f * g + 0.1073969566f * b);
        float s = MathF.Cbrt(0.0883024619f * r + 0.2817188376f * g + 0.6299787005f * b);
        // X is lightness, Y runs from green to red and Z from blue to yellow. The weights for Y
        // and for Z add up to 0, so greys land on the L axis.
        return new Vector3(
            0.2104542553f * l + 0.7936177850f * m - 0.0040720468f * s,
            1.9779984951f * l - 2.4285922050f * m + 0.4505937099f * s,
            0.0259040371f * l + 0.7827717662f * m - 0.8086757660f * s);
    }
}
