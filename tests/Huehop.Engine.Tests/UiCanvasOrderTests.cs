using System.Numerics;

namespace Huehop.Engine.Tests;

/// <summary>
/// The canvases are drawn in one order and a press goes through the same order: whatever canvas is
/// drawn on top at a spot is the one that takes the press there.
/// </summary>
public class UiCanvasOrderTests
{
    private static readonly Vector2 Middle = UiFixture.Screen(540, 960);

    /// <summary>A canvas with one button over the whole screen, both named after the canvas.</summary>
    private static (Canvas canvas, Button button) FullScreen(UiFixture ui, string name, int sortingOrder)
    {
        var go = new GameObject(ui.Rt, name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var button = ui.Button(name, go.transform, 0, 0, 1080, 1920);
        return (canvas, button);
    }

    /// <summary>The names of the active canvases in drawing order, bottom first, leaving out the fixture's own.</summary>
    private static string[] Drawn(UiFixture ui)
    {
        var names = new List<string>();
        foreach (var c in ui.Rt.UI.drawOrder)
            if (!c.IsDestroyed && c.gameObject.activeInHierarchy && c.gameObject != ui.Canvas) names.Add(c.gameObject.name);
        return names.ToArray();
    }

    /// <summary>
    /// The canvases a press in the middle reaches, top first: the top one's button, then with that canvas
    /// switched off the next one's, and so on. Every canvas is switched back on afterwards.
    /// </summary>
    private static string[] HitFromTop(UiFixture ui, IReadOnlyDictionary<string, Canvas> canvases)
    {
        var hits = new List<string>();
        var off = new List<GameObject>();
        while (ui.Rt.UI.HitTest(Middle) is { } b)
        {
            hits.Add(b.gameObject.name);
            var go = canvases[b.gameObject.name].gameObject;
            go.SetActive(false);
            off.Add(go);
        }
        foreach (var go in off) go.SetActive(true);
        hits.Reverse();
        return hits.ToArray();
    }

    public static TheoryData<int[], string> Orders => new()
    {
        // sorting orders of canvases c0, c1, … in creation order; the drawing order, bottom first
        { new[] { 0 }, "c0" },
        { new[] { 0, 1, 2 }, "c0 c1 c2" },
        { new[] { 2, 1, 0 }, "c2 c1 c0" },
        { new[] { 1, 1, 1 }, "c0 c1 c2" },               // equal orders: creation order
        { new[] { 5, -1, 5, 3 }, "c1 c3 c0 c2" },
        { new[] { 10, 0, 10, 0, 5 }, "c1 c3 c4 c0 c2" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_press_goes_through_the_canvases_in_the_order_they_are_drawn(int[] sortingOrders, string expected)
    {
        using var ui = new UiFixture();
        var canvases = new Dictionary<string, Canvas>();
        for (int i = 0; i < sortingOrders.Length; i++) canvases["c" + i] = FullScreen(ui, "c" + i, sortingOrders[i]).canvas;

        Assert.Equal(expected, string.Join(' ', Drawn(ui)));
        Assert.Equal(Drawn(ui), HitFromTop(ui, canvases));
    }

    public enum Change { Raised, Lowered, TiedWithAYounger, Added, Destroyed, SwitchedOff }

    [Theory]
    [InlineData(Change.Raised, "b c a")]
    [InlineData(Change.Lowered, "c a b")]
    [InlineData(Change.TiedWithAYounger, "b a c")]
    [InlineData(Change.Added, "a b d c")]
    [InlineData(Change.Destroyed, "a c")]
    [InlineData(Change.SwitchedOff, "b c")]
    public void After_a_change_the_drawing_order_and_the_press_order_still_agree(Change change, string expected)
    {
        using var ui = new UiFixture();
        var canvases = new Dictionary<string, Canvas>
        {
            ["a"] = FullScreen(ui, "a", 0).canvas,
            ["b"] = FullScreen(ui, "b", 1).canvas,
            ["c"] = FullScreen(ui, "c", 2).canvas,
        };
        // Both orders are read once before the change, so nothing is left for the change to be the first to sort.
        Assert.Equal("a b c", string.Join(' ', Drawn(ui)));
        Assert.Equal("c", ui.Rt.UI.HitTest(Middle)?.gameObject.name);

        switch (change)
        {
            case Change.Raised: canvases["a"].sortingOrder = 3; break;
            case Change.Lowered: canvases["c"].sortingOrder = -1; break;
            // Made equal to a canvas created after it: it stays below that one.
            case Change.TiedWithAYounger: canvases["a"].sortingOrder = 2; break;
            case Change.Added: canvases["d"] = FullScreen(ui, "d", 1).canvas; break;
            case Change.Destroyed: Behaviour.Destroy(canvases["b"].gameObject); break;
            case Change.SwitchedOff: canvases["a"].gameObject.SetActive(false); break;
        }

        Assert.Equal(expected, string.Join(' ', Drawn(ui)));
        Assert.Equal(Drawn(ui), HitFromTop(ui, canvases));
        // And still so once the frame is over and a destroyed canvas is really gone.
        ui.Step();
        Assert.Equal(expected, string.Join(' ', Drawn(ui)));
        Assert.Equal(Drawn(ui), HitFromTop(ui, canvases));
    }

    [Fact]
    public void Reading_the_order_and_hit_testing_allocate_nothing_while_the_canvases_stay_as_they_are()
    {
        using var ui = new UiFixture();
        for (int i = 0; i < 6; i++) FullScreen(ui, "c" + i, 5 - i);
        _ = ui.Rt.UI.drawOrder;
        _ = ui.Rt.UI.HitTest(Middle);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int seen = 0;
        for (int frame = 0; frame < 100; frame++)
        {
            var order = ui.Rt.UI.drawOrder;
            for (int i = 0; i < order.Count; i++) seen += order[i].sortingOrder;
            if (ui.Rt.UI.HitTest(Middle) is null) seen = -1;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(100 * (5 + 4 + 3 + 2 + 1), seen);
    }
}
