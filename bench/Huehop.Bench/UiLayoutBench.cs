using System.Numerics;
using BenchmarkDotNet.Attributes;
using Huehop.Engine;

namespace Huehop.Bench;

/// <summary>
/// A screen of 30 buttons (a shop page's worth) laid out on the game's 1080×1920 reference canvas
/// in a 540×960 window: every button's screen rectangle, and a finger pressing and lifting over one.
/// </summary>
[MemoryDiagnoser]
public class UiLayoutBench
{
    private const int Columns = 5;
    private const int Rows = 6;
    public const int ButtonCount = Columns * Rows;

    private Runtime _rt = null!;
    private readonly UIRect[] _rects = new UIRect[ButtonCount];
    private Vector2 _lastButtonCentre;
    private int _clicks;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new RuntimeOptions { Seed = 1, ScreenWidth = 540, ScreenHeight = 960 });
        var canvas = new GameObject(_rt, "canvas");
        canvas.AddComponent<Canvas>();

        // Nested the way the game's screens are: a framed panel, one row group per row, then the tiles.
        var panel = Child(canvas.transform, "panel");
        panel.AddComponent<UIRect>().Stretch(60f, 300f, 60f, 200f);
        for (int row = 0; row < Rows; row++)
        {
            var rowGo = Child(panel.transform, "row" + row);
            float top = row / (float)Rows, bottom = (row + 1) / (float)Rows;
            var rowRect = rowGo.AddComponent<UIRect>();
            rowRect.anchorMin = new Vector2(0f, top);
            rowRect.anchorMax = new Vector2(1f, bottom);
            rowRect.offsetMin = new Vector2(0f, 8f);
            rowRect.offsetMax = new Vector2(0f, -8f);
            for (int col = 0; col < Columns; col++)
            {
                var tile = Child(rowGo.transform, $"tile{row}_{col}");
                var rect = tile.AddComponent<UIRect>();
                rect.anchorMin = new Vector2(col / (float)Columns, 0f);
                rect.anchorMax = new Vector2((col + 1) / (float)Columns, 1f);
                rect.offsetMin = new Vector2(10f, 0f);
                rect.offsetMax = new Vector2(-10f, 0f);
                tile.AddComponent<Image>();
                tile.AddComponent<Button>().onClick.AddListener(() => _clicks++);
                var label = Child(tile.transform, "label");
                label.AddComponent<UIRect>().Stretch(0f, 120f, 0f, 0f);
                label.AddComponent<Text>().text = "100";
                _rects[row * Columns + col] = rect;
            }
        }
        // The last button is the one the hit test reaches last: the worst case for a press.
        _lastButtonCentre = _rects[ButtonCount - 1].screenRect.center;
    }

    private GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(_rt, name);
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Every button's rectangle in screen pixels, as the UI drawer asks for them each frame.</summary>
    [Benchmark]
    public float LayoutAllButtons()
    {
        float sum = 0f;
        for (int i = 0; i < _rects.Length; i++)
        {
            var r = _rects[i].screenRect;
            sum += r.x + r.y + r.width + r.height;
        }
        return sum;
    }

    /// <summary>A finger goes down over a button and comes up over it: hit test, press, release and click.</summary>
    [Benchmark]
    public int PressAndRelease()
    {
        var input = _rt.Input;
        input.SetFinger(_lastButtonCentre);
        _rt.UI.ProcessPointer(input);
        input.EndFrame();
        input.ReleaseFinger();
        _rt.UI.ProcessPointer(input);
        input.EndFrame();
        return _clicks;
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();
}
