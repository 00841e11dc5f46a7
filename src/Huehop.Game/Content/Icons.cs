/*
 * Builds the UI's icon sprites in memory from distance functions, with no image files read.
 * Reading a property forces its Lazy, which runs a factory once: most go through Shape, which
 * hands a distance function to Sdf.WhiteSprite, while the coin and the glow fill their own
 * textures pixel by pixel. The shape functions work in units centred on the icon with y up, and
 * combine parts by Min to join and Max with a negated distance to cut away. GameContent.Prepare
 * may trigger the drawing on a worker thread, and Lazy's default locking lets only one thread run
 * a factory while others wait.
 */
using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game.Content;

/// <summary>
/// The game's buttons and badges, drawn from signed-distance shapes so their edges are smooth at any
/// scale the UI draws them. White on transparent (the UI tints them), except the gold coin. Each icon
/// is drawn the first time it is asked for and then kept.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Side of the square textures in pixels; ToUnits and Coverage both take it, so shapes and edge
    /// smoothing scale together when it changes.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// Static initialisers run in textual order, so the outlines and colours below are still unset
    /// here. Deferring the drawing to the first read lets it see them filled in.
    /// </summary>
    private static readonly Lazy<Sprite> LazyPlay = new(() => Shape("icon_play", PlayShape));
    private static readonly Lazy<Sprite> LazyRestart = new(() => Shape("icon_restart", RestartShape));
    private static readonly Lazy<Sprite> LazySoundOn = new(() => Shape("icon_sound_on", SoundOnShape));
    private static readonly Lazy<Sprite> LazySoundOff = new(() => Shape("icon_sound_off", SoundOffShape));
    private static readonly Lazy<Sprite> LazyCoin = new(MakeCoin);
    private static readonly Lazy<Sprite> LazyCrown = new(() => Shape("icon_crown", CrownShape));
    private static readonly Lazy<Sprite> LazyGear = new(() => Shape("icon_gear", GearShape));
    private static readonly Lazy<Sprite> LazyBag = new(() => Shape("icon_bag", BagShape));
    private static readonly Lazy<Sprite> LazyBack = new(() => Shape("icon_back", BackShape));
    private static readonly Lazy<Sprite> LazySoftCircle = new(MakeSoftCircle);
    private static readonly Lazy<Sprite> LazyPodium = new(() => Shape("icon_podium", PodiumShape));

    public static Sprite Play => LazyPlay.Value;
    public static Sprite Restart => LazyRestart.Value;
    public static Sprite SoundOn => LazySoundOn.Value;
    public static Sprite SoundOff => LazySoundOff.Value;
    public static Sprite Coin => LazyCoin.Value;
    public static Sprite Crown => LazyCrown.Value;
    public static Sprite Gear => LazyGear.Value;
    public static Sprite Bag => LazyBag.Value;
    public static Sprite Back => LazyBack.Value;
    public static Sprite SoftCircle => LazySoftCircle.Value;
    public static Sprite Podium => LazyPodium.Value;

    // ---- shapes (distance in units, negative inside) ----

    private static readonly Vector2[] PlayTriangle = { new(-0.34f, 0.52f), new(-0.34f, -0.52f), new(0.56f, 0f) };
    /// <summary>
    /// Subtracting a constant from a distance grows the shape and rounds its corners, so the tip at
    /// x = 0.56 reaches 0.66.
    /// </summary>
    private const float PlayRounding = 0.1f;

    private static float PlayShape(Vector2 p) => Sdf.Polygon(p, PlayTriangle) - PlayRounding;

    private const float RestartRadius = 0.54f;
    private const float RestartThickness = 0.085f;
    /// <summary>The ring's opening, centred on the upper right; the arrow head points into it.</summary>
    private const float RestartGapCentreDeg = 50f;
    private const float RestartGapDeg = 80f;

    private static float RestartShape(Vector2 p)
    {
        // The ring runs the long way round from the top end of the gap to its lower end.
        float gapCentre = RestartGapCentreDeg * MathF.PI / 180f;
        // Half the ring's sweep: 180 less half the 80 degree gap gives 140 degrees, so the ring
        // covers 280.
        float halfOpen = MathF.PI - RestartGapDeg * MathF.PI / 360f;
        // Sdf.Arc is centred on +y, so the sample is turned until the ring's middle lies there: 50
        // + 180 = 230 degrees, turned by -140, lands on 90.
        float ring = Sdf.Arc(Sdf.Rotate(p, -(gapCentre + MathF.PI) + MathF.PI / 2f), halfOpen, RestartRadius, RestartThickness);

        // Arrow head at the top end, pointing clockwise, into the gap.
        float endAngle = gapCentre + RestartGapDeg * MathF.PI / 360f;
        // The gap's upper end is at 50 + 40 = 90 degrees, so radial is (0, 1) and forward, its
        // clockwise perpendicular, is (1, 0): the head sits at the top and points right.
        var radial = new Vector2(MathF.Cos(endAngle), MathF.Sin(endAngle));
        var forward = new Vector2(radial.Y, -radial.X);
        var end = radial * RestartRadius;
        var head = new[]
        {
            end + radial * 0.24f - forward * 0.04f,
            end - radial * 0.24f - forward * 0.04f,
            end + forward * 0.28f,
        };
        // With the present angles the head already runs counter-clockwise; the check keeps that
        // winding if the geometry changes. The array is new for each sample, so reversing it in
        // place affects nothing else.
        EnsureCounterClockwise(head);
        return MathF.Min(ring, Sdf.Polygon(p, head) - 0.03f);
    }

    private static readonly Vector2[] Speaker =
    {
        new(-0.72f, -0.2f), new(-0.44f, -0.2f), new(-0.1f, -0.5f), new(-0.1f, 0.5f), new(-0.44f, 0.2f), new(-0.72f, 0.2f),
    };
    private const float SpeakerRounding = 0.04f;

    private static float SpeakerShape(Vector2 p) => Sdf.Polygon(p, Speaker) - SpeakerRounding;

    private static float SoundOnShape(Vector2 p)
    {
        var wavesAt = Sdf.Rotate(p - new Vector2(-0.12f, 0f), MathF.PI / 2f); // opening faces +x
        float halfOpen = 50f * MathF.PI / 180f;
        // Both waves share a centre just behind the speaker's front edge and span 100 degrees, so
        // they read as rings spreading from one source.
        float inner = Sdf.Arc(wavesAt, halfOpen, 0.3f, 0.065f);
        float outer = Sdf.Arc(wavesAt, halfOpen, 0.56f, 0.065f);
        return MathF.Min(SpeakerShape(p), MathF.Min(inner, outer));
    }

    private static float SoundOffShape(Vector2 p)
    {
        // The cross spans x from 0.135 to 0.665 with its round stroke ends, clear of the speaker,
        // whose rounded front stops at -0.06.
        var c = new Vector2(0.4f, 0f);
        const float arm = 0.2f, width = 0.065f;
        float a = Sdf.Segment(p, c + new Vector2(-arm, -arm), c + new Vector2(arm, arm)) - width;
        float b = Sdf.Segment(p, c + new Vector2(-arm, arm), c + new Vector2(arm, -arm)) - width;
        return MathF.Min(SpeakerShape(p), MathF.Min(a, b));
    }

    private static readonly Vector2[] CrownOutline =
    {
        new(-0.62f, -0.5f), new(0.62f, -0.5f), new(0.7f, 0.3f), new(0.34f, 0.0f), new(0f, 0.46f), new(-0.34f, 0.0f), new(-0.7f, 0.3f),
    };

    private static float CrownShape(Vector2 p)
    {
        float body = Sdf.Polygon(p, CrownOutline) - 0.03f;
        float jewels = MathF.Min(Sdf.Circle(p - new Vector2(0f, 0.54f), 0.1f),
            MathF.Min(Sdf.Circle(p - new Vector2(0.72f, 0.38f), 0.09f), Sdf.Circle(p - new Vector2(-0.72f, 0.38f), 0.09f)));
        // A thin groove sets off the band at the bottom.
        float groove = Sdf.Box(p - new Vector2(0f, -0.3f), new Vector2(0.8f, 0.025f));
        // The groove is cut after the join, and its half width of 0.8 exceeds the body's, so it
        // runs right across the crown.
        return MathF.Max(MathF.Min(body, jewels), -groove);
    }

    private const int GearTeeth = 8;

    private static float GearShape(Vector2 p)
    {
        float sector = 2f * MathF.PI / GearTeeth;
        float angle = MathF.Atan2(p.Y, p.X);
        // Folds the angle onto the nearest tooth, so one box draws all eight: 100 degrees is 2.22
        // sectors, rounds to 2 and leaves 10. A tie between two teeth is harmless because the box
        // is symmetric about its axis.
        float local = angle - sector * MathF.Round(angle / sector);
        var q = new Vector2(MathF.Cos(local), MathF.Sin(local)) * p.Length();
        // With rounding the tooth runs from 0.48 to 0.88 along the radius, starting inside the
        // 0.58 wheel so that no seam shows.
        float tooth = Sdf.Box(q - new Vector2(0.68f, 0f), new Vector2(0.16f, 0.1f)) - 0.04f;
        float wheel = Sdf.Circle(p, 0.58f);
        float hole = Sdf.Circle(p, 0.22f);
        return MathF.Max(MathF.Min(wheel, tooth), -hole);
    }

    private static readonly Vector2[] BagBody = { new(-0.56f, -0.72f), new(0.56f, -0.72f), new(0.5f, 0.22f), new(-0.5f, 0.22f) };

    private static float BagShape(Vector2 p)
    {
        float body = Sdf.Polygon(p, BagBody) - 0.07f;
        // An upper half circle whose ends, at y = 0.24, lie below the body's rounded top at 0.29,
        // so handle and bag join.
        float handle = Sdf.Arc(p - new Vector2(0f, 0.24f), MathF.PI / 2f, 0.27f, 0.065f);
        // Two dimples where the handle meets the bag.
        float holes = MathF.Min(Sdf.Circle(p - new Vector2(-0.27f, 0.06f), 0.06f), Sdf.Circle(p - new Vector2(0.27f, 0.06f), 0.06f));
        return MathF.Max(MathF.Min(body, handle), -holes);
    }

    /// <summary>Three steps, the winner's in the middle, with a small gap between them.</summary>
    private static float PodiumShape(Vector2 p)
    {
        const float round = 0.05f;
        // Centre and half height change together to keep the three bases level: -0.16 - 0.56 -
        // 0.05 = -0.77, and the other two steps come to the same. Changing a height means moving
        // its centre too.
        float first = Sdf.Box(p - new Vector2(0f, -0.16f), new Vector2(0.25f, 0.56f)) - round;
        float second = Sdf.Box(p - new Vector2(-0.62f, -0.4f), new Vector2(0.25f, 0.32f)) - round;
        float third = Sdf.Box(p - new Vector2(0.62f, -0.52f), new Vector2(0.25f, 0.2f)) - round;
        float star = Sdf.Circle(p - new Vector2(0f, 0.66f), 0.16f);
        return MathF.Min(MathF.Min(first, star), MathF.Min(second, third));
    }

    private static float BackShape(Vector2 p)
    {
        // Both strokes end at this point, and their round ends merge into the chevron's rounded
        // tip, which reaches x = -0.34.
        var tip = new Vector2(-0.24f, 0f);
        const float width = 0.1f;
        float upper = Sdf.Segment(p, new Vector2(0.22f, 0.48f), tip) - width;
        float lower = Sdf.Segment(p, new Vector2(0.22f, -0.48f), tip) - width;
        return MathF.Min(upper, lower);
    }

    // ---- rasterising ----

    private static Sprite Shape(string name, Func<Vector2, float> sdf) => Sdf.WhiteSprite(name, Size, sdf);

    private static readonly Color CoinRim = Color.FromHex(0xD98E04);
    private static readonly Color CoinFace = Color.FromHex(0xFFC629);
    private static readonly Color CoinShine = Color.FromHex(0xFFF1A8);
    private static readonly Color CoinMark = Color.FromHex(0xFFE36B);

    private static Sprite MakeCoin()
    {
        var tex = new Texture2D(Size, Size, "icon_coin");
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var p = ToUnits(x, y);
                float outer = Coverage(Sdf.Circle(p, 0.88f));
                float face = Coverage(Sdf.Circle(p, 0.68f));
                // Taking the absolute distance to a circle turns it into a ring, here from radius
                // 0.535 to 0.585.
                float groove = Coverage(MathF.Abs(Sdf.Circle(p, 0.56f)) - 0.025f);
                // A raised rounded bar in the middle, like a minted mark.
                float mark = Coverage(Sdf.Segment(p, new Vector2(0f, -0.28f), new Vector2(0f, 0.28f)) - 0.11f);

                // Light from the upper left: the rim brightens there, the face has a soft sheen.
                float light = Math.Clamp(0.5f + 0.5f * Vector2.Dot(Vector2.Normalize(p + new Vector2(1e-4f)), new Vector2(-0.7f, 0.7f)), 0f, 1f);
                var rim = Color.Lerp(CoinRim, CoinFace, light * 0.6f);
                // The sheen is 0.35 at the centre and grows to the upper left: 0.53 at (-0.4,
                // 0.4), 0.17 at (0.4, -0.4).
                var faceColour = Color.Lerp(CoinFace, CoinShine, Math.Clamp(0.35f - 0.45f * (p.X - p.Y) * 0.5f, 0f, 0.6f));
                // Layers are painted in order, each blended by its coverage, so the mark must come
                // last to lie on top. Only the outer circle sets the alpha.
                var c = Color.Lerp(rim, faceColour, face);
                c = Color.Lerp(c, CoinRim, groove * 0.8f);
                c = Color.Lerp(c, Color.Lerp(CoinMark, CoinShine, light), mark);
                tex.SetPixel(x, y, c.WithAlpha(outer));
            }
        tex.MarkChanged();
        return new Sprite(tex, "icon_coin");
    }

    /// <summary>Radius of the fully bright middle of a glow, so overlapping glows keep a hot centre.</summary>
    private const float SoftCore = 0.1f;

    private static Sprite MakeSoftCircle()
    {
        var tex = new Texture2D(Size, Size, "soft_circle");
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float r = MathF.Max(0f, ToUnits(x, y).Length() - SoftCore) / (1f - SoftCore);
                // Falls smoothly to zero at distance 1: at 0.55, r is 0.5 and alpha 0.5625. The
                // cut-off is needed because the squared term would climb again past r = 1 and
                // light the corners.
                float a = r >= 1f ? 0f : (1f - r * r) * (1f - r * r);
                tex.SetPixel(x, y, Color.White.WithAlpha(a));
            }
        tex.MarkChanged();
        return new Sprite(tex, "soft_circle");
    }

    private static Vector2 ToUnits(int x, int y) => Sdf.PixelCentre(x, y, Size);

    private static float Coverage(float distanceUnits) => Sdf.Coverage(distanceUnits, Size);

    private static void EnsureCounterClockwise(Vector2[] poly)
    {
        // Sums the shoelace terms to twice the signed area, positive for counter-clockwise with y
        // up; the restart head gives about 0.154 and stays as it is.
        float area = 0f;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (area < 0f) Array.Reverse(poly);
    }
}
