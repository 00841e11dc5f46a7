/*
 * Plays the game in a real window for a set number of frames and judges the run from outside, by
 * its exit code, summary line, log file and last frame. The screenshot is decoded and measured in
 * two ways: DistinctColours rules out a nearly flat picture, and SaturatedHues, which sorts strong
 * pixels through HueBand, looks for the platform's colours. Both are thresholds rather than a
 * comparison with a stored image, so small rendering differences do not matter.
 */
using System.Text.RegularExpressions;

namespace Huehop.Desktop.Tests;

/// <summary>Opens the real game window (under Xvfb when there is no display), lets the automatic player run, and looks at the last frame.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public class WindowTest
{
    /// <summary>
    /// Passed to the game and compared with the frame count in its summary, so a run that ends
    /// early fails.
    /// </summary>
    private const int Frames = 240;

    /// <summary>
    /// Frames is the one captured number; the others are checked for their form alone. The whole
    /// line is anchored, so adding, renaming or reordering a summary field in the game needs the
    /// same change here.
    /// </summary>
    private static readonly Regex Summary = new(
        @"^summary: runs=\d+ best=\d+ bounces=\d+ coins=\d+ level=\d+ continues=\d+ interstitials=\d+ frames=(\d+) frame_us_median=\d+\.\d frame_us_p99=\d+\.\d frame_us_max=\d+\.\d frame_cpu_us_max=\d+\.\d alloc_bytes_per_frame=\d+ alloc_bytes_max_frame=\d+ gc0=\d+ first_frame_ms=\d+\.\d peak_working_set_mb=\d+\.\d$",
        RegexOptions.Multiline);

    [Fact]
    public void Autoplay_in_a_window_shows_the_platform_and_prints_the_summary()
    {
        var temp = Directory.CreateTempSubdirectory("huehop-window-");
        try
        {
            string shot = Path.Combine(temp.FullName, "shot.png");
            var psi = GameProcess.Windowed("--autoplay", "--fixed-step", "--frames", Frames.ToString(), "--seed", "3", "--data-dir", temp.FullName, "--screenshot", shot);
            var (code, stdout, stderr) = GameProcess.Run(psi);
            string output = $"stdout:\n{stdout}\nstderr:\n{stderr}";

            Assert.True(code == 0, $"exit code {code}\n{output}");
            var match = Summary.Match(stdout);
            Assert.True(match.Success, $"no summary line\n{output}");
            Assert.Equal(Frames.ToString(), match.Groups[1].Value);
            Assert.True(File.Exists(Path.Combine(temp.FullName, "huehop.log")), "the log file was not written in the data folder");
            Assert.True(File.Exists(shot), $"no screenshot\n{output}");

            var image = PngImage.Decode(File.ReadAllBytes(shot));
            Assert.Equal((540, 960), (image.Width, image.Height));
            int distinct = DistinctColours(image);
            Assert.True(distinct >= 200, $"the frame is nearly flat: {distinct} distinct colours");
            int hues = SaturatedHues(image, out string detail);
            Assert.True(hues >= 2, $"the platform's colours are missing from the lower middle of the frame ({detail})");
        }
        finally
        {
            // A file still held open makes the delete throw an IOException, which from a finally
            // block would hide the test's own result.
            try { temp.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static int DistinctColours(PngImage image)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                // One byte per channel, so different colours never share a key: (26, 26, 41)
                // becomes 0x1A1A29.
                seen.Add(r << 16 | g << 8 | b);
            }
        return seen.Count;
    }

    /// <summary>
    /// How many of twelve hue bands each fill at least 2% of the lower middle of the frame with strong colour.
    /// A flat or gradient background gives at most one band; the platform's segments are of two colours or more.
    /// </summary>
    private static int SaturatedHues(PngImage image, out string detail)
    {
        const int hueBands = 12;
        var counts = new int[hueBands];
        // For a 540×960 frame this is x 67 to 471 and y 384 to 863, or 194,400 pixels, so a band
        // needs 3,888 of them to count.
        int x0 = image.Width / 8, x1 = image.Width * 7 / 8;
        int y0 = image.Height * 2 / 5, y1 = image.Height * 9 / 10;
        int total = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                total++;
                var (r, g, b) = image.Pixel(x, y);
                int max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
                // Dark and greyish pixels have no dependable hue. They stay in the total, and
                // skipping them also keeps max - min above zero for the division in HueBand.
                if (max < 110 || max - min < 90) continue;
                counts[HueBand(r, g, b, max, min, hueBands)]++;
            }
        int bands = 0;
        for (int i = 0; i < hueBands; i++) if (counts[i] >= total / 50) bands++;
        detail = $"pixels per hue band: {string.Join(", ", counts)} of {total}";
        return bands;
    }

    private static int HueBand(int r, int g, int b, int max, int min, int bands)
    {
        double d = max - min, h;
        // The remainder can be negative, which the added 360 below puts right: (200, 50, 100)
        // gives -50 / 150, or -20 degrees, then 340, which is band 11 of 12. Because d is a
        // double, the division keeps its fraction.
        if (max == r) h = (g - b) / d % 6;
        else if (max == g) h = (b - r) / d + 2;
        else h = (r - g) / d + 4;
        double degrees = (h * 60 + 360) % 360;
        // The clamp keeps the result a valid index into the caller's counts.
        return Math.Min(bands - 1, (int)(degrees / (360.0 / bands)));
    }
}
