/*
 * Drives a run through the harness and checks what stops it, what stays still meanwhile, and how
 * it goes on or ends. Escape or lost focus shows a panel and sets Time.timeScale to 0; Resume
 * hides the panel but keeps the run paused through a countdown, while Menu ends the run. Input and
 * focus changes are each followed by a step, so the game has a frame in which to act on them. The
 * tests share static run state, hence the common collection.
 */
using Huehop.Engine;
using Huehop.Game.Scenes;
using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>A run stops on Escape or when the window loses focus, and goes on after a countdown, or back to the menu.</summary>
[Collection("game")]
public sealed class PauseTests
{
    /// <summary>
    /// Goes through the menu's own play button and confirms that the run began, so a later failure
    /// is about pausing. The caller disposes of the harness.
    /// </summary>
    private static GameHarness InPlay()
    {
        var h = new GameHarness();
        h.SettleOnMenu();
        h.Tap(GameUi.PlayButtonName);
        Assert.True(ScoreData.started);
        return h;
    }

    private static RunPause Pause(GameHarness h) => h.Score.RunPause!;
    private static GameObject Panel(GameHarness h) => Pause(h).Panel!;

    private static void Key(GameHarness h, KeyCode key)
    {
        h.Rt.Input.PressKey(key);
        h.Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_or_losing_focus_stops_the_run_and_Resume_counts_three_two_one_before_it_goes_on(bool byEscape)
    {
        using var h = InPlay();
        if (byEscape) Key(h, KeyCode.Escape);
        else
        {
            h.Rt.SetFocus(false);
            h.Step();
        }
        Assert.True(Panel(h).activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // Height and turn are recorded after the pause has taken hold, so any later difference is
        // movement during it.
        float y = h.Ball.transform.position.Y;
        // Held turn keys don't turn the platform under the panel either.
        float yaw = h.Rotator.transform.eulerAngles.Y;
        h.Rt.Input.SetTurnHeld(left: true, right: false);
        h.Step(120);
        h.Rt.Input.SetTurnHeld(false, false);
        Assert.Equal(y, h.Ball.transform.position.Y);
        Assert.Equal(yaw, h.Rotator.transform.eulerAngles.Y, 3);
        Assert.True(ScoreData.started);

        h.Rt.SetFocus(true); // coming back to the window does not resume by itself
        h.Step();
        Assert.True(Panel(h).activeSelf);

        h.Rt.Input.PressPrimary(); // the focus is on Resume
        h.Step();
        Assert.False(Panel(h).activeSelf);
        var countdown = Pause(h).CountdownText!;
        var seen = new List<string>();
        // The panel is already hidden, but IsPaused stays true until the countdown is over, so
        // this loop covers the whole countdown.
        while (Pause(h).IsPaused)
        {
            Assert.Equal(y, h.Ball.transform.position.Y); // still, through the countdown
            // A text is noted only when it differs from the last one, so a number shown for many
            // frames is listed once.
            if (countdown.gameObject.activeSelf && (seen.Count == 0 || seen[^1] != countdown.text)) seen.Add(countdown.text);
            h.Step();
            Assert.True(seen.Count <= 3, "the countdown ends");
        }
        Assert.Equal(new[] { "3", "2", "1" }, seen);
        Assert.Equal(1f, Time.timeScale);
        // The ball gets a few frames to move, since the step that ends the pause need not have
        // moved it yet.
        h.Step(10);
        Assert.NotEqual(y, h.Ball.transform.position.Y);
    }

    [Fact]
    public void Escape_on_the_panel_resumes_and_Escape_in_the_countdown_stops_again()
    {
        using var h = InPlay();
        Key(h, KeyCode.Escape);
        // The second Escape acts as Resume: it closes the panel and begins the countdown, without
        // starting play at once.
        Key(h, KeyCode.Escape);
        Assert.False(Panel(h).activeSelf);
        Assert.True(Pause(h).IsCountingDown);
        Key(h, KeyCode.Escape);
        Assert.True(Panel(h).activeSelf);
        Assert.False(Pause(h).IsCountingDown);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void Menu_ends_the_run_keeping_its_score_and_goes_back_to_the_menu()
    {
        using var h = InPlay();
        h.Aim(h.Ball.CurrentColor);
        h.StepUntil(() => ScoreData.score == 1, 5f, "a point");
        // A pause asked for during a change is put off, so waiting for plain play lets the next
        // Escape open the panel within its one step.
        h.StepUntil(() => !ScoreData.transition && !h.Rotator.IsChanging, 5f, "plain play");
        Key(h, KeyCode.Escape);
        Assert.True(Panel(h).activeSelf);
        Key(h, KeyCode.DownArrow); // Resume, then Menu under it
        h.Rt.Input.PressPrimary();
        h.Step();
        Assert.False(ScoreData.started);
        Assert.True(h.Score.menuCanvas!.activeSelf);
        Assert.False(Panel(h).activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, ScoreData.highScore);
        // The best score must have reached the saved preferences too, not just the static field.
        Assert.Equal(1, h.Rt.Prefs.GetInt(ScoreData.highScoreKey));
        // The menu's play starts a new run that plays.
        h.Tap(GameUi.PlayButtonName);
        Assert.True(ScoreData.started);
        Assert.Equal(0, ScoreData.score);
    }

    [Fact]
    public void A_pause_asked_for_while_the_platform_changes_waits_for_plain_play()
    {
        using var h = InPlay();
        // Score until the platform is due to change, then ask in the middle of the change.
        for (int guard = 0; guard < 40 && !h.Rotator.IsChanging; guard++)
        {
            int before = ScoreData.bounce;
            h.Aim(h.Ball.CurrentColor);
            h.StepUntil(() => ScoreData.bounce > before || h.Rotator.IsChanging, 5f, "a bounce");
        }
        Assert.True(h.Rotator.IsChanging);
        h.Rt.SetFocus(false);
        h.Step();
        // The request has been made but must not show yet: the panel stays hidden and time runs
        // on, so that the change can finish.
        Assert.False(Panel(h).activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // Focus is not taken away a second time, so the panel can appear only if the first request
        // was remembered.
        h.StepUntil(() => Panel(h).activeSelf, 5f, "the pause once the new platform is in place");
        Assert.False(h.Rotator.IsChanging);
        Assert.False(ScoreData.transition);
        Assert.Equal(0f, Time.timeScale);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("automatic player")]
    public void Outside_a_run_and_under_the_automatic_player_nothing_pauses(string when)
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        if (when == "automatic player")
        {
            // Set before play is pressed, so the run is under the automatic player from its first
            // frame.
            RunPause.Suppressed = true;
            h.Tap(GameUi.PlayButtonName);
        }
        // Both triggers are tried in each case, and neither may show the panel or stop time.
        Key(h, KeyCode.Escape);
        h.Rt.SetFocus(false);
        h.Step(2);
        Assert.False(Panel(h).activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }
}
