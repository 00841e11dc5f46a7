/*
 * Keeps an image as one byte array sized at construction, which SetPixel and GetPixel index by
 * column and row; version moves only through MarkChanged, so writing pixels does not raise it.
 */
namespace Huehop.Engine;

/// <summary>RGBA8 pixels made in code, row 0 at the top.</summary>
public sealed class Texture2D
{
    public string name { get; set; } = "Texture";
    public int width { get; }
    public int height { get; }
    /// <summary>width × height × 4 bytes, RGBA.</summary>
    public byte[] pixels { get; }
    public int version { get; private set; }

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Textures need a positive size.");
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        // Rows follow one another at four bytes a pixel: with width 10, pixel (3, 2) starts at (2
        // * 10 + 3) * 4 = 92.
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.R); pixels[i + 1] = ToByte(c.G); pixels[i + 2] = ToByte(c.B); pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void MarkChanged() => version++;

    /// <summary>
    /// Out-of-range channels saturate instead of wrapping: 1.2 gives 306, stored as 255. Rounding
    /// loses precision, so 0.5 is stored as 128 and GetPixel returns about 0.502.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
