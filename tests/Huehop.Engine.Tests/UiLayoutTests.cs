using System.Numerics;

namespace Huehop.Engine.Tests;

/// <summary>Grids of tiles, scroll views, and the rectangle cache under them.</summary>
public class UiLayoutTests
{
    public static TheoryData<int, float, int, RectF, RectF> Grids => new()
    {
        // columns (0: fit), grid width, which child, its rectangle in canvas units, the grid's own rectangle
        { 3, 1000f, 0, new RectF(120, 60, 200, 150), new RectF(100, 0, 1000, 60 + 2 * 150 + 20 + 40) },
        { 3, 1000f, 4, new RectF(120 + 220, 60 + 170, 200, 150), new RectF(100, 0, 1000, 60 + 2 * 150 + 20 + 40) },
        // 1000 wide less 40 of padding fits four 200-wide cells with 20 between (4*200 + 3*20 = 860 ≤ 960)
        { 0, 1000f, 3, new RectF(120 + 3 * 220, 60, 200, 150), new RectF(100, 0, 1000, 60 + 2 * 150 + 20 + 40) },
        { 0, 1000f, 4, new RectF(120, 60 + 170, 200, 150), new RectF(100, 0, 1000, 60 + 2 * 150 + 20 + 40) },
        // too narrow for one cell: still one column
        { 0, 100f, 2, new RectF(120, 60 + 2 * 170, 200, 150), new RectF(100, 0, 100, 60 + 5 * 150 + 4 * 20 + 40) },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void A_grid_places_its_shown_children_in_reading_order_and_fits_its_height(int columns, float width, int child, RectF expected, RectF gridRect)
    {
        using var ui = new UiFixture();
        var gridObject = ui.Node("grid", null, 100, 0, width, 10);
        var grid = gridObject.AddComponent<GridLayout>();
        grid.cellSize = new Vector2(200, 150);
        grid.spacing = new Vector2(20, 20);
        (grid.paddingLeft, grid.paddingTop, grid.paddingRight, grid.paddingBottom) = (20, 60, 20, 40);
        grid.columns = columns;
        var tiles = new List<GameObject>();
        for (int i = 0; i < 6; i++) tiles.Add(ui.Node("tile" + i, gridObject.transform, 0, 0, 1, 1));
        tiles[1].SetActive(false); // hidden tiles leave no gap
        ui.Step();

        var shown = tiles.Where(t => t.activeSelf).ToList();
        Assert.Equal(expected, shown[child].GetComponent<UIRect>()!.canvasRect);
        Assert.Equal(gridRect, gridObject.GetComponent<UIRect>()!.canvasRect);

        // A tile shown again takes its place back and pushes the rest along.
        tiles[1].SetActive(true);
        ui.Step();
        Assert.Equal(expected, tiles[child].GetComponent<UIRect>()!.canvasRect);
    }

    /// <summary>A 600×400 viewport at canvas (200, 400) over a grid of 20 tiles, 2 per row, 200 tall: 2000 of content.</summary>
    private sealed class Shop
    {
        public readonly ScrollView View;
        public readonly List<Button> Tiles = new();
        public readonly List<int> Clicks = new();

        public Shop(UiFixture ui)
        {
            var viewport = ui.Node("viewport", null, 200, 400, 600, 400);
            View = viewport.AddComponent<ScrollView>();
            var content = ui.Node("content", viewport.transform, 0, 0, 600, 10);
            var grid = content.AddComponent<GridLayout>();
            grid.cellSize = new Vector2(300, 200);
            View.content = content.GetComponent<UIRect>();
            for (int i = 0; i < 20; i++)
            {
                int n = i;
                Tiles.Add(ui.Button("tile" + i, content.transform, 0, 0, 1, 1, () => Clicks.Add(n)));
            }
            ui.Step();
        }
    }

    [Theory]
    [InlineData(-3f, 360f)]
    [InlineData(-100f, 1600f)]  // stops at the bottom: 2000 of content in 400 of viewport
    [InlineData(2f, 0f)]        // already at the top
    public void The_wheel_scrolls_the_view_under_the_mouse_and_stops_at_its_ends(float notches, float expected)
    {
        using var ui = new UiFixture();
        var shop = new Shop(ui);
        ui.Rt.Input.SetHover(UiFixture.Screen(500, 600));
        ui.Rt.Input.SetWheel(notches);
        ui.Step();
        Assert.Equal(new Vector2(0, expected), shop.View.scrollPosition);
        Assert.Equal(400f - expected, shop.Tiles[0].rect!.canvasRect.y);

        // The wheel away from the view scrolls nothing.
        ui.Rt.Input.SetHover(UiFixture.Screen(500, 1500));
        ui.Rt.Input.SetWheel(5f);
        ui.Step();
        Assert.Equal(new Vector2(0, expected), shop.View.scrollPosition);
    }

    public static TheoryData<float, float, int> Drags => new()
    {
        // finger travel upwards in canvas units, scroll position after, clicks on the first tile
        { 0f, 0f, 1 },
        { 20f, 0f, 1 },      // within the threshold: a click, the list stays put
        { 300f, 300f, 0 },   // a scroll: the content follows the finger, the tile does not click
        { 5000f, 1600f, 0 }, // stops at the end
        { -300f, 0f, 0 },    // dragging down at the top stays at the top, and is still no click
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Dragging_inside_a_scroll_view_scrolls_it_instead_of_clicking_a_tile(float up, float expected, int clicks)
    {
        using var ui = new UiFixture();
        var shop = new Shop(ui);
        var reader = ui.AddReader();
        var start = UiFixture.Screen(300, 500); // on tile 0
        ui.Press(start, start - new Vector2(0, up / 4f), start - new Vector2(0, up / 2f) , start - new Vector2(0, up / 2f));
        Assert.Equal(expected, shop.View.scrollPosition.Y, 3);
        Assert.Equal(clicks, shop.Clicks.Count(c => c == 0));
        Assert.Equal(0, reader.FramesTouched);
    }

    [Fact]
    public void A_tile_scrolled_out_of_the_viewport_cannot_be_pressed()
    {
        using var ui = new UiFixture();
        var shop = new Shop(ui);
        var reader = ui.AddReader();
        // Tile 4 lies at canvas y 800..1000, below the viewport's bottom edge (800).
        var below = UiFixture.Screen(300, 900);
        Assert.True(shop.Tiles[4].rect!.screenRect.Contains(below));
        ui.Press(below);
        Assert.Empty(shop.Clicks);
        Assert.Equal(1, reader.FramesTouched); // it was the play field's

        shop.View.scrollPosition = new Vector2(0, 400); // tile 4 moves up into view, tile 6 under where it was
        Assert.True(shop.Tiles[4].rect!.screenRect.Contains(UiFixture.Screen(300, 500)));
        ui.Press(UiFixture.Screen(300, 700));
        Assert.Equal(new[] { 6 }, shop.Clicks);
    }

    [Fact]
    public void A_rectangle_is_worked_out_again_only_when_its_layout_a_parent_or_the_screen_changes()
    {
        using var ui = new UiFixture();
        var panel = ui.Node("panel", null, 100, 100, 600, 600);
        var child = ui.Node("child", panel.transform, 50, 50, 100, 100).GetComponent<UIRect>()!;
        Assert.Equal(new RectF(75, 75, 50, 50), child.screenRect);
        int built = child.RecomputeCount;
        ui.Step(10);
        _ = child.screenRect;
        Assert.Equal(built, child.RecomputeCount);

        panel.GetComponent<UIRect>()!.offsetMin = new Vector2(300, 100); // the parent moves
        Assert.Equal(new RectF(175, 75, 50, 50), child.screenRect);

        ui.Rt.Screen.width = 1080; // the window grows: the canvas is drawn at full size
        ui.Rt.Screen.height = 1920;
        Assert.Equal(new RectF(350, 150, 100, 100), child.screenRect);

        var other = ui.Node("other", null, 0, 0, 1080, 1920);
        child.transform.SetParent(other.transform, false); // moved to another parent
        Assert.Equal(new RectF(50, 50, 100, 100), child.screenRect);
        built = child.RecomputeCount;
        ui.Step(3);
        _ = child.screenRect;
        Assert.Equal(built, child.RecomputeCount);
    }

    [Fact]
    public void Frames_of_a_shop_screen_being_scrolled_and_hovered_allocate_nothing()
    {
        using var ui = new UiFixture();
        var shop = new Shop(ui);
        var label = ui.Node("price", null, 0, 0, 300, 100).AddComponent<Text>();
        label.richText = true;
        label.wrap = true;
        label.text = "Costs 25 <color=#ffd54a>coins</color> each, forever";
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                ui.Rt.Input.SetHover(UiFixture.Screen(300 + i, 500));
                ui.Rt.Input.SetWheel(i % 2 == 0 ? -1f : 1f);
                ui.Step();
                label.Layout(ui.Rt.UI.textMetrics, 40f, 300f);
            }
            ui.Rt.Input.SetFinger(UiFixture.Screen(300, 600));
            for (int i = 0; i < n; i++)
            {
                ui.Rt.Input.SetFinger(UiFixture.Screen(300, 600 - i * 4));
                ui.Step();
            }
            ui.Rt.Input.ReleaseFinger();
            ui.Step();
        }
        Frames(20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
