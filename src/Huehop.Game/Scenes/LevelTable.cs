using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Content;

namespace Huehop.Game.Scenes;

/// <summary>
/// The platforms and the order they come in. Early platforms have few colours in big segments;
/// later ones more colours in more, smaller segments; the end-game pool keeps it hard.
/// </summary>
public static class LevelTable
{
    public const float InnerRadius = 0.42f;
    public const float OuterRadius = 1.2f;
    public const float Thickness = 0.16f;
    /// <summary>Gap drawn between neighbouring segments, degrees.</summary>
    public const float GapDeg = 1.6f;
    /// <summary>
    /// The drawn gap is only a look: a segment's collider covers its whole share of the turn and reaches
    /// this far past each seam, so the landing ray always finds a segment under the ball, whatever float
    /// error puts it on the seam itself.
    /// </summary>
    public const float SeamOverlapDeg = 0.02f;
    /// <summary>Where a platform rests under the rotator.</summary>
    public const float RestLocalY = -0.075f;

    /// <summary>Colour-assist symbols: one per this many degrees of segment, at least one.</summary>
    public const float DegreesPerSymbol = 40f;
    /// <summary>Widest a symbol is drawn, and its share of the segment's arc when the segment is narrower.</summary>
    private const float SymbolSize = 0.26f;
    private const float SymbolArcShare = 0.8f;
    /// <summary>Symbols sit on the middle of the ring, just above the top so they never flicker into it.</summary>
    private const float SymbolRadius = (InnerRadius + OuterRadius) / 2f;
    private const float SymbolLift = 0.004f;
    /// <summary>Sides of the hub's body; its collisions, and with them every seeded run, depend on this shape.</summary>
    private const int HubSides = 40;
    /// <summary>Sides the hub is drawn with: at its size on screen, 24 keep the outline within a pixel of a circle.</summary>
    private const int HubMeshSides = 24;
    /// <summary>Degrees of arc per step of a segment's body (its collisions, as for the hub, stay as they are).</summary>
    private const float HullDegreesPerStep = 6f;
    /// <summary>Degrees of arc per step of a segment as drawn: the outer edge stays within a pixel of the true arc.</summary>
    private const float MeshDegreesPerStep = 8f;
    private const float HubHeightShare = 1.3f;
    private const float HubRadius = InnerRadius - 0.04f;

    /// <summary>A platform: relative segment sizes and the colour of each.</summary>
    private readonly record struct Layout(string Name, float[] Weights, int[] Colors, int BouncesFromPrev);

    private static readonly Layout[] Sequence =
    {
        new("Duo", W(1, 1, 1, 1), C(0, 1, 0, 1), 0),
        new("Trio", W(1, 1, 1, 1, 1, 1), C(0, 1, 2, 0, 1, 2), 8),
        new("TrioWide", W(2, 1, 2, 1, 2, 1), C(0, 1, 2, 1, 2, 0), 10),
        new("Quad", W(1, 1, 1, 1, 1, 1, 1, 1), C(0, 1, 2, 3, 0, 1, 2, 3), 10),
        new("QuadMix", W(2, 1, 1, 2, 1, 1, 2, 1), C(2, 0, 3, 1, 2, 3, 0, 1), 12),
        new("Penta", W(1, 1, 1, 1, 1, 1, 1, 1, 1, 1), C(0, 1, 2, 3, 4, 0, 1, 2, 3, 4), 12),
        new("PentaMix", W(2, 1, 1, 1, 2, 1, 1, 1, 2, 1), C(4, 0, 2, 1, 3, 4, 2, 0, 1, 3), 14),
        new("PentaTight", W(1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1), C(0, 3, 1, 4, 2, 0, 3, 1, 4, 2, 1, 3), 14),
        new("Hexa", W(1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1), C(0, 1, 2, 3, 4, 5, 0, 1, 2, 3, 4, 5), 15),
        new("HexaMix", W(2, 1, 1, 2, 1, 1, 2, 1, 1, 2, 1, 1), C(5, 2, 0, 3, 1, 4, 2, 5, 3, 0, 4, 1), 15),
    };

    private static readonly Layout[] EndGame =
    {
        new("EndHexa", W(1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1), C(0, 4, 2, 5, 1, 3, 0, 5, 2, 4, 1, 3, 5, 2), 16),
        new("EndPenta", W(1, 2, 1, 1, 2, 1, 1, 2, 1, 1, 2, 1), C(1, 4, 0, 3, 2, 4, 1, 0, 3, 2, 0, 4), 16),
        new("EndShards", W(3, 1, 1, 3, 1, 1, 3, 1, 1, 3, 1, 1), C(2, 5, 1, 4, 0, 3, 5, 2, 4, 1, 3, 0), 18),
        new("EndFine", W(1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1), C(0, 1, 2, 3, 4, 5, 2, 0, 4, 1, 5, 3, 1, 4, 0, 2), 20),
    };

    /// <param name="symbolMaterials">The colour-assist symbol shade of each colour index; none means no symbols.</param>
    public static PlatformRotator.Levels[] Levels(Material?[] colorMaterials, float rotatorY, Material?[]? symbolMaterials = null) =>
        Build(Sequence, colorMaterials, rotatorY, symbolMaterials);

    public static PlatformRotator.Levels[] EndGameLevels(Material?[] colorMaterials, float rotatorY, Material?[]? symbolMaterials = null) =>
        Build(EndGame, colorMaterials, rotatorY, symbolMaterials);

    private static PlatformRotator.Levels[] Build(Layout[] layouts, Material?[] materials, float rotatorY, Material?[]? symbolMaterials)
    {
        var result = new PlatformRotator.Levels[layouts.Length];
        for (int i = 0; i < layouts.Length; i++)
        {
            var l = layouts[i];
            int colors = l.Colors.Max() + 1;
            result[i] = new PlatformRotator.Levels(Platform(l, materials, rotatorY, symbolMaterials), colors, l.BouncesFromPrev);
        }
        return result;
    }

    /// <summary>A platform's segment meshes, hulls and angles, and its hub: pure functions of the layout.</summary>
    private sealed record Geometry(Mesh[] Meshes, ConvexHull[] Hulls, float[] Starts, float[] Sweeps, Mesh HubMesh, ConvexHull HubHull);

    [KeptOnReset("platform meshes built from the level table, the same in every run")]
    private static readonly Dictionary<string, Geometry> Geometries = new(StringComparer.Ordinal);
    private static readonly object GeometryGate = new();

    /// <summary>Builds every platform's geometry now (at start-up, on a worker), so loading the game scene doesn't.</summary>
    public static void PrepareGeometry()
    {
        foreach (var l in Sequence) GeometryOf(l);
        foreach (var l in EndGame) GeometryOf(l);
    }

    /// <summary>
    /// Meshes and collision hulls are shared by every copy of a platform, and by every load of the scene;
    /// only the objects are new each time. A hull finds its mass and centre when it is built, so making
    /// a platform later costs none of that.
    /// </summary>
    private static Geometry GeometryOf(Layout layout)
    {
        lock (GeometryGate)
        {
            if (!Geometries.TryGetValue(layout.Name, out var g)) Geometries[layout.Name] = g = BuildGeometry(layout);
            return g;
        }
    }

    private static Geometry BuildGeometry(Layout layout)
    {
        if (layout.Weights.Length != layout.Colors.Length) throw new InvalidOperationException($"Platform {layout.Name}: one colour per segment.");
        float total = layout.Weights.Sum();
        int n = layout.Weights.Length;
        var meshes = new Mesh[n];
        var hulls = new ConvexHull[n];
        var starts = new float[n];
        var sweeps = new float[n];
        float at = FirstSegmentStart(layout, total);
        for (int i = 0; i < n; i++)
        {
            float sweep = 360f * layout.Weights[i] / total;
            starts[i] = at;
            sweeps[i] = sweep;
            float s0 = at + GapDeg / 2f, sw = sweep - GapDeg;
            int meshSteps = Math.Max(2, (int)MathF.Ceiling(sw / MeshDegreesPerStep));
            int hullSteps = Math.Max(2, (int)MathF.Ceiling(sw / HullDegreesPerStep));
            meshes[i] = Meshes.RingSector(InnerRadius, OuterRadius, s0, sw, Thickness, meshSteps);
            float h0 = at - SeamOverlapDeg, hw = sweep + 2f * SeamOverlapDeg;
            hulls[i] = new ConvexHull(Meshes.RingSectorHull(InnerRadius, OuterRadius, h0, hw, Thickness, hullSteps));
            at += sweep;
        }
        float hubHeight = Thickness * HubHeightShare;
        return new Geometry(meshes, hulls, starts, sweeps, Meshes.Cylinder(HubRadius, hubHeight, HubMeshSides), HubHull(hubHeight));
    }

    /// <summary>A platform of the level sequence as it is drawn, for pictures of play away from the game (the ads' attract clip).</summary>
    internal static (Mesh[] meshes, float[] starts, float[] sweeps, int[] colors, Mesh hub) Shape(int level)
    {
        var layout = Sequence[Math.Clamp(level, 0, Sequence.Length - 1)];
        var g = GeometryOf(layout);
        return (g.Meshes, g.Starts, g.Sweeps, layout.Colors, g.HubMesh);
    }

    /// <summary>The hub as a prism, for its body.</summary>
    private static ConvexHull HubHull(float height)
    {
        var points = new Vector3[HubSides * 2];
        for (int i = 0; i < HubSides; i++)
        {
            float a = i * MathF.Tau / HubSides;
            float x = HubRadius * MathF.Sin(a), z = HubRadius * MathF.Cos(a);
            points[i * 2] = new Vector3(x, -height / 2f, z);
            points[i * 2 + 1] = new Vector3(x, height / 2f, z);
        }
        return new ConvexHull(points);
    }

    private static Template Platform(Layout layout, Material?[] materials, float rotatorY, Material?[]? symbolMaterials)
    {
        var (meshes, hulls, starts, sweeps, hubMesh, hubHull) = GeometryOf(layout);
        int n = meshes.Length;
        return new Template(layout.Name, root =>
        {
            root.AddComponent<Explode>();
            var hub = new GameObject(root.runtime, "Hub");
            hub.transform.SetParent(root.transform, false);
            var hubRenderer = hub.AddComponent<MeshRenderer>();
            hubRenderer.mesh = hubMesh;
            hubRenderer.material = HubMaterial;
            // The hub has a body like the segments, so when the platform breaks up it flies with them
            // instead of hanging in the air.
            hub.AddComponent<ConvexCollider>().Hull = hubHull;
            var hubBody = hub.AddComponent<Rigidbody>();
            hubBody.isKinematic = true;
            hubBody.useGravity = false;
            for (int i = 0; i < n; i++)
            {
                int c = layout.Colors[i];
                var seg = new GameObject(root.runtime, "Segment" + i) { tag = Ball.ColorTag(c), layer = GameSetup.PlatformLayer };
                seg.transform.SetParent(root.transform, false);
                var info = seg.AddComponent<PlatformSegment>();
                info.StartDeg = starts[i];
                info.SweepDeg = sweeps[i];
                info.ColorIndex = c;
                var mr = seg.AddComponent<MeshRenderer>();
                mr.mesh = meshes[i];
                mr.material = c < materials.Length ? materials[c] : null;
                seg.AddComponent<ConvexCollider>().Hull = hulls[i];
                var rb = seg.AddComponent<Rigidbody>();
                rb.isKinematic = true;
                rb.useGravity = false;
                if (symbolMaterials is not null) AddSymbols(seg, c, starts[i], sweeps[i], symbolMaterials);
            }
        }, new Vector3(0f, rotatorY + RestLocalY, 0f));
    }

    /// <summary>
    /// The ball waits over the platform's far-from-axis point at 180° and starts every run with
    /// colour 1, before the player can turn anything; so each platform is laid out with the middle
    /// of its first colour-1 segment there.
    /// </summary>
    private static float FirstSegmentStart(Layout layout, float total)
    {
        float before = 0f;
        for (int i = 0; i < layout.Weights.Length; i++)
        {
            float sweep = 360f * layout.Weights[i] / total;
            if (layout.Colors[i] == BallStartColor) return BallAngleDeg - before - sweep / 2f;
            before += sweep;
        }
        return 0f;
    }

    /// <summary>
    /// The colour-assist symbols of a segment, spread evenly along its arc on the top face. Children of
    /// the segment, so they break away with it. Each symbol's top points to the platform's axis, which
    /// reads upright for the segment under the ball.
    /// </summary>
    private static void AddSymbols(GameObject segment, int colorIndex, float startDeg, float sweepDeg, Material?[] symbolMaterials)
    {
        int count = Math.Max(1, (int)(sweepDeg / DegreesPerSymbol));
        float slot = sweepDeg / count;
        float arc = (slot - GapDeg) * MathUtil.Deg2Rad * SymbolRadius;
        float size = MathF.Min(SymbolSize, arc * SymbolArcShare);
        float y = Thickness / 2f + SymbolLift;
        for (int k = 0; k < count; k++)
        {
            float deg = startDeg + slot * (k + 0.5f);
            float a = deg * MathUtil.Deg2Rad;
            var mark = new GameObject(segment.runtime, "Symbol");
            mark.transform.SetParent(segment.transform, false);
            mark.transform.localPosition = new Vector3(SymbolRadius * MathF.Sin(a), y, SymbolRadius * MathF.Cos(a));
            mark.transform.localRotation = MathUtil.Euler(0f, deg + 180f, 0f);
            mark.transform.localScale = new Vector3(size, 1f, size);
            var decal = mark.AddComponent<MeshRenderer>();
            var symbol = mark.AddComponent<ColorSymbol>();
            symbol.Decal = decal;
            symbol.Materials = symbolMaterials;
            symbol.Show(colorIndex);
        }
    }

    /// <summary>Angle of the ball about the platform's axis (it stands on the near side, toward the camera).</summary>
    public const float BallAngleDeg = 180f;
    private const int BallStartColor = 1;

    /// <summary>
    /// A dark slate: no theme colour, nor any colour of the colour-assist palette, comes near it, so the
    /// middle of the platform never reads as one of the segments' colours.
    /// </summary>
    public static readonly Color HubColor = Color.FromHex(0x2F3340);
    internal static readonly Material HubMaterial = new("Hub", HubColor) { gloss = 0.6f };

    private static float[] W(params float[] w) => w;
    private static int[] C(params int[] c) => c;
}
