/*
 * Checks that CodeWarmUp leaves nothing for the JIT to compile, and no type-check cache to grow,
 * once play begins. The first two tests prepare this assembly, build their objects, read the
 * runtime's count of methods compiled on the current thread, make one batch of calls and demand
 * that the count has not moved. The nested types exist to be called through CallAll and
 * CallTheRest, each covering a kind of method or dispatch. The third test fills the cache and
 * reads its size by reflection.
 */
using System.Runtime.CompilerServices;

namespace Huehop.Engine.Tests;

public sealed class CodeWarmUpTests
{
    private abstract class Shape
    {
        public abstract int Corners(int scale);
        public virtual int Sides(int scale) => 2 * scale;
    }

    private interface IPainted
    {
        int Paint(string colour);
    }

    private sealed class Square : Shape, IPainted
    {
        /// <summary>
        /// Any int % 1 is 0, so the result is 4 * scale, 8 for a scale of 2.
        /// </summary>
        public override int Corners(int scale) => 4 * scale + Environment.ProcessorCount % 1;
        public override int Sides(int scale) => 4 * scale;
        public int Paint(string colour) => colour.Length + 1;
        public int Plain(int x) => x * 3;
    }

    // Signatures no ready-made delegate type takes: a span, a reference, a struct's own override.
    private interface ISink
    {
        int Take(ReadOnlySpan<byte> data, ref int seen);
    }

    private sealed class Sink : ISink
    {
        public int Take(ReadOnlySpan<byte> data, ref int seen) => seen += data.Length + 1;
    }

    private readonly struct Tile(int x)
    {
        public override int GetHashCode() => x * 31 + 7;
    }

    // A generic type over classes: every such instantiation shares one compiled body.
    private sealed class Shelf<T> where T : class
    {
        private readonly Stack<T> _items = new();
        /// <summary>
        /// The count is taken after the push, so the first item put on a shelf gives 10.
        /// </summary>
        public int Put(T item) { _items.Push(item); return _items.Count * 10; }
    }

    /// <summary>
    /// Kept out of line so that the parameter types stand: Corners and Sides are called through
    /// Shape and Paint through IPainted, with nothing here showing that all three arguments are one
    /// Square.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int CallAll(Shape s, IPainted p, Square q) => s.Corners(2) + s.Sides(3) + p.Paint("red") + q.Plain(5);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int CallTheRest(ISink sink, Tile tile, Shelf<string> shelf)
    {
        int seen = 0;
        return sink.Take([1, 2, 3], ref seen) + tile.GetHashCode() + shelf.Put("a");
    }

    [Fact]
    [Trait("Category", "Canary")]
    public void Overrides_and_interface_methods_are_compiled_before_their_first_call()
    {
        Assert.True(CodeWarmUp.Prepare(typeof(CodeWarmUpTests).Assembly) > 0);
        var square = new Square();
        // Read after the square is built, so its constructor is not counted, and for this thread
        // alone, so that compiling on background threads cannot disturb the difference.
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        int result = CallAll(square, square, square);
        long compiledByTheCalls = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        // Corners(2) is 8, the overridden Sides(3) is 12 where the base would give 6, "red" gives
        // 3 + 1 and Plain(5) gives 15.
        Assert.Equal(8 + 12 + 4 + 15, result);
        Assert.Equal(0, compiledByTheCalls);
    }

    [Fact]
    [Trait("Category", "Canary")]
    public void Methods_with_spans_or_references_struct_overrides_and_generic_classes_are_compiled_too()
    {
        // Prepared here as well, so the test does not depend on the other one having run first.
        CodeWarmUp.Prepare(typeof(CodeWarmUpTests).Assembly);
        var sink = new Sink();
        var tile = new Tile(2);
        var shelf = new Shelf<string>();
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        int result = CallTheRest(sink, tile, shelf);
        long compiledByTheCalls = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        // Three bytes added to a seen of 0 give 4, the tile gives 2 * 31 + 7 = 69 and the first
        // Put gives 10.
        Assert.Equal(4 + 69 + 10, result);
        Assert.Equal(0, compiledByTheCalls);
    }

    /// <summary>The entries of the runtime's type-check cache, read from where .NET 10 keeps it.</summary>
    private static int TypeCheckCacheEntries()
    {
        // A missing type and a missing field both end as null here, so the one assertion below
        // reports either.
        var field = typeof(object).Assembly.GetType("System.Runtime.CompilerServices.CastHelpers")
            ?.GetField("s_table", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static);
        Assert.True(field is not null, "the runtime's type-check cache is no longer where the start-up warm-up can be checked; look at CodeWarmUp.FillTypeCheckCache again");
        // The table is a flat int array: 4096 entries and the bookkeeping slot take 4097 * 24 / 4
        // = 24582 ints.
        var table = (int[])field!.GetValue(null)!;
        // One 24-byte entry per slot, and one slot of bookkeeping.
        return table.Length * sizeof(int) / 24 - 1;
    }

    [Fact]
    [Trait("Category", "Canary")]
    public void Start_up_takes_the_type_check_cache_to_its_full_size_so_play_never_grows_it()
    {
        int checks = CodeWarmUp.FillTypeCheckCache(typeof(CodeWarmUp).Assembly);
        Assert.InRange(checks, 1, CodeWarmUp.TypeCheckBudget);
        Assert.Equal(4096, TypeCheckCacheEntries());
    }
}
