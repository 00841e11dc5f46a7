/*
 * Checks the diagnostics overlay, the render timing beside it and the grayscale effect by stepping
 * a game harness frame by frame. The overlay tests press F3 or F4 and read the label back from the
 * GUI's list, while a scripted plugin supplies timings and records the events it receives. The
 * grayscale tests either render the effect directly into a recording blitter or lose a run and
 * follow the fade. Key presses take effect only in a step, and at the default 60 frames a second
 * the step counts stand for times. The average frame rate is static, and the shared collection
 * keeps these tests from running in parallel with one another.
 */
using System.Globalization;
using Huehop.Engine;
using Huehop.Game.Scenes;
using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>The frame-rate overlay behind F3, the GPU timing it shows, and the grayscale fade of a lost run.</summary>
[Collection("game")]
public sealed class DiagnosticsTests
{
    // The overlay's object is switched off until F3, so it is reached through the switch that holds it.
    private static GameObject OverlayObject(GameHarness h) => h.Rt.Scene.FindObjectOfType<OverlaySwitch>()!.Overlay!;
    private static FPSDisplay Overlay(GameHarness h) => OverlayObject(h).GetComponent<FPSDisplay>()!;
    private static RenderTiming Timing(GameHarness h) => OverlayObject(h).GetComponent<RenderTiming>()!;

    /// <summary>
    /// Includes the frame in which the key is heard, so that frame counts towards any timing a test
    /// does afterwards.
    /// </summary>
    private static void Press(GameHarness h, KeyCode key)
    {
        h.Rt.Input.PressKey(key);
        h.Step();
    }

    /// <summary>
    /// Null means that no label was drawn in the last frame, which is how the tests recognise a
    /// hidden overlay.
    /// </summary>
    private static string? OverlayText(GameHarness h) =>
        h.Rt.Gui.Labels.Count == 0 ? null : h.Rt.Gui.Labels[0].Text.ToString();

    // ---- the overlay ----

    [Fact]
    public void The_overlay_is_hidden_until_F3_and_F3_then_toggles_it()
    {
        using var h = new GameHarness();
        h.Step(120);
        Assert.Null(OverlayText(h));
        Assert.Equal(60, h.Rt.Screen.targetFrameRate);

        // The first switch-on gets one more frame before its label is read; the later toggles are
        // read straight after the press.
        Press(h, KeyCode.F3);
        h.Step();
        Assert.NotNull(OverlayText(h));
        Press(h, KeyCode.F3);
        Assert.Null(OverlayText(h));
        Press(h, KeyCode.F3);
        Assert.NotNull(OverlayText(h));
    }

    [Fact]
    public void The_first_reading_shows_ten_times_the_frame_rate_in_the_exact_layout()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        Press(h, KeyCode.F3);
        h.Step(); // the overlay's first frame: its smoothed frame time holds a tenth of one frame
        // A frame lasts 1/60 s and a tenth of it 1/600 s, so 1000/600 = 1.67 prints as 1.7 ms and
        // the rate as 600. The average is 600 too, having only this reading behind it.
        string expected = string.Format(CultureInfo.CurrentCulture, FPSDisplay.Format, 1000f / 600f, 600f, 600f, "Null", 0f);
        Assert.Equal(expected, OverlayText(h));
        Assert.Equal("1.7 ms (600 fps)  (600 avg fps)\nNull \nGPU Time 0.00", OverlayText(h));
    }

    [Theory]
    [InlineData(60f, 60)]
    [InlineData(59.5f, 59)] // an average of about 59.6 is cut, not rounded
    [InlineData(30f, 30)]
    public void Two_seconds_in_the_target_frame_rate_is_the_truncated_average_of_the_second_second(float fps, int expected)
    {
        // The frame length is the inverse of the rate under test, so the game really runs at that
        // rate and the average has to find it.
        using var h = new GameHarness(dt: 1f / fps);
        h.SettleOnMenu();
        Press(h, KeyCode.F3);
        // Roughly 2.1 seconds of frames at any of the rates, just past the two-second mark where
        // the target is set.
        h.Step((int)(2.1f * fps));
        Assert.Equal(expected, h.Rt.Screen.targetFrameRate);
        Assert.Equal(expected, (int)FPSDisplay.currentAvgFPS);
    }

    [Fact]
    public void Hidden_during_the_second_second_the_average_stays_0_and_the_target_becomes_0_no_cap()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        Press(h, KeyCode.F3);
        h.Step(30);
        Press(h, KeyCode.F3); // hidden half a second in, before the average restarts
        // Another 2.5 seconds pass the two-second mark with the overlay hidden. The target is
        // still written then, from an average that took no reading after its restart, so both are
        // 0.
        h.Step(150);
        Assert.Equal(0f, FPSDisplay.currentAvgFPS);
        Assert.Equal(0, h.Rt.Screen.targetFrameRate);
    }

    [Fact]
    public void F4_restarts_the_average_so_the_next_pass_shows_the_current_rate()
    {
        using var h = new GameHarness(dt: 1f / 60f);
        h.SettleOnMenu();
        Press(h, KeyCode.F3);
        h.Step(20); // early readings run far above 60, so the average does too
        var overlay = Overlay(h);
        Assert.True(FPSDisplay.currentAvgFPS > 100f, $"average {FPSDisplay.currentAvgFPS}");
        Press(h, KeyCode.F4);
        // The one frame inside Press both hears F4 and takes the first reading of the new pass.
        // The count is therefore 1 and the average equals that single reading, whatever the high
        // early ones were.
        Assert.Equal(1, overlay.qty);
        Assert.Equal(1f / overlay.deltaTime, FPSDisplay.currentAvgFPS, 3);
    }

    [Fact]
    public void On_a_1920_pixel_high_screen_the_label_is_38_pixels_high_across_the_width()
    {
        using var h = new GameHarness();
        h.Rt.Screen.width = 1080;
        h.Rt.Screen.height = 1920;
        h.SettleOnMenu();
        Press(h, KeyCode.F3);
        h.Step();
        var label = Assert.Single(h.Rt.Gui.Labels);
        // 38 is a fiftieth of 1920, which is 38.4, without its fraction.
        Assert.Equal(38, label.FontSize);
        Assert.Equal(new RectF(0f, 0f, 1080f, 38f), label.Rect);
        Assert.Equal(Color.White, label.Color);
        Assert.Equal(TextAnchor.UpperLeft, label.Alignment);
    }

    [Fact]
    public void The_third_line_shows_the_timing_plugins_measurement_in_milliseconds()
    {
        // The plugin reports seconds and the label shows milliseconds: 0.00425 becomes 4.25.
        var plugin = new ScriptedRenderTiming { Timing = 0.00425f };
        using var h = new GameHarness(renderTiming: plugin);
        h.SettleOnMenu();
        Press(h, KeyCode.F3);
        h.Step();
        Assert.EndsWith("\nGPU Time 4.25", OverlayText(h));
    }

    // ---- render timing ----

    [Fact]
    public void Without_a_start_function_render_timing_switches_itself_off_and_logs_nothing()
    {
        var plugin = new ScriptedRenderTiming(supported: false);
        using var h = new GameHarness(renderTiming: plugin);
        Press(h, KeyCode.F3);
        // Two and a half seconds, long enough for two log lines if the timing were still running.
        h.Step(150);
        Assert.False(Timing(h).enabled);
        Assert.Equal(0, plugin.DebugFunctionsSet);
        Assert.Empty(plugin.Events);
        Assert.DoesNotContain(h.Rt.Log.Recent(), l => l.Message.StartsWith("Render time", StringComparison.Ordinal));
        Assert.EndsWith("\nGPU Time 0.00", OverlayText(h));
    }

    [Fact]
    public void Every_frame_gets_a_start_then_an_end_event_and_the_time_is_logged_each_second()
    {
        var plugin = new ScriptedRenderTiming { Timing = 0.0025f };
        using var h = new GameHarness(renderTiming: plugin);
        Press(h, KeyCode.F3); // switched on after this frame's late step: no start, so no end either
        Assert.Empty(plugin.Events);
        h.Step(3);
        Assert.Equal(new[] { "start:0", "end:0", "start:0", "end:0", "start:0", "end:0" }, plugin.Events);
        Assert.Equal(1, plugin.DebugFunctionsSet);

        // With the three frames above this makes 63, just past one second, so one line is logged;
        // the next 60 pass two seconds and bring the second.
        h.Step(60);
        Assert.Equal(1, h.Rt.Log.Count("Render time: 2.500 ms"));
        h.Step(60);
        Assert.Equal(2, h.Rt.Log.Count("Render time: 2.500 ms"));
    }

    [Fact]
    public void With_logging_off_the_events_still_run_and_nothing_is_logged()
    {
        var plugin = new ScriptedRenderTiming { Timing = 0.001f };
        using var h = new GameHarness(renderTiming: plugin);
        // Set while the overlay's object is still switched off, so logging is off from the first
        // timed frame.
        Timing(h).logTiming = false;
        Press(h, KeyCode.F3);
        h.Step(130);
        // 130 frames with a start and an end each give 260 events.
        Assert.True(plugin.Events.Count >= 260);
        Assert.DoesNotContain(h.Rt.Log.Recent(), l => l.Message.StartsWith("Render time", StringComparison.Ordinal));
    }

    [Fact]
    public void Disabling_stops_the_log_and_the_events_and_enabling_again_does_not_repeat_the_set_up()
    {
        var plugin = new ScriptedRenderTiming { Timing = 0.002f };
        using var h = new GameHarness(renderTiming: plugin);
        Press(h, KeyCode.F3);
        // 70 frames lie between one and two seconds, so exactly one line has been logged before
        // the timing is disabled.
        h.Step(70);
        var timing = Timing(h);
        int logged = h.Rt.Log.Count("Render time: 2.000 ms");
        Assert.Equal(1, logged);

        // Disables the component alone, with the overlay still up. The events are cleared after
        // it, so the list can hold only what arrives while it is off.
        timing.enabled = false;
        plugin.Events.Clear();
        h.Step(130);
        Assert.Empty(plugin.Events);
        Assert.Equal(logged, h.Rt.Log.Count("Render time: 2.000 ms"));

        timing.enabled = true;
        // Enabled between two frames, so the first frame already gets its start event, unlike a
        // switch-on by F3, which comes after that frame's late step.
        h.Step(2);
        Assert.Equal(1, plugin.DebugFunctionsSet);
        Assert.Equal(new[] { "start:0", "end:0", "start:0", "end:0" }, plugin.Events);
    }

    [Fact]
    public async Task The_plugins_debug_messages_become_warnings_even_from_another_thread()
    {
        var plugin = new ScriptedRenderTiming();
        using var h = new GameHarness(renderTiming: plugin);
        Press(h, KeyCode.F3);
        // Sent from a pool thread and awaited, so the message is out before the log is read. No
        // step follows, so the warning must arrive without waiting for a frame.
        await Task.Run(() => plugin.SendDebug("query pool empty"));
        Assert.Contains(new LogLine(LogLevel.Warning, "RenderTimingPlugin: query pool empty"), h.Rt.Log.Recent());
    }

    // ---- the grayscale effect ----

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.4f, true)]
    [InlineData(1f, true)]
    public void The_grayscale_step_copies_untouched_at_0_and_blends_through_its_material_otherwise(float intensity, bool throughMaterial)
    {
        using var h = new GameHarness();
        h.Step();
        var camera = Camera.main!;
        var bw = camera.GetComponent<BWEffect>()!;
        // Switched on by hand, because the effect is off while the world is in colour.
        bw.enabled = true;
        bw.intensity = intensity;
        // A value the step would overwrite if it used its material.
        bw.material!.SetFloat(BWEffect.BlendProperty, 0.77f);
        var blitter = new RecordingBlitter();
        camera.RenderPostEffects(blitter.Source, blitter.Destination, blitter);

        var blit = Assert.Single(blitter.Blits);
        Assert.Same(blitter.Source, blit.source);
        Assert.Same(blitter.Destination, blit.destination);
        if (throughMaterial)
        {
            Assert.Same(bw.material, blit.material);
            Assert.Equal(intensity, blit.blend);
        }
        else
        {
            Assert.Null(blit.material);
            // The marker is still there, so at intensity 0 the step did not write to the material
            // at all.
            Assert.Equal(0.77f, bw.material!.GetFloat(BWEffect.BlendProperty));
        }
    }

    [Fact]
    public void A_loss_fades_the_world_to_gray_and_a_restart_brings_the_colour_back()
    {
        using var h = new GameHarness();
        var bw = Camera.main!.GetComponent<BWEffect>()!;
        var fade = Camera.main!.GetComponent<LossGrayscale>()!;
        h.SettleOnMenu();
        Assert.False(bw.enabled); // no full-screen pass while the world is in colour
        h.Tap(GameUi.PlayButtonName);
        h.Aim(h.Ball.CurrentColor, match: false);
        h.StepUntil(() => h.Score.endScreenCanvas!.activeSelf, 10f, "the end screen");

        // A tenth of a second into the fade, early enough to catch it between its two ends.
        h.Step(6);
        Assert.True(bw.enabled);
        Assert.InRange(bw.intensity, 0.01f, fade.LostIntensity - 0.01f); // fading, not a jump
        // The two extra frames cover rounding. The exact comparison below also requires the fade
        // to stop on its target and not run past it.
        h.Step((int)(fade.FadeToGraySeconds * 60) + 2);
        Assert.Equal(fade.LostIntensity, bw.intensity);

        h.Tap(GameUi.RestartButtonName);
        // Once the colour is fully back the effect must also switch itself off, so the full-screen
        // pass ends with the fade.
        h.Step((int)(fade.FadeBackSeconds * 60) + 2);
        Assert.Equal(0f, bw.intensity);
        Assert.False(bw.enabled);
    }

    [Fact]
    public void A_continue_brings_the_colour_back()
    {
        using var h = new GameHarness();
        var bw = Camera.main!.GetComponent<BWEffect>()!;
        h.SettleOnMenu();
        h.Tap(GameUi.PlayButtonName);
        h.Aim(h.Ball.CurrentColor, match: false);
        h.StepUntil(() => h.Score.endScreenCanvas!.activeSelf, 10f, "the end screen");
        h.Step(30);
        Assert.True(bw.intensity > 0f);
        // The rewarded video that pays for a continue is not offered here; the continue itself is what matters.
        h.Score.Continue();
        // Waits for the effect to go off and only then checks the intensity, so switching off with
        // some gray left would fail.
        h.StepUntil(() => !bw.enabled, 1f, "the colour back after a continue");
        Assert.Equal(0f, bw.intensity);
    }

    /// <summary>
    /// Draws nothing and only lists the copies asked of it, so a test can check the source,
    /// destination and material without a graphics device.
    /// </summary>
    private sealed class RecordingBlitter : IImageBlitter
    {
        public readonly RenderTexture Source = new(540, 960), Destination = new(540, 960);
        private readonly RenderTexture[] _scratch = { new(540, 960), new(540, 960) };
        public readonly List<(RenderTexture source, RenderTexture destination, Material? material, float blend)> Blits = new();

        /// <summary>
        /// The blend is read at the moment of the call, since the material can change afterwards.
        /// Without a material it is NaN, which equals no expected intensity.
        /// </summary>
        public void Blit(RenderTexture from, RenderTexture to, Material? material) =>
            Blits.Add((from, to, material, material?.GetFloat(BWEffect.BlendProperty) ?? float.NaN));

        /// <summary>
        /// Only indexes 0 and 1 exist; any other throws.
        /// </summary>
        public RenderTexture Scratch(int index) => _scratch[index];
    }
}
