using Huehop.Engine;
using Huehop.Game.Scenes;

using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>The game played from the keyboard: the same rules, reached through the input state.</summary>
[Collection("game")]
public sealed class KeyControlTests
{
    [Fact]
    public void Space_on_the_menu_starts_a_run_and_Enter_on_the_end_screen_restarts()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Rt.Input.PressPrimary();
        h.Step();
        Assert.True(ScoreData.started);
        Assert.False(h.Score.menuCanvas!.activeSelf);

        h.Aim(h.Ball.CurrentColor, match: false);
        h.StepUntil(() => h.Score.endScreenCanvas!.activeSelf, 10f, "the end screen after a wrong landing");
        h.Rt.Input.PressPrimary();
        h.Step();
        Assert.False(h.Score.endScreenCanvas!.activeSelf);
        Assert.True(h.Score.menuCanvas!.activeSelf);
    }

    [Fact]
    public void Holding_Right_for_one_second_turns_the_platform_by_the_turn_speed()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Tap(GameUi.PlayButtonName);
        // The ball hangs (as it does after a continue) so no landing stops the platform mid-measurement.
        ScoreData.transition = true;
        float before = h.Rotator.transform.eulerAngles.Y;
        for (int i = 0; i < 60; i++)
        {
            h.Rt.Input.SetTurnHeld(left: false, right: true);
            h.Step();
        }
        h.Rt.Input.SetTurnHeld(false, false);
        float turned = Normalize(h.Rotator.transform.eulerAngles.Y - before);
        // A drag to the right turns the near edge to the right, i.e. the yaw goes down; the speed is one degree per pixel.
        Assert.Equal(Normalize(-InputState.TurnPixelsPerSecond * h.Rotator.speed), turned, 1);

        h.Step(30); // let go: it stays where it is
        Assert.Equal(turned, Normalize(h.Rotator.transform.eulerAngles.Y - before), 3);
    }

    [Fact]
    public void Turn_keys_on_the_menu_turn_nothing_and_press_nothing()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        float before = h.Rotator.transform.eulerAngles.Y;
        for (int i = 0; i < 30; i++)
        {
            h.Rt.Input.SetTurnHeld(left: true, right: false);
            h.Step();
        }
        Assert.False(ScoreData.started);
        Assert.Equal(before, h.Rotator.transform.eulerAngles.Y, 3);
    }

    private static float Normalize(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;
}
