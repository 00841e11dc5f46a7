using System.Collections;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// Brackets every frame's drawing with the GPU-timing plugin's start and end events and offers its latest
/// measurement to the frame-rate overlay. Where the host cannot time its drawing (headless, or a driver
/// without timer queries) the plugin has no start function and this switches itself off.
/// </summary>
public sealed class RenderTiming : Behaviour
{
    /// <summary>The plugin's debug messages arrive through this.</summary>
    public delegate void MyDelegate(string str);

    /// <summary>The most recently created one; the overlay reads its measurement.</summary>
    internal static RenderTiming? instance;

    /// <summary>Log the measurement once a second.</summary>
    public bool logTiming = true;
    /// <summary>The plugin's debug function has been registered for this object.</summary>
    public bool isInitialized;
    private Routine? loggingCoroutine;
    /// <summary>The one frame-end routine; switched off and on before it has seen a frame end, it is still the one.</summary>
    private Routine? _frameEnd;
    /// <summary>A start went to the plugin this frame and its end is still owed.</summary>
    private bool _endOwed;

    private MyDelegate? _debug;
    private Log? _log;
    private readonly WaitForSeconds _oneSecond = new(1f);

    private IRenderTimingPlugin Plugin => runtime.RenderTiming;

    /// <summary>The plugin offers a start function, so it can time this host's drawing.</summary>
    public bool isSupported => Plugin.GetStartTimingFunc() is not null;

    /// <summary>The plugin's latest render time, in seconds.</summary>
    public float deltaTime => Plugin.GetTiming();

    protected override void Awake() => instance = this;

    protected override void OnEnable()
    {
        if (!isSupported)
        {
            enabled = false;
            return;
        }
        if (!isInitialized)
        {
            // Kept in fields: the plugin holds the callback for as long as it runs, and may call it from any thread.
            _log = runtime.Log;
            _debug = DebugCallback;
            Plugin.SetDebugFunction(_debug.Invoke);
            isInitialized = true;
        }
        if (_frameEnd is not { IsRunning: true }) _frameEnd = StartCoroutine(FrameEnd());
        if (logTiming) loggingCoroutine = StartCoroutine(LogEverySecond());
    }

    protected override void LateUpdate()
    {
        var start = Plugin.GetStartTimingFunc();
        if (start is null || _endOwed) return;
        GL.IssuePluginEvent(start, 0);
        _endOwed = true;
    }

    /// <summary>
    /// Ends each frame's measurement once the frame is drawn, for as long as the behaviour stays enabled.
    /// The plugin pairs every start with one end, so a frame gets an end only when it got a start: not the
    /// frame in which the behaviour was switched on after its late step, and never a second one.
    /// </summary>
    private IEnumerator FrameEnd()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (_endOwed)
            {
                _endOwed = false;
                var end = Plugin.GetEndTimingFunc();
                if (end is not null) GL.IssuePluginEvent(end, 0);
            }
            if (!enabled) yield break;
        }
    }

    private IEnumerator LogEverySecond()
    {
        while (true)
        {
            yield return _oneSecond;
            Debug.Log($"Render time: {Plugin.GetTiming() * 1000f:F3} ms");
        }
    }

    protected override void OnDisable()
    {
        if (isSupported && loggingCoroutine is not null)
        {
            StopCoroutine(loggingCoroutine);
            loggingCoroutine = null;
        }
    }

    private void DebugCallback(string str) => _log?.Warning("RenderTimingPlugin: " + str);

    internal static void ResetStatics() => instance = null;
}
