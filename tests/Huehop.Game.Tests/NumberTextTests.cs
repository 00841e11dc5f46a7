/*
 * Checks that NumberText joins a prefix and a number correctly inside and outside its cache, and
 * that a warmed text is handed out again without allocating.
 */
namespace Huehop.Game.Tests;

public sealed class NumberTextTests
{
    [Theory]
    [InlineData("Best\n", 157)]
    [InlineData("Best ", 0)]
    [InlineData("+", 1999)]   // the last cached number
    [InlineData("+", 2000)]   // past the cache: still right, made each time
    [InlineData("Best ", -3)] // never shown, but never wrong either
    [InlineData("", 42)]
    public void A_prefixed_number_reads_as_the_prefix_then_the_number(string prefix, int n) =>
        Assert.Equal(prefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture), NumberText.Of(prefix, n));

    [Fact]
    public void Prefixes_keep_separate_texts_and_a_warmed_label_costs_nothing_to_show()
    {
        NumberText.Warm("Coins: ", 50);
        Assert.NotEqual(NumberText.Of("Best ", 7), NumberText.Of("+", 7));

        // Only this thread's allocations are counted, so tests on other threads can't disturb the
        // result. Keep everything but the two lookups out of the measured stretch.
        long before = GC.GetAllocatedBytesForCurrentThread();
        string a = NumberText.Of("Coins: ", 37);
        string b = NumberText.Of("Coins: ", 37);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(a, b);
        Assert.Equal("Coins: 37", a);
    }
}
