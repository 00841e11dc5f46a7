using Huehop.Engine;

namespace Huehop.Game.Content;

/// <summary>
/// Gradient pictures for the sky behind the platform. Made once per colour pair and kept, so switching
/// themes back and forth costs nothing after the first time.
/// </summary>
public static class Textures
{
    private const int GradientWidth = 4;
    private const int BackgroundWidth = 256;
    private const int BackgroundHeight = 512;
    /// <summary>The glow sits a little above the middle, behind the ball.</summary>
    private const float GlowCentreY = 0.42f;
    private const float GlowRadius = 0.62f;
    private const float GlowStrength = 0.22f;
    /// <summary>How much the corners darken, so the eye stays on the tower.</summary>
    private const float VignetteStrength = 0.18f;

    [KeptOnReset("textures drawn from their colours and size, the same in every run")]
    private static readonly Dictionary<(Color, Color, int, string, bool), Sprite> Cache = new();
    private static readonly object CacheLock = new();

    /// <summary>A narrow vertical gradient, row 0 = <paramref name="top"/>; stretched by the renderer.</summary>
    public static Sprite VerticalGradient(Color top, Color bottom, int height = 256, string name = "gradient")
    {
        if (height < 2) throw new ArgumentOutOfRangeException(nameof(height), "A gradient needs at least two rows.");
        return Cached((top, bottom, height, name, false), () =>
        {
            var tex = new Texture2D(GradientWidth, height, name);
            for (int y = 0; y < height; y++)
            {
                var c = Color.Lerp(top, bottom, y / (float)(height - 1));
                for (int x = 0; x < GradientWidth; x++) Write(tex, x, y, c);
            }
            tex.MarkChanged();
            return new Sprite(tex, name);
        });
    }

    /// <summary>
    /// The full-screen sky: the theme's vertical gradient, a soft lighter glow behind the middle and a faint
    /// vignette. Dithered by a fixed pattern so the wide, slow gradient does not band.
    /// </summary>
    public static Sprite BackgroundGradient(Color top, Color bottom, string name)
    {
        return Cached((top, bottom, BackgroundHeight, name, true), () =>
        {
            var tex = new Texture2D(BackgroundWidth, BackgroundHeight, name);
            var glow = Lighten(Color.Lerp(top, bottom, GlowCentreY), 0.45f);
            float aspect = BackgroundWidth / (float)BackgroundHeight;
            for (int y = 0; y < BackgroundHeight; y++)
            {
                float v = y / (float)(BackgroundHeight - 1);
                var row = Color.Lerp(top, bottom, v);
                for (int x = 0; x < BackgroundWidth; x++)
                {
                    float u = x / (float)(BackgroundWidth - 1);
                    // Distance in screen-shaped units, so the glow is round on a portrait screen.
                    float dx = (u - 0.5f) * aspect, dy = v - GlowCentreY;
                    float d = MathF.Sqrt(dx * dx + dy * dy) / GlowRadius;
                    float g = d >= 1f ? 0f : (1f - d * d) * (1f - d * d);
                    var c = Color.Lerp(row, glow, g * GlowStrength);

                    float cx = u - 0.5f, cy = v - 0.5f;
                    float corner = Math.Clamp((cx * cx + cy * cy) * 2f, 0f, 1f);
                    c = c * (1f - VignetteStrength * corner * corner);
                    Write(tex, x, y, c, Dither(x, y));
                }
            }
            tex.MarkChanged();
            return new Sprite(tex, name);
        });
    }

    private static Sprite Cached((Color, Color, int, string, bool) key, Func<Sprite> make)
    {
        lock (CacheLock)
        {
            if (!Cache.TryGetValue(key, out var sprite)) Cache[key] = sprite = make();
            return sprite;
        }
    }

    private static Color Lighten(Color c, float t) => new(c.R + (1f - c.R) * t, c.G + (1f - c.G) * t, c.B + (1f - c.B) * t, c.A);

    /// <summary>An ordered 4x4 pattern within ±half a step of 8-bit colour.</summary>
    private static float Dither(int x, int y)
    {
        ReadOnlySpan<byte> bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];
        return (bayer[(y & 3) * 4 + (x & 3)] + 0.5f) / 16f - 0.5f;
    }

    private static void Write(Texture2D tex, int x, int y, Color c, float dither = 0f)
    {
        int i = (y * tex.width + x) * 4;
        var px = tex.pixels;
        px[i] = ToByte(c.R, dither);
        px[i + 1] = ToByte(c.G, dither);
        px[i + 2] = ToByte(c.B, dither);
        px[i + 3] = ToByte(c.A, 0f);
    }

    private static byte ToByte(float v, float dither) => (byte)Math.Clamp((int)MathF.Round(v * 255f + dither), 0, 255);
}
