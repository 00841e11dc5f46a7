using ETexture = Huehop.Engine.Texture2D;

namespace Huehop.Desktop.Tests;

public sealed class BackdropGridTests
{
    private static ETexture Sky(byte red)
    {
        var t = new ETexture(16, 32);
        for (int i = 0; i < t.pixels.Length; i += 4) { t.pixels[i] = red; t.pixels[i + 3] = 255; }
        return t;
    }

    [Fact]
    public void More_skies_than_slots_each_read_their_own_colours_and_a_new_one_allocates_nothing()
    {
        var grid = new BackdropGrid();
        var skies = Enumerable.Range(0, BackdropGrid.Slots + 3).Select(i => Sky((byte)(10 * i))).ToArray();
        foreach (var sky in skies) grid.GridOf(sky);

        // The first skies lost their slots to the later ones; seen again, they are sampled again, into a slot made at start.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var first = grid.GridOf(skies[0]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(first, c => Assert.Equal(0, c.R));
        for (int i = 0; i < skies.Length; i++) Assert.Equal(10 * i, grid.GridOf(skies[i])[0].R);
    }
}
