namespace Huehop.Engine;

/// <summary>
/// A GPU-timing plugin: it measures how long the graphics device spends on one frame's drawing. The
/// start and end callbacks are issued as render events (<see cref="GL.IssuePluginEvent"/>) and run by the
/// host's renderer around the frame's drawing; <see cref="GetTiming"/> is read on the main thread.
/// </summary>
public interface IRenderTimingPlugin
{
    /// <summary>The callback that starts a measurement, or null when this host cannot time its drawing.</summary>
    RenderEventFunc? GetStartTimingFunc();
    /// <summary>The callback that ends a measurement, or null when this host cannot time its drawing.</summary>
    RenderEventFunc? GetEndTimingFunc();
    /// <summary>The latest finished measurement in seconds; 0 until one has finished.</summary>
    float GetTiming();
    /// <summary>Where the plugin sends its debug messages from now on (null: nowhere).</summary>
    void SetDebugFunction(Action<string>? callback);
}
