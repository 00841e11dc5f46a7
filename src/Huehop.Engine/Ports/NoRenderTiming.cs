namespace Huehop.Engine;

/// <summary>GPU timing switched off (a host that draws nothing): no start function, so timing never begins.</summary>
public sealed class NoRenderTiming : IRenderTimingPlugin
{
    public RenderEventFunc? GetStartTimingFunc() => null;
    public RenderEventFunc? GetEndTimingFunc() => null;
    public float GetTiming() => 0f;
    public void SetDebugFunction(Action<string>? callback) { }
}
