/*
 * Checks PngImage against an independent writer: raylib draws a picture in memory and exports it,
 * and the decoded file must match that picture pixel by pixel. A second test feeds it byte arrays
 * that are not complete images.
 */
using Raylib_cs;

namespace Huehop.Desktop.Tests;

/// <summary>The screenshot check is only as good as its PNG reader: read back what raylib itself writes.</summary>
public class PngImageTests
{
    [Fact]
    public void Reads_back_every_pixel_raylib_writes()
    {
        // A busy picture so the writer picks varied row filters: gradient, noise-like pattern, hard edges.
        const int w = 67, h = 41;
        var image = Raylib.GenImageGradientLinear(w, h, 45, new Color(255, 0, 40, 255), new Color(0, 90, 255, 255));
        // The starting column shifts from row to row (0 at y = 0, 1 at y = 3, 2 at y = 6), so the
        // dots do not line up in columns.
        for (int y = 0; y < h; y += 3)
            for (int x = (y * 7) % 5; x < w; x += 5)
                Raylib.ImageDrawPixel(ref image, x, y, new Color((byte)(x * 37), (byte)(y * 59), (byte)(x ^ y), (byte)255));
        Raylib.ImageDrawRectangle(ref image, 10, 10, 20, 8, new Color(12, 200, 30, 255));

        var dir = Directory.CreateTempSubdirectory("huehop-png-");
        try
        {
            string path = Path.Combine(dir.FullName, "check.png");
            Assert.True((bool)Raylib.ExportImage(image, path));
            var png = PngImage.Decode(File.ReadAllBytes(path));
            Assert.Equal((w, h), (png.Width, png.Height));
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // The picture in memory is the reference; alpha is left out because Pixel
                    // returns only three channels.
                    var want = Raylib.GetImageColor(image, x, y);
                    Assert.Equal((want.R, want.G, want.B), png.Pixel(x, y));
                }
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free.
            Raylib.UnloadImage(image);
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The first array is too short for a signature; the second is a full signature with no chunks
    /// after it, so it fails on the missing header instead.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 })]
    public void Rejects_what_is_not_a_whole_png(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => PngImage.Decode(bytes));
    }
}
