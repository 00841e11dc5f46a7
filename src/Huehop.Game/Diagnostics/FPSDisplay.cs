using System.Collections;
using System.Globalization;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The frame-rate overlay in the top-left corner: smoothed frame time with its frames per second and their
/// running average, the graphics API, and the GPU time of a frame's drawing. It also settles the target
/// frame rate: 60 at once, then, two seconds in, the average it measured during the second second. A target
/// of 0 (the overlay was hidden while it measured) means no cap: the host then draws as fast as it can.
/// </summary>
public sealed class FPSDisplay : Behaviour
{
    /// <summary>Two blanks after "fps)", one blank before the second line break: the overlay's exact layout.</summary>
    public const string Format = "{0:0.0} ms ({1:0.} fps)  ({2:0.} avg fps)\n{3} \nGPU Time {4:0.00}";
    private const float Smoothing = 0.1f;
    private const int StartFrameRate = 60;

    /// <summary>Exponentially smoothed real frame duration, in seconds.</summary>
    public float deltaTime;
    public bool show = true;
    public KeyCode toggleKey = KeyCode.None;
    public KeyCode resetKey = KeyCode.None;
    /// <summary>Samples in the running average.</summary>
    public int qty;
    /// <summary>Cumulative average of frames per second, shared by every overlay.</summary>
    public static float currentAvgFPS;
    public string graphicsAPI = "";
    /// <summary>The GPU time on the third line, in milliseconds.</summary>
    public float GPUTime;
    /// <summary>The largest GPU frame time read from a frame-timing query; only a Vulkan device has one, so on the desktop's OpenGL it stays 0.</summary>
    public float prevTiming;

    private readonly GUIStyle _style = new() { textColor = Color.White, alignment = TextAnchor.UpperLeft };
    // The text is written into this buffer every pass rather than into a new string.
    private readonly char[] _text = new char[256];
    private readonly WaitForSeconds _oneSecond = new(1f);

    protected override void Start()
    {
        show = false;
        graphicsAPI = runtime.Screen.graphicsDeviceType;
        runtime.Screen.targetFrameRate = StartFrameRate;
        StartCoroutine(Init());
    }

    /// <summary>Shows the overlay, discards the first second's samples and sets the target frame rate to the second second's average.</summary>
    public IEnumerator Init()
    {
        prevTiming = 0f;
        show = true;
        yield return _oneSecond;
        Reset();
        yield return _oneSecond;
        // Truncated toward zero: 59.7 becomes 59. A hidden overlay took no samples, so this can be 0: no cap.
        runtime.Screen.targetFrameRate = (int)currentAvgFPS;
    }

    public void Reset()
    {
        qty = 0;
        currentAvgFPS = 0f;
        prevTiming = 0f;
    }

    public float UpdateCumulativeMovingAverageFPS(float newFPS)
    {
        qty++;
        currentAvgFPS += (newFPS - currentAvgFPS) / qty;
        return currentAvgFPS;
    }

    protected override void Update()
    {
        deltaTime += (Time.unscaledDeltaTime - deltaTime) * Smoothing;
        if (toggleKey != KeyCode.None && Input.GetKeyDown(toggleKey)) show = !show;
        if (resetKey != KeyCode.None && Input.GetKeyDown(resetKey)) Reset();
    }

    protected override void OnGUI()
    {
        if (!show) return;
        int w = Screen.width, h = Screen.height;
        // The desktop draws with OpenGL; its GPU time comes from the timing plugin, in seconds. None present shows 0.
        var timing = RenderTiming.instance;
        GPUTime = timing ? timing!.deltaTime * 1000f : 0f;
        int size = 2 * h / 100;
        _style.fontSize = size;
        var rect = new RectF(0f, 0f, w, size);
        float ms = deltaTime * 1000f;
        float fps = 1f / deltaTime;
        float avg = UpdateCumulativeMovingAverageFPS(fps);
        GUI.Label(rect, Text(ms, fps, avg), _style);
    }

    /// <summary>The overlay's text in the current number format, as <see cref="Format"/> lays it out.</summary>
    internal ReadOnlyMemory<char> Text(float ms, float fps, float avg)
    {
        var culture = CultureInfo.CurrentCulture;
        if (_text.AsSpan().TryWrite(culture, $"{ms:0.0} ms ({fps:0.} fps)  ({avg:0.} avg fps)\n{graphicsAPI} \nGPU Time {GPUTime:0.00}", out int n))
            return _text.AsMemory(0, n);
        // An API name too long for the buffer: rare enough to pay for a string.
        return string.Format(culture, Format, ms, fps, avg, graphicsAPI, GPUTime).AsMemory();
    }

    internal static void ResetStatics() => currentAvgFPS = 0f;
}
