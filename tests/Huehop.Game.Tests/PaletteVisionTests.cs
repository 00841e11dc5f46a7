using Huehop.Engine;
using Huehop.Game.Content;
using Huehop.Game.Scenes;

namespace Huehop.Game.Tests;

/// <summary>
/// Every theme's colours must stay apart for players with red–green colour blindness. The colours are
/// seen through the Machado, Oliveira and Fernandes (2009) simulation at full severity, applied in
/// linear RGB, and compared in CIELAB with CIEDE2000.
/// </summary>
public sealed class PaletteVisionTests
{
    /// <summary>
    /// Smallest CIEDE2000 difference allowed between two colours of a theme in any vision. About 1 is
    /// the least difference anyone can see side by side; the ball and a segment are small, moving and
    /// shaded, and must be told apart at a glance, so ten times that and a little more. A dichromat's
    /// colours span only lightness and blue–yellow, where six colours can be pushed to about 15 apart,
    /// so 12 leaves room for the light and shade on the platform.
    /// </summary>
    private const double MinimumDifference = 12.0;

    public enum Vision { Normal, Protanopia, Deuteranopia }

    private static readonly double[,] Identity = { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };
    private static readonly double[,] Protan =
    {
        { 0.152286, 1.052583, -0.204868 },
        { 0.114503, 0.786281, 0.099216 },
        { -0.003882, -0.048116, 1.051998 },
    };
    private static readonly double[,] Deutan =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };

    public static TheoryData<string, Vision> ThemesAndVisions()
    {
        var data = new TheoryData<string, Vision>();
        foreach (var theme in ThemePalette.All)
            foreach (var vision in Enum.GetValues<Vision>()) data.Add(theme.Id, vision);
        return data;
    }

    [Theory]
    [MemberData(nameof(ThemesAndVisions))]
    public void Every_pair_of_a_themes_colours_stays_apart(string themeId, Vision vision)
    {
        var theme = ThemePalette.All.Single(t => t.Id == themeId);
        AssertApart(themeId, theme.Colors, vision);
    }

    [Theory]
    [InlineData(Vision.Normal)]
    [InlineData(Vision.Protanopia)]
    [InlineData(Vision.Deuteranopia)]
    public void Every_pair_of_the_colour_assist_palette_stays_apart(Vision vision) =>
        AssertApart("the assist palette", AssistPalette.Colors, vision);

    private static void AssertApart(string what, IReadOnlyList<Color> colors, Vision vision)
    {
        var lab = colors.Select(c => Lab(c, vision)).ToArray();
        var tooClose = new List<string>();
        for (int i = 0; i < lab.Length; i++)
            for (int j = i + 1; j < lab.Length; j++)
            {
                double d = DeltaE2000(lab[i], lab[j]);
                if (d < MinimumDifference) tooClose.Add($"{i}-{j}: {d:0.0}");
            }
        Assert.True(tooClose.Count == 0, $"{what} under {vision}: colours too alike ({string.Join(", ", tooClose)})");
    }

    /// <summary>The hub is no play colour: every segment colour, of any theme or of the assist palette, stands as far from it as from each other.</summary>
    [Theory]
    [InlineData(Vision.Normal)]
    [InlineData(Vision.Protanopia)]
    [InlineData(Vision.Deuteranopia)]
    public void No_segment_colour_comes_near_the_hub(Vision vision)
    {
        var hub = Lab(LevelTable.HubColor, vision);
        var near = new List<string>();
        foreach (var (name, colors) in ThemePalette.All.Select(t => (t.Id, (IReadOnlyList<Color>)t.Colors)).Append(("assist", AssistPalette.Colors)))
            for (int i = 0; i < colors.Count; i++)
            {
                double d = DeltaE2000(hub, Lab(colors[i], vision));
                if (d < MinimumDifference) near.Add($"{name} {i}: {d:0.0}");
            }
        Assert.True(near.Count == 0, $"under {vision} these are close to the hub: {string.Join(", ", near)}");
    }

    // A check on the measure itself: the published CIEDE2000 test pairs (Sharma, Wu and Dalal 2005) and
    // the simulation's known effect, red and green collapsing for a protanope while blue stays blue.
    [Theory]
    [InlineData(50.0, 2.6772, -79.7751, 50.0, 0.0, -82.7485, 2.0425)]
    [InlineData(50.0, -1.3802, -84.2814, 50.0, 0.0, -82.7485, 1.0000)]
    [InlineData(50.0, 2.5, 0.0, 50.0, 0.0, -2.5, 4.3065)]
    [InlineData(50.0, 2.5, 0.0, 73.0, 25.0, -18.0, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void The_colour_difference_matches_the_published_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, DeltaE2000((l1, a1, b1), (l2, a2, b2)), 3);

    [Fact]
    public void The_simulation_merges_what_a_protanope_confuses_and_keeps_what_they_see()
    {
        var red = Color.FromHex(0xFF0000);
        var green = Color.FromHex(0x006B00);
        Assert.True(DeltaE2000(Lab(red, Vision.Normal), Lab(green, Vision.Normal)) > 20);
        Assert.True(DeltaE2000(Lab(red, Vision.Protanopia), Lab(green, Vision.Protanopia)) < 8);
        var blue = Color.FromHex(0x2050E0);
        Assert.True(DeltaE2000(Lab(blue, Vision.Protanopia), Lab(Color.FromHex(0xE0C020), Vision.Protanopia)) > 40);
    }

    private static double ToLinear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    /// <summary>CIELAB (D65) of a display colour as seen with the given vision.</summary>
    private static (double L, double a, double b) Lab(Color c, Vision vision)
    {
        var m = vision switch { Vision.Protanopia => Protan, Vision.Deuteranopia => Deutan, _ => Identity };
        double r = ToLinear(c.R), g = ToLinear(c.G), b = ToLinear(c.B);
        double sr = Math.Clamp(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b, 0, 1);
        double sg = Math.Clamp(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b, 0, 1);
        double sb = Math.Clamp(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b, 0, 1);
        double x = 0.4124564 * sr + 0.3575761 * sg + 0.1804375 * sb;
        double y = 0.2126729 * sr + 0.7151522 * sg + 0.0721750 * sb;
        double z = 0.0193339 * sr + 0.1191920 * sg + 0.9503041 * sb;
        static double F(double t) => t > 216.0 / 24389.0 ? Math.Cbrt(t) : (24389.0 / 27.0 * t + 16.0) / 116.0;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    private static double Deg(double rad) => rad * 180.0 / Math.PI;
    private static double Rad(double deg) => deg * Math.PI / 180.0;

    /// <summary>CIEDE2000 colour difference (kL = kC = kH = 1).</summary>
    private static double DeltaE2000((double L, double a, double b) x, (double L, double a, double b) y)
    {
        double c1 = Math.Sqrt(x.a * x.a + x.b * x.b), c2 = Math.Sqrt(y.a * y.a + y.b * y.b);
        double cMean = (c1 + c2) / 2;
        double c7 = Math.Pow(cMean, 7);
        double g = 0.5 * (1 - Math.Sqrt(c7 / (c7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * x.a, a2 = (1 + g) * y.a;
        double cp1 = Math.Sqrt(a1 * a1 + x.b * x.b), cp2 = Math.Sqrt(a2 * a2 + y.b * y.b);
        double h1 = cp1 == 0 ? 0 : (Deg(Math.Atan2(x.b, a1)) + 360) % 360;
        double h2 = cp2 == 0 ? 0 : (Deg(Math.Atan2(y.b, a2)) + 360) % 360;

        double dL = y.L - x.L, dC = cp2 - cp1;
        double dh = 0;
        if (cp1 * cp2 != 0)
        {
            dh = h2 - h1;
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(cp1 * cp2) * Math.Sin(Rad(dh / 2));

        double lMean = (x.L + y.L) / 2, cpMean = (cp1 + cp2) / 2;
        double hMean;
        if (cp1 * cp2 == 0) hMean = h1 + h2;
        else if (Math.Abs(h1 - h2) <= 180) hMean = (h1 + h2) / 2;
        else hMean = h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;

        double t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean))
                   + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cp7 = Math.Pow(cpMean, 7);
        double rc = 2 * Math.Sqrt(cp7 / (cp7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * Math.Pow(lMean - 50, 2) / Math.Sqrt(20 + Math.Pow(lMean - 50, 2));
        double sc = 1 + 0.045 * cpMean;
        double sh = 1 + 0.015 * cpMean * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        double kl = dL / sl, kc = dC / sc, kh = dH / sh;
        return Math.Sqrt(kl * kl + kc * kc + kh * kh + rt * kc * kh);
    }
}
