using Huehop.Engine;
using Huehop.Game.Content;

namespace Huehop.Game.Tests;

public class AppIconTests
{
    public static TheoryData<int> Sizes => new(AppIcon.Sizes);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_size_shows_the_ring_of_theme_colours_around_the_ball_on_a_rounded_tile(int size)
    {
        var icon = AppIcon.Draw(size);
        Assert.Equal((size, size), (icon.width, icon.height));
        var theme = ThemePalette.All[0];

        // The tile's rounded corners are see-through; its middle is opaque.
        Assert.Equal(0f, icon.GetPixel(0, 0).A);
        Assert.Equal(0f, icon.GetPixel(size - 1, size - 1).A);
        Assert.Equal(1f, icon.GetPixel(size / 2, size / 2).A);

        // Half-way across the ring, straight up and straight down: the first and fourth segment colours.
        int ringY = (int)(size / 2f * (1f - 0.62f));
        AssertNear(theme.Colors[0], icon.GetPixel(size / 2, ringY));
        AssertNear(theme.Colors[3], icon.GetPixel(size / 2, size - 1 - ringY));

        // The ball in the middle wears the top segment's colour: closer to it than to any other.
        var ball = icon.GetPixel(size / 2, size / 2);
        int nearest = 0;
        for (int i = 1; i < theme.Colors.Length; i++)
            if (Distance(theme.Colors[i], ball) < Distance(theme.Colors[nearest], ball)) nearest = i;
        Assert.Equal(0, nearest);
    }

    [Fact]
    public void Segments_are_parted_by_a_gap_of_sky()
    {
        const int size = 256;
        var icon = AppIcon.Draw(size);
        var theme = ThemePalette.All[0];
        // The border between the first two segments lies 30 degrees clockwise of straight up, half-way across the ring.
        float r = 0.62f * size / 2f;
        int x = (int)(size / 2f + r * MathF.Sin(MathF.PI / 6f));
        int y = (int)(size / 2f - r * MathF.Cos(MathF.PI / 6f));
        var gap = icon.GetPixel(x, y);
        foreach (var segment in theme.Colors) Assert.True(Distance(segment, gap) > 0.3f, $"the gap is segment-coloured: {gap}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void A_size_below_one_pixel_is_refused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.Draw(size));

    private static void AssertNear(Color expected, Color actual) =>
        Assert.True(Distance(expected, actual) < 0.03f, $"expected {expected}, got {actual}");

    private static float Distance(Color a, Color b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}
