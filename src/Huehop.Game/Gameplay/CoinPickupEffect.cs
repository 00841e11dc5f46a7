using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Content;

namespace Huehop.Game;

/// <summary>
/// Makes a paid coin pickup seen: a coin pops where it was touched, flies up to the coin counter, and
/// the counter pulses as it lands. Finds the counter by name in the score panel; draws its flying coins
/// on top of the UI. A few flights can overlap; a pickup beyond those only pulses the counter.
/// </summary>
public sealed class CoinPickupEffect : Behaviour
{
    public const string CounterName = "Coins";
    public const string CounterIconName = "CoinIcon";
    public const string CanvasName = "UI";
    public const int MaxFlights = 4;

    private const float PopSeconds = 0.14f;
    private const float FlySeconds = 0.5f;
    private const float PulseSeconds = 0.3f;
    /// <summary>Canvas units: the coin starts small, pops past its flying size, then shrinks into the icon.</summary>
    private const float PopStartSize = 40f;
    private const float PopPeakSize = 130f;
    private const float FlySize = 96f;
    /// <summary>How far the flight path bows out, as a share of its length, so it reads as a toss.</summary>
    private const float FlightBow = 0.25f;
    private const float PulseGrowth = 0.4f;
    private static readonly Color PulseTint = Color.FromHex(0xFFD54A);

    private static CoinPickupEffect? s_instance;

    private struct Flight
    {
        public bool Active;
        public float Age;
        public Vector2 From;
        public Image Image;
        public UIRect Rect;
    }

    private readonly Flight[] _flights = new Flight[MaxFlights];
    private Canvas? _canvas;
    private Text? _counter;
    private UIRect? _counterIcon;
    private float _counterFontSize;
    private Color _counterColor;
    private Vector2 _iconMin, _iconMax;
    private float _pulse = -1f;

    public static CoinPickupEffect? Instance => FindCached(ref s_instance);

    internal static void ResetStatics() => s_instance = null;

    /// <summary>Flights now in the air.</summary>
    public int ActiveFlights
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _flights.Length; i++) if (_flights[i].Active) n++;
            return n;
        }
    }

    /// <summary>True while the counter is pulsing.</summary>
    public bool IsPulsing => _pulse >= 0f;

    /// <summary>The flying coin of a flight slot, for the screen to be checked.</summary>
    internal Image? FlightImage(int slot) => _flights[slot].Image;

    protected override void Start()
    {
        var canvasObject = runtime.Scene.Find(CanvasName);
        _canvas = canvasObject?.GetComponent<Canvas>();
        if (canvasObject is null) return;
        for (int i = 0; i < _flights.Length; i++)
        {
            var go = new GameObject(runtime, "FlyingCoin");
            go.transform.SetParent(canvasObject.transform, false);
            var rect = go.AddComponent<UIRect>();
            var image = go.AddComponent<Image>();
            image.sprite = Icons.Coin;
            image.enabled = false;
            _flights[i] = new Flight { Rect = rect, Image = image };
        }
    }

    /// <summary>A coin was picked up at <paramref name="worldPosition"/>: pop it there and send it to the counter.</summary>
    public void Play(Vector3 worldPosition)
    {
        FindCounter();
        if (_canvas is null) return;
        var cam = Camera.main;
        if (cam is null || !WorldToScreen(cam, worldPosition, out var screen)) { Pulse(); return; }
        for (int i = 0; i < _flights.Length; i++)
        {
            ref var f = ref _flights[i];
            if (f.Active || f.Image is null) continue;
            f.Active = true;
            f.Age = 0f;
            f.From = screen / _canvas.scale;
            f.Image.enabled = true;
            Place(ref f, f.From, PopStartSize);
            return;
        }
        Pulse();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (_canvas is not null)
        {
            float k = _canvas.scale;
            var target = CounterTarget(k);
            for (int i = 0; i < _flights.Length; i++)
            {
                ref var f = ref _flights[i];
                if (!f.Active) continue;
                f.Age += dt;
                if (f.Age < PopSeconds)
                {
                    float t = f.Age / PopSeconds;
                    // Up past its size and back a little, like a coin springing off the platform.
                    float s = t < 0.6f ? MathUtil.Lerp(PopStartSize, PopPeakSize, t / 0.6f) : MathUtil.Lerp(PopPeakSize, FlySize, (t - 0.6f) / 0.4f);
                    Place(ref f, f.From, s);
                    continue;
                }
                float u = Math.Clamp((f.Age - PopSeconds) / FlySeconds, 0f, 1f);
                float e = u * u * (3f - 2f * u);
                var path = target - f.From;
                var normal = new Vector2(-path.Y, path.X) * FlightBow;
                var at = f.From + path * e + normal * (4f * e * (1f - e));
                Place(ref f, at, MathUtil.Lerp(FlySize, TargetSize(), e));
                if (u >= 1f)
                {
                    f.Active = false;
                    f.Image.enabled = false;
                    Pulse();
                }
            }
        }

        if (_pulse >= 0f && _counter is not null)
        {
            _pulse += dt;
            float t = _pulse / PulseSeconds;
            if (t >= 1f || _counter.IsDestroyed)
            {
                _pulse = -1f;
                if (!_counter.IsDestroyed)
                {
                    _counter.fontSize = _counterFontSize;
                    _counter.color = _counterColor;
                }
                if (_counterIcon is not null && !_counterIcon.IsDestroyed) { _counterIcon.offsetMin = _iconMin; _counterIcon.offsetMax = _iconMax; }
            }
            else
            {
                // A quick swell that settles back: strongest at the start, gone at the end.
                float swell = MathF.Sin(MathF.PI * MathF.Sqrt(t)) * PulseGrowth;
                _counter.fontSize = _counterFontSize * (1f + swell);
                _counter.color = Color.Lerp(_counterColor, PulseTint, swell / PulseGrowth);
                if (_counterIcon is not null && !_counterIcon.IsDestroyed)
                {
                    var c = (_iconMin + _iconMax) / 2f;
                    _counterIcon.offsetMin = c + (_iconMin - c) * (1f + swell);
                    _counterIcon.offsetMax = c + (_iconMax - c) * (1f + swell);
                }
            }
        }
    }

    private void Pulse()
    {
        if (_counter is null) return;
        _pulse = 0f;
    }

    private void FindCounter()
    {
        if (_counter is null || _counter.IsDestroyed)
        {
            _counter = runtime.Scene.Find(CounterName)?.GetComponent<Text>();
            if (_counter is not null)
            {
                _counterFontSize = _counter.fontSize;
                _counterColor = _counter.color;
            }
        }
        if (_counterIcon is null || _counterIcon.IsDestroyed)
        {
            _counterIcon = runtime.Scene.Find(CounterIconName)?.GetComponent<UIRect>();
            if (_counterIcon is not null) { _iconMin = _counterIcon.offsetMin; _iconMax = _counterIcon.offsetMax; }
        }
    }

    /// <summary>The middle of the counter's coin icon (or of the counter), in canvas units.</summary>
    private Vector2 CounterTarget(float k)
    {
        if (_counterIcon is not null && !_counterIcon.IsDestroyed) return _counterIcon.screenRect.center / k;
        if (_counter is not null && !_counter.IsDestroyed) return _counter.screenRect.center / k;
        return new Vector2(runtime.Screen.width / k, 0f);
    }

    private float TargetSize() => _counterIcon is not null ? (_iconMax.X - _iconMin.X) : FlySize / 2f;

    private static void Place(ref Flight f, Vector2 centre, float size) => f.Rect.Place(Vector2.Zero, new Vector2(size, size), centre);

    /// <summary>Where a world point shows on the screen, in pixels from the top left; false when it is behind the camera.</summary>
    internal static bool WorldToScreen(Camera cam, Vector3 world, out Vector2 screen)
    {
        var t = cam.transform;
        var d = world - t.position;
        float z = Vector3.Dot(d, t.forward);
        screen = default;
        if (z <= cam.nearClip) return false;
        var s = cam.runtime.Screen;
        float aspect = s.width / (float)Math.Max(1, s.height);
        float tan = MathF.Tan(cam.fieldOfView * MathUtil.Deg2Rad / 2f);
        float nx = Vector3.Dot(d, t.right) / (z * tan * aspect);
        float ny = Vector3.Dot(d, t.up) / (z * tan);
        screen = new Vector2((nx + 1f) / 2f * s.width, (1f - ny) / 2f * s.height);
        return true;
    }
}
