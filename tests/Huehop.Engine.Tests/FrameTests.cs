/*
 * Pins the order of work inside one frame and what the clock reports. Probes from Fx write every
 * callback, with the phase it ran in, to a shared CallLog, and the tests compare whole logs, so an
 * extra or missing call fails as surely as a misplaced one. Hooks on the probes create, destroy
 * and load things in mid-frame. Step runs a whole frame; a host may instead call BeginFrame,
 * RunGuiPass and EndFrame, in that order.
 */
using System.Collections;

namespace Huehop.Engine.Tests;

public class FrameTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void Callbacks_routines_tweens_destruction_and_scene_loads_run_in_frame_order()
    {
        using var rt = Fx.NewRuntime();
        var log = new CallLog();
        rt.Scene.RegisterScene("next", r => Fx.AddProbe(r, "E", log));

        var a = Fx.AddProbe(rt, "A", log);
        // Keeps A through the scene load, which destroys B.
        a.gameObject.persistent = true;
        var d = Fx.AddProbe(rt, "D", log);
        Probe? b = null;
        int frame = 1;

        // The three parts show where a routine runs: the first inside StartCoroutine itself, the
        // second in the Routines phase after a null, the third at EndOfFrame.
        IEnumerator Steps(string label)
        {
            log.Add($"{label}.1@{rt.Phase}");
            yield return null;
            log.Add($"{label}.2@{rt.Phase}");
            yield return WaitForEndOfFrame.Instance;
            log.Add($"{label}.3@{rt.Phase}");
        }

        a.StartCoroutine(Steps("R"));
        a.StartHook = p =>
        {
            // Made during the start phase: woken at once, started next frame.
            b = Fx.AddProbe(rt, "B", log);
            // Started within the frame, so S.2 waits for the next one, while R, started before the
            // frame, reaches R.2 in this one.
            p.StartCoroutine(Steps("S"));
        };
        a.UpdateHook = _ =>
        {
            if (frame != 1) return;
            // D comes after A, so destroying it here must keep it out of this frame's Update and LateUpdate.
            Behaviour.Destroy(d.gameObject);
        };
        // The load is only asked for here; the old scene's objects go and E wakes in the Destroy
        // phase, after the objects destroyed one by one.
        a.LateUpdateHook = _ => { if (frame == 1) rt.Scene.LoadScene("next"); };
        // Shorter than one frame of about 0.0167 s, so the tween finishes in the first step.
        rt.Tweens.LocalMoveY(a.transform, 1f, 0.01f, Ease.Linear, () => log.Add($"tween.done@{rt.Phase}"));

        Assert.Equal(new[] { "A.Awake@Idle", "A.OnEnable@Idle", "D.Awake@Idle", "D.OnEnable@Idle", "R.1@Idle" }, log.Lines);
        log.Clear();

        rt.Step(Dt);
        Assert.Equal(new[]
        {
            "A.Start@Start",
            "B.Awake@Start", "B.OnEnable@Start",
            "S.1@Start",
            "D.Start@Start",
            "A.Update@Update",
            "R.2@Routines",
            "tween.done@Routines",
            "A.LateUpdate@LateUpdate",
            "A.OnGUI@Gui",
            "R.3@EndOfFrame",
            "D.OnDisable@Destroy", "D.OnDestroy@Destroy",
            "B.OnDisable@Destroy", "B.OnDestroy@Destroy",
            "E.Awake@Destroy", "E.OnEnable@Destroy",
        }, log.Lines);
        // B was due to start in the second frame, but the scene load destroyed it first.
        Assert.Equal(0, b!.Starts);
        Assert.Equal(FramePhase.Idle, rt.Phase);

        log.Clear();
        // Silences the Update and LateUpdate hooks, which would otherwise destroy D and load the
        // scene again.
        frame = 2;
        rt.Step(Dt);
        Assert.Equal(new[]
        {
            "E.Start@Start",
            "A.Update@Update", "E.Update@Update",
            "S.2@Routines",
            "A.LateUpdate@LateUpdate", "E.LateUpdate@LateUpdate",
            "A.OnGUI@Gui", "E.OnGUI@Gui",
            "S.3@EndOfFrame",
        }, log.Lines);
        Assert.Equal(1, a.Starts);
        Assert.Equal("next", rt.Scene.name);
    }

    [Fact]
    public void Host_frame_split_runs_gui_between_begin_and_end()
    {
        using var rt = Fx.NewRuntime();
        var log = new CallLog();
        var p = Fx.AddProbe(rt, "P", log);
        Behaviour.Destroy(p.gameObject);
        log.Clear();

        // Stops at the Render phase, where the host draws; the queued destruction waits for
        // EndFrame.
        rt.BeginFrame(Dt);
        Assert.Equal(FramePhase.Render, rt.Phase);
        Assert.Empty(log.Lines); // destroyed before the frame: no Start, Update or LateUpdate
        rt.RunGuiPass();
        Assert.Empty(log.Lines);
        rt.EndFrame();
        Assert.Equal(new[] { "P.OnDisable@Destroy", "P.OnDestroy@Destroy" }, log.Lines);
    }

    public static TheoryData<float, float> TimeScales => new()
    {
        { 1f, 1f / 60f }, { 0.5f, 1f / 60f }, { 2f, 1f / 144f }, { 0f, 0.033f },
    };

    [Theory]
    [MemberData(nameof(TimeScales))]
    public void Time_scale_scales_game_time_but_not_real_time(float scale, float dt)
    {
        using var rt = Fx.NewRuntime();
        rt.Clock.TimeScale = scale;
        // No frame can report -1, so a hook that never ran is told apart from the delta of 0
        // expected at time scale 0.
        float seenDelta = -1f, seenUnscaled = -1f;
        var p = Fx.AddProbe(rt, "clock reader");
        p.UpdateHook = _ => { seenDelta = Time.deltaTime; seenUnscaled = Time.unscaledDeltaTime; };

        Fx.Frames(rt, 10, dt);

        Assert.Equal(dt * scale, seenDelta);
        Assert.Equal(dt, seenUnscaled);
        // At scale 2 and 1/144 s, ten frames make about 0.139 s of game time and 0.069 s of real
        // time.
        Assert.Equal(10.0 * dt * scale, rt.Clock.TimeExact, 6);
        Assert.Equal(10.0 * dt, rt.Clock.RealtimeExact, 6);
        // Frames are counted even at time scale 0.
        Assert.Equal(10, Time.frameCount);
    }
}
