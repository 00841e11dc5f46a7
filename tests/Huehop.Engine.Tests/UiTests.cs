/*
 * Drives a runtime frame by frame to check when a UI button clicks and what behaviours read from
 * touch and key input. A test builds a canvas with a centred button through Menu, or attaches a
 * probe, then sets or releases the finger between calls to Step. An input change is followed by a
 * step before its effect is asserted, because the step is what processes it.
 */
using System.Numerics;

namespace Huehop.Engine.Tests;

public class UiTests
{
    private const float Dt = 1f / 60f;

    // The 540x960 window shows a 1080x1920 canvas at half size: a 200x100 button centred on the
    // canvas covers x 220..320, y 455..505 on screen.
    private static readonly Vector2 OnButton = new(270f, 480f);
    /// <summary>
    /// Only 2 pixels inside the upper limits of 320 and 505, so a hit area that is slightly too
    /// small or shifted shows up.
    /// </summary>
    private static readonly Vector2 OnButtonEdge = new(318f, 503f);
    private static readonly Vector2 OffButton = new(270f, 600f);

    /// <summary>
    /// Clicks counts onClick calls from construction on, so a test can compare totals without its
    /// own listener.
    /// </summary>
    private sealed class Menu
    {
        public readonly GameObject Canvas;
        public readonly Button Button;
        public int Clicks;

        public Menu(Runtime rt)
        {
            Canvas = new GameObject(rt, "canvas");
            Canvas.AddComponent<Canvas>();
            var go = new GameObject(rt, "play");
            go.transform.SetParent(Canvas.transform, false);
            // Sizes are canvas units: 200x100 becomes 100x50 pixels, and 540/2 ± 50 by 960/2 ± 25
            // gives the screen area noted above.
            go.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 100f));
            Button = go.AddComponent<Button>();
            Button.onClick.AddListener(() => Clicks++);
        }
    }

    /// <summary>
    /// The two WhileHeld cases are applied after the press has been processed, the others before
    /// the finger goes down. None is the control case, which must click.
    /// </summary>
    public enum Spoil { None, NotInteractable, ButtonHidden, CanvasHidden, NotInteractableWhileHeld, HiddenWhileHeld, Destroyed }

    [Theory]
    [InlineData(Spoil.None, 1)]
    [InlineData(Spoil.NotInteractable, 0)]
    [InlineData(Spoil.ButtonHidden, 0)]
    [InlineData(Spoil.CanvasHidden, 0)]
    [InlineData(Spoil.NotInteractableWhileHeld, 0)]
    [InlineData(Spoil.HiddenWhileHeld, 0)]
    [InlineData(Spoil.Destroyed, 0)]
    public void A_button_clicks_only_when_clickable_from_press_to_release(Spoil spoil, int expectedClicks)
    {
        using var rt = Fx.NewRuntime();
        var menu = new Menu(rt);
        if (spoil == Spoil.NotInteractable) menu.Button.interactable = false;
        if (spoil == Spoil.ButtonHidden) menu.Button.gameObject.SetActive(false);
        if (spoil == Spoil.CanvasHidden) menu.Canvas.SetActive(false);
        // The Button reference is still read after this, so isPressed must be false on a destroyed
        // button too.
        if (spoil == Spoil.Destroyed) Behaviour.Destroy(menu.Button.gameObject);

        rt.Input.SetFinger(OnButton);
        rt.Step(Dt);
        // The step above has already pressed the button, so these two spoil a press in progress.
        // The next step runs with the finger still down, before the release.
        if (spoil == Spoil.NotInteractableWhileHeld) menu.Button.interactable = false;
        if (spoil == Spoil.HiddenWhileHeld) menu.Button.gameObject.SetActive(false);
        rt.Step(Dt);
        Assert.Equal(0, menu.Clicks); // nothing until the finger comes up
        rt.Input.ReleaseFinger();
        rt.Step(Dt);
        // Extra frames with no input, so a click that arrived late or twice would be counted.
        Fx.Frames(rt, 2, Dt);

        Assert.Equal(expectedClicks, menu.Clicks);
        Assert.False(menu.Button.isPressed);
    }

    /// <summary>
    /// Each row is where the finger goes down, where it comes up, and the clicks expected.
    /// </summary>
    public static TheoryData<Vector2, Vector2, int> Paths => new()
    {
        { OnButton, OnButton, 1 },
        { OnButton, OnButtonEdge, 1 },   // slid within the button
        { OnButton, OffButton, 0 },      // slid off before letting go
        { OffButton, OnButton, 0 },      // went down elsewhere
        { OffButton, OffButton, 0 },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_button_clicks_when_the_finger_goes_down_and_up_over_it(Vector2 down, Vector2 up, int expectedClicks)
    {
        using var rt = Fx.NewRuntime();
        var menu = new Menu(rt);
        rt.Input.SetFinger(down);
        rt.Step(Dt);
        // The press depends only on where the finger lands; sliding on from elsewhere does not
        // start one.
        Assert.Equal(down == OnButton, menu.Button.isPressed);
        rt.Input.SetFinger(up);
        rt.Step(Dt);
        rt.Input.ReleaseFinger();
        rt.Step(Dt);
        Assert.Equal(expectedClicks, menu.Clicks);
    }

    [Fact]
    public void Pressing_one_button_and_releasing_over_another_clicks_neither()
    {
        using var rt = Fx.NewRuntime();
        var menu = new Menu(rt);
        var other = new GameObject(rt, "other");
        other.transform.SetParent(menu.Canvas.transform, false);
        // An offset of 200 canvas units is 100 pixels, so this button covers y 555..605, clear of
        // the first one's 455..505.
        other.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 100f), new Vector2(0f, 200f));
        var otherButton = other.AddComponent<Button>();
        int otherClicks = 0;
        otherButton.onClick.AddListener(() => otherClicks++);
        // Confirms the second point really is over the other button; otherwise zero clicks could
        // just mean a miss.
        Assert.Same(otherButton, rt.UI.HitTest(new Vector2(270f, 580f)));

        rt.Input.SetFinger(OnButton);
        rt.Step(Dt);
        rt.Input.SetFinger(new Vector2(270f, 580f));
        rt.Step(Dt);
        rt.Input.ReleaseFinger();
        rt.Step(Dt);

        Assert.Equal(0, menu.Clicks);
        Assert.Equal(0, otherClicks);
    }

    [Fact]
    public void The_click_runs_in_the_input_phase_before_behaviours_update()
    {
        using var rt = Fx.NewRuntime();
        var menu = new Menu(rt);
        var phases = new List<FramePhase>();
        menu.Button.onClick.AddListener(() => phases.Add(rt.Phase));
        bool clickedBeforeUpdate = false;
        var p = Fx.AddProbe(rt, "reader");
        // releasedThisFrame ties the flag to the frame of the release, so a click delivered after
        // the update would leave it false.
        p.UpdateHook = _ => { if (menu.Clicks == 1 && phases.Count == 1 && rt.Input.releasedThisFrame) clickedBeforeUpdate = true; };
        rt.Input.SetFinger(OnButton);
        rt.Step(Dt);
        rt.Input.ReleaseFinger();
        rt.Step(Dt);
        Assert.Equal(new[] { FramePhase.Input }, phases);
        Assert.True(clickedBeforeUpdate);
    }

    [Fact]
    public void Finger_and_key_input_as_behaviours_see_it_frame_by_frame()
    {
        using var rt = Fx.NewRuntime();
        var seen = new List<string>();
        var p = Fx.AddProbe(rt, "reader");
        // Adds one entry per step, so the eight steps below match the eight expected strings in
        // order.
        p.UpdateHook = _ =>
        {
            string touch = Input.touchCount == 0 ? "none" : $"{Input.GetTouch(0).Position}/{Input.GetTouch(0).DeltaPosition}";
            seen.Add($"{touch} down={Input.GetMouseButtonDown(0)} up={rt.Input.releasedThisFrame} space={Input.GetKeyDown(KeyCode.Space)} esc={Input.GetKeyDown(KeyCode.Escape)}");
        };

        rt.Step(Dt);
        rt.Input.SetFinger(new Vector2(100f, 200f));
        rt.Input.PressKey(KeyCode.Space);
        rt.Step(Dt);
        // The delta is measured from the previous frame's position: 130 - 100 = 30 and 190 - 200 =
        // -10.
        rt.Input.SetFinger(new Vector2(130f, 190f));
        rt.Step(Dt);
        rt.Step(Dt); // still held, not moved
        rt.Input.SetFinger(new Vector2(90f, 190f));
        rt.Input.PressKey(KeyCode.Escape);
        rt.Step(Dt);
        rt.Input.ReleaseFinger();
        rt.Step(Dt);
        rt.Step(Dt);
        rt.Input.SetFinger(new Vector2(10f, 10f)); // a new touch starts with no movement
        rt.Step(Dt);

        Assert.Equal(new[]
        {
            "none down=False up=False space=False esc=False",
            "<100, 200>/<0, 0> down=True up=False space=True esc=False",
            "<130, 190>/<30, -10> down=False up=False space=False esc=False",
            "<130, 190>/<0, 0> down=False up=False space=False esc=False",
            "<90, 190>/<-40, 0> down=False up=False space=False esc=True",
            "none down=False up=True space=False esc=False",
            "none down=False up=False space=False esc=False",
            "<10, 10>/<0, 0> down=True up=False space=False esc=False",
        }, seen);
        // One finger is down at this point, so index 0 is valid and 1 is past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Input.GetTouch(1));
        Assert.False(rt.Input.GetKeyDown(KeyCode.None));
    }
}
