using System.Numerics;

namespace Huehop.Engine.Tests;

/// <summary>
/// A canvas on the default 540×960 window: the 1080×1920 canvas is drawn at half size, so a canvas
/// point (x, y) is the screen point (x/2, y/2).
/// </summary>
internal sealed class UiFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly Runtime Rt;
    public readonly GameObject Canvas;

    public UiFixture(int sortingOrder = 0)
    {
        Rt = Fx.NewRuntime();
        Canvas = NewCanvas(sortingOrder);
    }

    public GameObject NewCanvas(int sortingOrder)
    {
        var go = new GameObject(Rt, "canvas" + sortingOrder);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    public static Vector2 Screen(float canvasX, float canvasY) => new(canvasX / 2f, canvasY / 2f);

    /// <summary>An element whose top-left corner and size are given in canvas units, relative to its parent's corner.</summary>
    public GameObject Node(string name, Transform? parent, float x, float y, float w, float h)
    {
        var go = new GameObject(Rt, name);
        go.transform.SetParent(parent ?? Canvas.transform, false);
        var r = go.AddComponent<UIRect>();
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.Zero;
        r.offsetMin = new Vector2(x, y);
        r.offsetMax = new Vector2(x + w, y + h);
        return go;
    }

    public Button Button(string name, Transform? parent, float x, float y, float w, float h, Action? onClick = null)
    {
        var go = Node(name, parent, x, y, w, h);
        var face = go.AddComponent<Image>();
        face.color = new Color(0.2f, 0.6f, 1f);
        var b = go.AddComponent<Button>();
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    public TouchReader AddReader() => new GameObject(Rt, "gameplay").AddComponent<TouchReader>();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Rt.Step(Dt);
    }

    /// <summary>Finger down at the first point, through the others one frame each, then up at the last.</summary>
    public void Press(params Vector2[] path)
    {
        foreach (var p in path)
        {
            Rt.Input.SetFinger(p);
            Step();
        }
        Rt.Input.ReleaseFinger();
        Step();
    }

    public void Dispose() => Rt.Dispose();
}

/// <summary>Reads the one touch the way the game's platform and its resume tap do.</summary>
internal sealed class TouchReader : Behaviour
{
    public int FramesTouched;
    public float TravelX;
    public int Taps;

    protected internal override void Update()
    {
        if (Input.GetMouseButtonDown(0)) Taps++;
        if (Input.touchCount == 0) return;
        FramesTouched++;
        TravelX += Input.GetTouch(0).DeltaPosition.X;
    }
}
