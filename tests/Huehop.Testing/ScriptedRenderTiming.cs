using Huehop.Engine;

namespace Huehop.Testing;

/// <summary>
/// A GPU-timing plugin a test drives: whether it has a start function, the timing it reports, the debug
/// messages it sends; it keeps the render events it was called with, in order ("start:0", "end:0").
/// </summary>
public sealed class ScriptedRenderTiming : IRenderTimingPlugin
{
    private readonly RenderEventFunc _start, _end;
    private Action<string>? _debug;

    public ScriptedRenderTiming(bool supported = true)
    {
        this.Supported = supported;
        _start = id => Events.Add("start:" + id);
        _end = id => Events.Add("end:" + id);
    }

    public bool Supported { get; set; }
    /// <summary>What <see cref="GetTiming"/> answers, in seconds.</summary>
    public float Timing { get; set; }
    public List<string> Events { get; } = new();
    public int DebugFunctionsSet { get; private set; }

    public RenderEventFunc? GetStartTimingFunc() => Supported ? _start : null;
    public RenderEventFunc? GetEndTimingFunc() => Supported ? _end : null;
    public float GetTiming() => Timing;

    public void SetDebugFunction(Action<string>? callback)
    {
        DebugFunctionsSet++;
        _debug = callback;
    }

    /// <summary>Sends a debug message the way the plugin would, from whatever thread the test is on.</summary>
    public void SendDebug(string message) => _debug?.Invoke(message);
}
