using System.Runtime.CompilerServices;
using Huehop.Engine;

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
        public override int Corners(int scale) => 4 * scale + Environment.ProcessorCount % 1;
        public override int Sides(int scale) => 4 * scale;
        public int Paint(string colour) => colour.Length + 1;
        public int Plain(int x) => x * 3;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int CallAll(Shape s, IPainted p, Square q) => s.Corners(2) + s.Sides(3) + p.Paint("red") + q.Plain(5);

    [Fact]
    public void Overrides_and_interface_methods_are_compiled_before_their_first_call()
    {
        Assert.True(CodeWarmUp.Prepare(typeof(CodeWarmUpTests).Assembly) > 0);
        var square = new Square();
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        int result = CallAll(square, square, square);
        long compiledByTheCalls = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        Assert.Equal(8 + 12 + 4 + 15, result);
        Assert.Equal(0, compiledByTheCalls);
    }
}
