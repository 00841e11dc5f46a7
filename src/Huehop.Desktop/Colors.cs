/*
 * Both overloads pass each channel through ToByte, which rounds and clamps it.
 */
using EColor = Huehop.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Huehop.Desktop;

/// <summary>Engine colours (floats 0..1) to raylib's bytes.</summary>
internal static class Colors
{
    public static RColor ToRaylib(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Alpha is scaled before the clamp, so a product above 1 becomes 255.
    /// </summary>
    public static RColor ToRaylib(EColor c, float alphaScale) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alphaScale));

    /// <summary>
    /// Adding 0.5 makes the truncating cast round: 0.5 gives 128, and 1.2 gives 306, clamped to
    /// 255.
    /// </summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
