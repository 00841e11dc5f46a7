using System.Numerics;

namespace Huehop.Engine.Tests;

/// <summary>The UI gets first refusal of a press; gameplay sees only presses the UI did not take.</summary>
public class UiCaptureTests
{
    // A 400×200 button at canvas (100, 100); a scroll view at canvas (100, 600) 600×400 with nothing in it;
    // the rest of the screen is the play field.
    private static readonly Vector2 OnButton = UiFixture.Screen(300, 200);
    private static readonly Vector2 OnButtonToo = UiFixture.Screen(380, 220);
    private static readonly Vector2 OnScroll = UiFixture.Screen(400, 800);
    private static readonly Vector2 Field = UiFixture.Screen(500, 1500);
    private static readonly Vector2 FieldRight = UiFixture.Screen(700, 1500);

    public enum Scene { Plain, NotInteractable, ModalUp }

    public static TheoryData<Scene, Vector2[], int, int, int> Presses => new()
    {
        // scene, finger path (down … up), frames gameplay saw a touch, gameplay taps, button clicks
        { Scene.Plain, new[] { OnButton, OnButtonToo }, 0, 0, 1 },
        { Scene.Plain, new[] { OnButton, Field, FieldRight }, 0, 0, 0 },     // slid off onto the field: still the UI's
        { Scene.Plain, new[] { Field, OnButton, OnButtonToo }, 3, 1, 0 },    // slid onto the button: still gameplay's
        { Scene.Plain, new[] { Field, FieldRight }, 2, 1, 0 },
        { Scene.Plain, new[] { OnScroll, Field }, 0, 0, 0 },
        { Scene.NotInteractable, new[] { OnButton, OnButtonToo }, 0, 0, 0 }, // a greyed button ignores it but keeps it from play
        { Scene.ModalUp, new[] { Field, FieldRight }, 0, 0, 0 },
        { Scene.ModalUp, new[] { OnButton, OnButtonToo }, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_belongs_to_the_ui_or_to_gameplay_for_its_whole_length(Scene scene, Vector2[] path, int touched, int taps, int clicks)
    {
        using var ui = new UiFixture();
        int clicked = 0;
        var button = ui.Button("button", null, 100, 100, 400, 200, () => clicked++);
        ui.Node("list", null, 100, 600, 600, 400).AddComponent<ScrollView>();
        if (scene == Scene.NotInteractable) button.interactable = false;
        if (scene == Scene.ModalUp)
        {
            var popUp = ui.NewCanvas(5);
            ui.Node("popUp", popUp.transform, 300, 1200, 400, 300).AddComponent<ModalGroup>();
        }
        var reader = ui.AddReader();

        ui.Press(path);
        ui.Step();

        Assert.Equal((touched, taps, clicks), (reader.FramesTouched, reader.Taps, clicked));
        Assert.False(ui.Rt.Input.pointerCaptured); // the capture ends with its press
    }

    [Fact]
    public void Keys_keep_turning_while_the_finger_holds_a_button()
    {
        using var ui = new UiFixture();
        ui.Button("button", null, 100, 100, 400, 200);
        var reader = ui.AddReader();
        ui.Rt.Input.SetFinger(OnButton);
        ui.Step();
        ui.Rt.Input.SetFinger(OnButtonToo); // the finger moves, but it is the UI's
        ui.Rt.Input.SetTurnHeld(false, true);
        ui.Step();
        Assert.Equal(InputState.TurnPixelsPerSecond * UiFixture.Dt, reader.TravelX, 3);
        Assert.Equal(1, reader.FramesTouched);
    }

    public enum Where { BelowButton, PopUpButton, AboveButton, PopUpBackground }

    [Theory]
    [InlineData(Where.BelowButton, "")]
    [InlineData(Where.PopUpButton, "popUp")]
    [InlineData(Where.AboveButton, "above")]
    [InlineData(Where.PopUpBackground, "")]
    public void A_modal_pop_up_blocks_what_is_below_it_but_not_its_own_buttons_or_what_is_above(Where where, string expected)
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        // The menu button lies under the pop-up's own button and under a button of a higher canvas.
        ui.Button("below", null, 0, 0, 1080, 1920, () => clicks.Add("below"));
        var popUp = ui.Node("popUp", null, 200, 600, 680, 700);
        popUp.AddComponent<ModalGroup>();
        ui.Button("ok", popUp.transform, 100, 500, 480, 150, () => clicks.Add("popUp"));
        var top = ui.NewCanvas(10);
        ui.Button("close", top.transform, 900, 40, 140, 140, () => clicks.Add("above"));
        var reader = ui.AddReader();

        var at = where switch
        {
            Where.BelowButton => UiFixture.Screen(100, 1700),
            Where.PopUpButton => UiFixture.Screen(540, 1170),
            Where.AboveButton => UiFixture.Screen(970, 110),
            _ => UiFixture.Screen(540, 800),
        };
        ui.Press(at);

        Assert.Equal(expected, string.Join(",", clicks));
        Assert.Equal(0, reader.FramesTouched);

        // Once the pop-up is gone the menu button works again.
        popUp.SetActive(false);
        clicks.Clear();
        ui.Press(UiFixture.Screen(100, 1700));
        Assert.Equal("below", string.Join(",", clicks));
    }

    [Theory]
    [InlineData(false, true, "popUp", 0)]  // the pop-up's primary button wins over the menu's
    [InlineData(false, false, "", 0)]      // a pop-up with none swallows the key: neither the menu nor a tap
    [InlineData(true, false, "menu", 0)]   // no pop-up: the menu's primary button
    public void The_primary_key_respects_pop_ups(bool popUpHidden, bool popUpHasPrimary, string expected, int taps)
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        ui.Button("play", null, 100, 1500, 400, 200, () => clicks.Add("menu")).isPrimary = true;
        var popUp = ui.Node("popUp", null, 200, 600, 680, 700);
        popUp.AddComponent<ModalGroup>();
        ui.Button("ok", popUp.transform, 100, 500, 480, 150, () => clicks.Add("popUp")).isPrimary = popUpHasPrimary;
        if (popUpHidden) popUp.SetActive(false);
        var reader = ui.AddReader();

        ui.Rt.Input.PressPrimary();
        ui.Step();

        Assert.Equal(expected, string.Join(",", clicks));
        Assert.Equal(taps, reader.Taps);
        Assert.Equal(expected == "" ? null : expected == "menu" ? "play" : "ok", ui.Rt.UI.PrimaryButton()?.name);
    }

    [Fact]
    public void Hover_lights_a_button_under_a_resting_mouse_only()
    {
        using var ui = new UiFixture();
        var button = ui.Button("button", null, 100, 100, 400, 200);
        var greyed = ui.Button("greyed", null, 100, 400, 400, 200);
        greyed.interactable = false;
        var input = ui.Rt.Input;

        input.SetHover(OnButton);
        ui.Step();
        Assert.Equal(ButtonLook.Hovered, button.look);
        input.SetHover(UiFixture.Screen(300, 500)); // over the greyed one
        ui.Step();
        Assert.Equal((ButtonLook.Normal, ButtonLook.Disabled), (button.look, greyed.look));
        Assert.False(greyed.isHovered);
        input.SetHover(OnButton);
        ui.Step();
        input.SetFinger(OnButton); // pressed: no longer a hover but a press
        ui.Step();
        Assert.Equal((ButtonLook.Pressed, false), (button.look, button.isHovered));
        input.SetFinger(Field);    // slid off: pops out
        ui.Step();
        Assert.Equal(ButtonLook.Normal, button.look);
        input.ReleaseFinger();
        input.SetHover(OnButton, inside: false); // the mouse left the window
        ui.Step();
        Assert.Equal(ButtonLook.Normal, button.look);
    }

    [Fact]
    public void Each_look_changes_the_face_and_a_greyed_face_is_greyer_and_fainter()
    {
        using var ui = new UiFixture();
        var button = ui.Button("button", null, 100, 100, 400, 200);
        var face = button.targetGraphic!;
        Assert.Same(button, face.button); // the face knows its button without a search
        var authored = new Color(0.9f, 0.2f, 0.1f, 1f);

        var normal = button.Tint(authored);
        ui.Rt.Input.SetHover(OnButton);
        ui.Step();
        var hovered = button.Tint(authored);
        ui.Rt.Input.SetFinger(OnButton);
        ui.Step();
        var pressed = button.Tint(authored);
        button.interactable = false;
        var greyed = button.Tint(authored);

        Assert.Equal(authored, normal);
        Assert.Equal(4, new[] { normal, hovered, pressed, greyed }.Distinct().Count());
        Assert.True(greyed.A < 0.6f);
        static float Spread(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B));
        Assert.True(Spread(greyed) < Spread(authored) * 0.6f);
    }
}
