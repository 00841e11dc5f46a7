/*
 * Checks the order of start and end calls that RenderTiming makes on its plugin while the
 * component is switched on and off. A scripted plugin records each call in Events; F3 opens the
 * overlay that carries the component, and the harness then steps whole frames. Each test clears
 * the events after the warm-up, so the counts cover only the frames that follow the switching.
 */
using Huehop.Engine;
using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>The timing plugin pairs each frame's start with one end: whatever the switching, it never sees two ends in a row.</summary>
[Collection("game")]
public sealed class RenderTimingPairingTests
{
    /// <summary>
    /// Works only once the overlay has been opened, since the component is fetched from it.
    /// </summary>
    private static RenderTiming Timing(GameHarness h) =>
        h.Rt.Scene.FindObjectOfType<OverlaySwitch>()!.Overlay!.GetComponent<RenderTiming>()!;

    /// <summary>Start, end, start, end…: every end closes the start just before it.</summary>
    private static void AssertPaired(IReadOnlyList<string> events)
    {
        // Even positions must be starts and odd ones ends: start, end, end fails at index 2.
        for (int i = 0; i < events.Count; i++)
            Assert.True(events[i] == (i % 2 == 0 ? "start:0" : "end:0"), $"event {i} is {events[i]}: {string.Join(", ", events)}");
        Assert.True(events.Count % 2 == 0, $"a start without its end: {string.Join(", ", events)}");
    }

    public static TheoryData<string> Switches => new() { "off on", "off on off on", "on", "off on on" };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Switching_between_two_frames_keeps_one_end_per_start(string switches)
    {
        var plugin = new ScriptedRenderTiming { Timing = 0.002f };
        using var h = new GameHarness(renderTiming: plugin);
        h.Rt.Input.PressKey(KeyCode.F3);
        h.Step(5);
        var timing = Timing(h);
        AssertPaired(plugin.Events);
        plugin.Events.Clear();
        // Every switch falls in one gap between frames. Each case finishes on "on", so the five
        // frames after it must give five ends.
        foreach (var s in switches.Split(' ')) timing.enabled = s == "on";
        h.Step(5);
        AssertPaired(plugin.Events);
        Assert.Equal(5, plugin.Events.Count(e => e == "end:0"));
        // Enabling the component again must not register the debug functions a second time.
        Assert.Equal(1, plugin.DebugFunctionsSet);
    }

    [Fact]
    public void Switched_off_and_on_over_several_frames_it_brackets_only_the_frames_it_was_on()
    {
        var plugin = new ScriptedRenderTiming();
        using var h = new GameHarness(renderTiming: plugin);
        h.Rt.Input.PressKey(KeyCode.F3);
        h.Step(3);
        var timing = Timing(h);
        plugin.Events.Clear();
        timing.enabled = false;
        h.Step(4);
        Assert.Empty(plugin.Events);
        timing.enabled = true;
        h.Step(3);
        AssertPaired(plugin.Events);
        Assert.Equal(3, plugin.Events.Count(e => e == "start:0"));
    }
}
