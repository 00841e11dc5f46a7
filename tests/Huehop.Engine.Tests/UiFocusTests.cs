namespace Huehop.Engine.Tests;

/// <summary>Keyboard and gamepad focus: which button of the topmost screen it is on, how keys move it and what they press.</summary>
public class UiFocusTests
{
    /// <summary>
    /// A menu like the game's: a wide button at the top, then a row of three (left, middle = primary, right),
    /// each 200×200 canvas units, and a button inside a short scroll view at the bottom, scrolled out of sight.
    /// </summary>
    private sealed class Menu : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly Button Top, Left, Middle, Right, Far;
        public readonly ScrollView List;
        public readonly List<string> Clicks = new();

        public Menu()
        {
            Top = Ui.Button("top", null, 340, 100, 400, 200, () => Clicks.Add("top"));
            Left = Ui.Button("left", null, 100, 800, 200, 200, () => Clicks.Add("left"));
            Middle = Ui.Button("middle", null, 440, 800, 200, 200, () => Clicks.Add("middle"));
            Right = Ui.Button("right", null, 780, 800, 200, 200, () => Clicks.Add("right"));
            Middle.isPrimary = true;
            var view = Ui.Node("list", null, 100, 1400, 880, 300);
            List = view.AddComponent<ScrollView>();
            var content = Ui.Node("content", view.transform, 0, 0, 880, 1200);
            List.content = content.GetComponent<UIRect>();
            Far = Ui.Button("far", content.transform, 340, 900, 200, 200, () => Clicks.Add("far"));
        }

        public void Key(KeyCode key, bool shift = false)
        {
            Ui.Rt.Input.SetShiftHeld(shift);
            Ui.Rt.Input.PressKey(key);
            Ui.Step();
            Ui.Rt.Input.SetShiftHeld(false);
        }

        public void Enter()
        {
            Ui.Rt.Input.PressPrimary();
            Ui.Step();
        }

        public string? Focused => Ui.Rt.UI.UpdateFocus()?.name;

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void A_screen_opens_with_the_focus_on_its_auto_focus_button_else_its_primary_one_else_nowhere()
    {
        using var m = new Menu();
        Assert.Equal("middle", m.Focused);
        m.Right.autoFocus = true;
        m.Top.autoFocus = true;
        m.Middle.gameObject.SetActive(false); // the focused one goes: the first auto-focus one in reading order takes it
        Assert.Equal("top", m.Focused);

        using var bare = new UiFixture();
        bare.Button("plain", null, 100, 100, 200, 200);
        Assert.Null(bare.Rt.UI.UpdateFocus());
    }

    [Theory]
    [InlineData(KeyCode.Tab, false, new[] { "far", "top", "left", "middle" })]          // reading order, round from the last
    [InlineData(KeyCode.Tab, true, new[] { "left", "top", "far", "right" })]            // Shift+Tab, the other way
    [InlineData(KeyCode.LeftArrow, false, new[] { "left", "left" })]                    // nothing further left: it stays
    [InlineData(KeyCode.UpArrow, false, new[] { "top", "top" })]
    [InlineData(KeyCode.DownArrow, false, new[] { "far", "far" })]                       // into the scroll view
    public void Tab_walks_the_buttons_in_reading_order_and_the_arrows_go_to_the_nearest_one_that_way(KeyCode key, bool shift, string[] expected)
    {
        using var m = new Menu();
        m.Focused?.ToString();
        if (key == KeyCode.Tab && !shift) m.Key(KeyCode.Tab); // middle → right first
        var seen = new List<string?>();
        foreach (var _ in expected)
        {
            m.Key(key, shift);
            seen.Add(m.Focused);
        }
        Assert.Equal(expected, seen);
        Assert.Empty(m.Clicks); // moving the focus presses nothing
    }

    [Fact]
    public void Enter_presses_the_focused_button_and_a_button_focused_inside_a_scroll_view_is_scrolled_into_sight()
    {
        using var m = new Menu();
        m.Key(KeyCode.DownArrow);
        Assert.Equal("far", m.Focused);
        m.Ui.Step();
        var view = m.List.GetComponent<UIRect>()!.screenRect;
        var far = m.Far.rect!.screenRect;
        Assert.True(far.y >= view.y && far.y + far.height <= view.y + view.height, $"the focused button {far} is inside the list {view}");
        m.Enter();
        m.Key(KeyCode.RightArrow); // the right button lies more up than right of it: the focus stays
        m.Key(KeyCode.UpArrow);
        m.Enter();
        Assert.Equal(new[] { "far", "middle" }, m.Clicks);
    }

    [Fact]
    public void A_pop_up_takes_the_focus_and_gives_it_back_and_Escape_presses_its_cancel_button_only()
    {
        using var m = new Menu();
        m.Key(KeyCode.RightArrow);
        Assert.Equal("right", m.Focused);

        var layer = m.Ui.NewCanvas(10);
        var popUp = m.Ui.Node("popUp", layer.transform, 140, 500, 800, 800);
        popUp.AddComponent<ModalGroup>();
        var ok = m.Ui.Button("ok", popUp.transform, 100, 500, 250, 150, () => m.Clicks.Add("ok"));
        var close = m.Ui.Button("close", popUp.transform, 450, 500, 250, 150, () => m.Clicks.Add("close"));
        close.isCancel = true;
        close.autoFocus = true;
        close.gameObject.SetActive(false); // closable only after its countdown
        var reader = new GameObject(m.Ui.Rt, "back reader").AddComponent<KeyReader>();

        Assert.Null(m.Focused); // nothing under the pop-up is focused, and nothing on it asks for the focus yet
        m.Key(KeyCode.Escape);
        Assert.Equal(1, reader.Escapes); // no close control yet: back stays the game's
        m.Enter();
        Assert.Empty(m.Clicks);          // the primary key is kept from the screen under the pop-up

        close.gameObject.SetActive(true);
        Assert.Equal("close", m.Focused);
        m.Key(KeyCode.Tab);
        Assert.Equal("ok", m.Focused);
        m.Key(KeyCode.Backspace);
        m.Key(KeyCode.Escape);
        Assert.Equal(new[] { "close", "close" }, m.Clicks);
        Assert.Equal(1, reader.Escapes); // the close control took both keys

        popUp.SetActive(false);
        Assert.Equal("right", m.Focused); // back where it was before the pop-up
    }

    [Fact]
    public void While_the_ball_is_in_play_the_arrows_and_Tab_move_no_focus_and_Enter_taps_the_screen()
    {
        using var m = new Menu();
        var reader = m.Ui.AddReader();
        m.Ui.Rt.UI.turnKeysToGame = true;
        m.Middle.gameObject.SetActive(false); // the menu's play control is gone once the run starts
        m.Key(KeyCode.RightArrow);
        m.Key(KeyCode.Tab);
        Assert.Null(m.Focused);
        m.Enter();
        Assert.Empty(m.Clicks);
        Assert.Equal(1, reader.Taps);

        // Turn keys held turn the game, but not under a pop-up.
        m.Ui.Rt.Input.SetTurnHeld(left: false, right: true);
        m.Ui.Step();
        float turned = reader.TravelX;
        Assert.True(turned > 0f);
        var layer = m.Ui.NewCanvas(10);
        var popUp = m.Ui.Node("popUp", layer.transform, 140, 500, 800, 800);
        popUp.AddComponent<ModalGroup>();
        var resume = m.Ui.Button("resume", popUp.transform, 100, 500, 600, 150, () => m.Clicks.Add("resume"));
        resume.isPrimary = true;
        m.Ui.Step(5);
        Assert.Equal(turned, reader.TravelX);
        m.Ui.Rt.Input.SetTurnHeld(false, false);
        Assert.Equal("resume", m.Focused); // a pop-up's buttons take the focus even in play
        m.Enter();
        Assert.Equal(new[] { "resume" }, m.Clicks);
    }

    [Fact]
    public void The_ring_shows_after_a_key_and_hides_after_a_press_of_the_pointer()
    {
        using var m = new Menu();
        m.Focused?.ToString();
        Assert.True(m.Ui.Rt.UI.focusVisible);
        m.Ui.Press(UiFixture.Screen(540, 1900));
        Assert.False(m.Ui.Rt.UI.focusVisible);
        Assert.Equal("middle", m.Focused); // still there for Enter, only not drawn
        m.Key(KeyCode.Tab);
        Assert.True(m.Ui.Rt.UI.focusVisible);
    }

    private sealed class KeyReader : Behaviour
    {
        public int Escapes;

        protected internal override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) Escapes++;
        }
    }
}
