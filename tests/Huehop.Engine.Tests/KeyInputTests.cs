/*
 * Drives InputState as a host would, setting keys, stick or finger before each Step, and reads the
 * outcome as the game sees it through a TouchReader: finger travel, frames touched and taps. Held
 * turn controls must look like a moving finger without counting as a tap. The primary key must
 * click the primary button if one is visible and otherwise act as a tap.
 */
using System.Numerics;

namespace Huehop.Engine.Tests;

/// <summary>Keys and a stick reach the game as finger travel and as presses of the screen's primary button.</summary>
public class KeyInputTests
{
    private const float Dt = 1f / 60f;

    public enum Hold { Right, Left, Both, StickHalfLeft, StickAndRightBeyondFull }

    [Theory]
    [InlineData(Hold.Right, 1f)]
    [InlineData(Hold.Left, -1f)]
    [InlineData(Hold.Both, 0f)]
    [InlineData(Hold.StickHalfLeft, -0.5f)]
    [InlineData(Hold.StickAndRightBeyondFull, 1f)]
    public void Holding_turn_controls_for_a_second_moves_the_finger_at_the_turn_speed(Hold hold, float direction)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var reader = new GameObject(rt, "reader").AddComponent<TouchReader>();
        for (int i = 0; i < 60; i++)
        {
            // Both keys held must cancel out, leaving no touch at all and not a finger that stands
            // still.
            rt.Input.SetTurnHeld(left: hold is Hold.Left or Hold.Both, right: hold is Hold.Right or Hold.Both or Hold.StickAndRightBeyondFull);
            // In the last case the stick's 1 and the key's 1 add up to 2, which must be held to
            // full speed.
            rt.Input.SetTurnAxis(hold switch { Hold.StickHalfLeft => -0.5f, Hold.StickAndRightBeyondFull => 1f, _ => 0f });
            rt.Step(Dt);
        }
        // Sixty frames of 1/60 s make one second, so the travel equals the speed in pixels per
        // second, signed by direction; the half stick covers half of it to the left.
        Assert.Equal(direction * InputState.TurnPixelsPerSecond, reader.TravelX, 2);
        Assert.Equal(direction == 0f ? 0 : 60, reader.FramesTouched);
        Assert.Equal(0, reader.Taps); // turning is not a press
    }

    [Fact]
    public void Turning_adds_to_a_held_finger_and_stops_when_the_keys_are_let_go()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var reader = new GameObject(rt, "reader").AddComponent<TouchReader>();
        // The first frame only sets where the finger is; travel is counted from here.
        rt.Input.SetFinger(new Vector2(100, 500));
        rt.Step(Dt);
        rt.Input.SetFinger(new Vector2(110, 500)); // the finger itself moves 10 px
        rt.Input.SetTurnHeld(false, true);
        rt.Step(Dt);
        // The finger's own 10 px and one frame's worth of turning, a sixtieth of the speed per
        // second, add up.
        Assert.Equal(10f + InputState.TurnPixelsPerSecond * Dt, reader.TravelX, 3);

        // Finger and key must both be let go, since either one alone would keep a touch alive.
        rt.Input.ReleaseFinger();
        rt.Input.SetTurnHeld(false, false);
        int touchedBefore = reader.FramesTouched;
        rt.Step(Dt);
        Assert.Equal(touchedBefore, reader.FramesTouched);
        Assert.Equal(0, rt.Input.touchCount);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_broken_stick_reading_turns_nothing(float axis)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var reader = new GameObject(rt, "reader").AddComponent<TouchReader>();
        // Infinity is not cut down to full speed as too large a sum is; like NaN it counts as no
        // turn.
        rt.Input.SetTurnAxis(axis);
        rt.Step(Dt);
        Assert.Equal(0, reader.FramesTouched);
    }

    /// <summary>
    /// Every button gets the same place and size, so a click cannot find the right one by position;
    /// only isPrimary tells them apart.
    /// </summary>
    private static Button AddButton(Runtime rt, GameObject canvas, string name, bool primary, Action onClick)
    {
        var go = new GameObject(rt, name);
        go.transform.SetParent(canvas.transform, false);
        go.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 100f));
        var b = go.AddComponent<Button>();
        b.isPrimary = primary;
        b.onClick.AddListener(onClick);
        return b;
    }

    [Fact]
    public void The_primary_key_clicks_the_visible_primary_button_once_and_never_another()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var canvas = new GameObject(rt, "canvas");
        canvas.AddComponent<Canvas>();
        int play = 0, other = 0;
        var playButton = AddButton(rt, canvas, "play", primary: true, () => play++);
        AddButton(rt, canvas, "other", primary: false, () => other++);
        var reader = new GameObject(rt, "reader").AddComponent<TouchReader>();

        rt.Input.PressPrimary();
        rt.Step(Dt);
        rt.Step(Dt); // a press lasts one frame
        // The reader sees no tap, because the button has used up the press.
        Assert.Equal((1, 0, 0), (play, other, reader.Taps));

        // Hiding the button leaves only the other one on screen, which the key must still not
        // click.
        playButton.gameObject.SetActive(false);
        rt.Input.PressPrimary();
        rt.Step(Dt);
        // No primary button on screen: the key is a tap on the screen instead.
        Assert.Equal((1, 0, 1), (play, other, reader.Taps));
    }
}
