using System.Numerics;

namespace Huehop.Game;

/// <summary>
/// The shading patterns of the skins, as functions of a unit direction on the ball (object space,
/// Y up). The camera looks at the ball from <see cref="Front"/>, so faces and stars are put there.
/// </summary>
internal static class SkinPatterns
{
    /// <summary>From the ball towards the camera.</summary>
    public static readonly Vector3 Front = Vector3.Normalize(new Vector3(0f, 0.52f, -0.855f));
    private const float Dark = 0.58f;
    // Axes across the ball's face; declared before the features placed with them.
    private static readonly Vector3 Up0 = Vector3.UnitY;
    private static readonly Vector3 Right = Vector3.Normalize(Vector3.Cross(Up0, Front));
    private static readonly Vector3 Up = Vector3.Cross(Front, Right);

    public static float Plain(Vector3 n) => 1f;

    public static float Stripes(Vector3 n) => ((int)MathF.Floor((n.Y + 1f) * 4f) & 1) == 0 ? 1f : Dark;

    public static float Duo(Vector3 n) => n.Y >= 0f ? 1f : Dark;

    private static readonly Vector3[] DotCentres = FibonacciPoints(26);
    private static readonly float DotCos = MathF.Cos(13f * MathF.PI / 180f);

    public static float Dots(Vector3 n)
    {
        foreach (var c in DotCentres) if (Vector3.Dot(n, c) > DotCos) return 0.5f;
        return 1f;
    }

    public static float Checker(Vector3 n)
    {
        int u = (int)MathF.Floor((Longitude(n) / (2f * MathF.PI) + 0.5f) * 8f);
        int v = (int)MathF.Floor((Latitude(n) / MathF.PI + 0.5f) * 6f);
        return ((u + v) & 1) == 0 ? 1f : 0.6f;
    }

    public static float Spiral(Vector3 n)
    {
        float t = Longitude(n) / (2f * MathF.PI) * 2f + Latitude(n) / MathF.PI * 3f;
        return t - MathF.Floor(t) < 0.5f ? 1f : Dark;
    }

    public static float Wave(Vector3 n) => MathF.Abs(n.Y - 0.45f * MathF.Sin(3f * Longitude(n))) < 0.08f ? 0.32f : 1f;

    public static float Mosaic(Vector3 n)
    {
        int u = (int)MathF.Floor((Longitude(n) / (2f * MathF.PI) + 0.5f) * 12f);
        int v = (int)MathF.Floor((Latitude(n) / MathF.PI + 0.5f) * 7f);
        uint h = (uint)(u * 73856093) ^ (uint)(v * 19349663);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return 0.62f + 0.38f * (h % 1000) / 999f;
    }

    /// <summary>A chrome ball: the sky reflected bright above a dark horizon line, the ground darker below.</summary>
    public static float Metal(Vector3 n)
    {
        var r = Vector3.Reflect(-Front, n);
        if (MathF.Abs(r.Y) < 0.06f) return 0.28f;
        return r.Y > 0f ? 0.9f + 0.1f * r.Y : 0.42f + 0.22f * (1f + r.Y);
    }

    /// <summary>A marble: deeper in the middle, lighter towards the edge, under a clear shell.</summary>
    public static float Glass(Vector3 n) => 0.62f + 0.38f * (1f - MathF.Abs(Vector3.Dot(n, Front)));

    public static float Planet(Vector3 n)
    {
        float lat = Latitude(n);
        return 0.78f + 0.22f * MathF.Sin(lat * 9f + 0.7f * MathF.Sin(Longitude(n) * 3f));
    }

    private static readonly Vector3 EyeLeft = Around(-0.36f, 0.22f);
    private static readonly Vector3 EyeRight = Around(0.36f, 0.22f);
    private static readonly Vector3 SmileCentre = Around(0f, 0.12f);
    private static readonly float EyeCos = MathF.Cos(0.15f);

    public static float Face(Vector3 n)
    {
        if (Vector3.Dot(n, EyeLeft) > EyeCos || Vector3.Dot(n, EyeRight) > EyeCos) return 0.12f;
        float a = MathF.Acos(Math.Clamp(Vector3.Dot(n, SmileCentre), -1f, 1f));
        bool below = Vector3.Dot(n - SmileCentre, Up) < -0.18f;
        return below && a > 0.36f && a < 0.46f ? 0.12f : 1f;
    }

    /// <summary>A dark ball with a five-pointed star of the full colour on its face.</summary>
    public static float Star(Vector3 n)
    {
        float d = Vector3.Dot(n, Front);
        if (d <= 0f) return 0.55f;
        var p = n - Front * d;
        float x = Vector3.Dot(p, Right), y = Vector3.Dot(p, Up);
        float r = MathF.Acos(Math.Clamp(d, -1f, 1f));
        float a = MathF.Atan2(x, y);
        float k = (MathF.Cos(5f * a) + 1f) / 2f;
        return r < 0.3f + 0.42f * k * k ? 1f : 0.55f;
    }

    public static float Zigzag(Vector3 n)
    {
        float t = Longitude(n) / (2f * MathF.PI) * 10f;
        float tri = MathF.Abs(t - MathF.Floor(t) - 0.5f) * 2f - 0.5f;
        float lat = Latitude(n);
        if (MathF.Abs(lat - 0.32f * tri) < 0.14f) return 1f;
        return MathF.Abs(lat) > 0.9f ? 0.8f : 0.5f;
    }

    /// <summary>A direction near the front, moved by the given angles (radians) to the right and up.</summary>
    private static Vector3 Around(float right, float up) =>
        Vector3.Normalize(Front + Right * MathF.Tan(right) + Up * MathF.Tan(up));

    public static (Vector3 right, Vector3 up) FrontAxes => (Right, Up);

    private static float Longitude(Vector3 n) => MathF.Atan2(n.Z, n.X);
    private static float Latitude(Vector3 n) => MathF.Asin(Math.Clamp(n.Y, -1f, 1f));

    private static Vector3[] FibonacciPoints(int count)
    {
        var points = new Vector3[count];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < count; i++)
        {
            float y = 1f - 2f * (i + 0.5f) / count;
            float r = MathF.Sqrt(1f - y * y);
            points[i] = new Vector3(MathF.Cos(golden * i) * r, y, MathF.Sin(golden * i) * r);
        }
        return points;
    }
}
