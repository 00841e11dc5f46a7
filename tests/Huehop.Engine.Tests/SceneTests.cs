/*
 * Checks the life of objects and behaviours: when they wake, start, update and are destroyed, and
 * what a scene change keeps. Most tests put probes in a runtime, step it frame by frame, and
 * compare callback counts or a shared log with lines such as "coin.Awake@Idle", which give the
 * object, the callback and the phase. Hooks on a probe let a test wake, destroy or load something
 * in the middle of a frame. The order in which probes are created matters throughout, because
 * updates and searches follow it. Logs are often cleared after the setup, so that an expected list
 * covers only the steps under test.
 */
using System.Numerics;

namespace Huehop.Engine.Tests;

public class SceneTests
{
    private const float Dt = 1f / 60f;

    // ---------- creation and awakening ----------

    [Fact]
    public void Awake_waits_for_the_end_of_a_build_or_instantiate_so_authored_fields_are_seen()
    {
        using var rt = Fx.NewRuntime();
        var log = new CallLog();

        var loose = Fx.AddProbe(rt, "loose", log); // outside a build: awake inside AddComponent
        // Awake has already run inside AddComponent, so this value comes too late and
        // ValueSeenInAwake stays 0.
        loose.AuthoredValue = 7;
        Assert.Equal(0, loose.ValueSeenInAwake);
        Assert.Equal(new[] { "loose.Awake@Idle", "loose.OnEnable@Idle" }, log.Lines);
        log.Clear();

        Probe? built = null;
        rt.Scene.Build(() =>
        {
            built = Fx.AddProbe(rt, "built", log);
            built.AuthoredValue = 11;
            // Nothing may wake while the build is still running; the probe wakes before Build
            // returns and by then sees 11.
            Assert.Empty(log.Lines);
        });
        Assert.Equal(11, built!.ValueSeenInAwake);

        var template = new Template("coin", go =>
        {
            var p = go.AddComponent<Probe>();
            // The log too is attached only after AddComponent. The coin's Awake line can appear in
            // it only because waking waits until the whole template is built.
            p.Log = log;
            p.AuthoredValue = 5;
            var child = new GameObject(go.runtime, "sparkle");
            child.transform.SetParent(go.transform, false);
            child.AddComponent<Probe>().Log = log;
        }, new Vector3(1f, 2f, 3f));
        var coin = rt.Scene.Instantiate(template);

        Assert.Equal("coin", coin.name);
        Assert.Same(template, coin.template);
        // The build callback sets no position, so this value comes from the vector given to the
        // template.
        Assert.Equal(new Vector3(1f, 2f, 3f), coin.transform.position);
        Assert.Equal(5, coin.GetComponent<Probe>()!.ValueSeenInAwake);
        // The instantiated root wakes and is enabled before its child, and both callbacks of one
        // object come before those of the next.
        Assert.Equal(new[]
        {
            "built.Awake@Idle", "built.OnEnable@Idle",
            "coin.Awake@Idle", "coin.OnEnable@Idle",
            "sparkle.Awake@Idle", "sparkle.OnEnable@Idle",
        }, log.Lines);
    }

    [Fact]
    public void A_behaviour_on_an_inactive_object_wakes_when_first_activated_and_starts_once()
    {
        using var rt = Fx.NewRuntime();
        var log = new CallLog();
        var parent = new GameObject(rt, "parent");
        parent.SetActive(false);
        var p = Fx.AddProbe(rt, "sleeper", log, parent.transform);
        Assert.Empty(log.Lines);
        Fx.Frames(rt, 2, Dt);
        Assert.Empty(log.Lines);

        parent.SetActive(true);
        Assert.Equal(new[] { "sleeper.Awake@Idle", "sleeper.OnEnable@Idle" }, log.Lines);
        rt.Step(Dt);
        parent.SetActive(false);
        rt.Step(Dt);
        parent.SetActive(true);
        rt.Step(Dt);

        // Start appears once, in the first frame after the first activation. The frame stepped
        // while the parent was inactive adds no lines, and the second activation brings OnEnable
        // without another Awake or Start.
        Assert.Equal(new[]
        {
            "sleeper.Awake@Idle", "sleeper.OnEnable@Idle",
            "sleeper.Start@Start", "sleeper.Update@Update", "sleeper.LateUpdate@LateUpdate", "sleeper.OnGUI@Gui",
            "sleeper.OnDisable@Idle",
            "sleeper.OnEnable@Idle",
            "sleeper.Update@Update", "sleeper.LateUpdate@LateUpdate", "sleeper.OnGUI@Gui",
        }, log.Lines);
    }

    [Fact]
    public void Start_waits_until_the_behaviour_is_enabled()
    {
        using var rt = Fx.NewRuntime();
        Probe? p = null;
        rt.Scene.Build(() =>
        {
            p = Fx.AddProbe(rt, "late starter");
            // Inside a build the probe has not woken yet, so switching it off here comes before
            // its first OnEnable and Enables stays at 0.
            p.enabled = false;
        });
        Assert.Equal(0, p!.Enables);
        Fx.Frames(rt, 3, Dt);
        Assert.Equal(0, p.Starts);
        Assert.Equal(0, p.Updates);

        p.enabled = true;
        Assert.Equal(1, p.Enables);
        Fx.Frames(rt, 2, Dt);
        Assert.Equal(1, p.Starts);
        // Start and the first Update fall in the same frame, so two frames after enabling give two
        // updates.
        Assert.Equal(2, p.Updates);
    }

    [Fact]
    public void Updates_run_in_creation_order_even_for_objects_woken_later()
    {
        using var rt = Fx.NewRuntime();
        var log = new CallLog();
        var first = new GameObject(rt, "first");
        first.SetActive(false);
        // This probe is created before the other two but wakes last, which sets creation order
        // against waking order.
        Fx.AddProbe(rt, "first", log, first.transform);
        Fx.AddProbe(rt, "second", log);
        var third = Fx.AddProbe(rt, "third", log);
        // Woken during Update of frame 1, after the start phase has passed, so its Start is
        // expected in frame 2.
        third.UpdateHook = _ => { if (rt.Clock.FrameCount == 1) first.SetActive(true); };
        rt.Step(Dt);
        log.Clear();

        rt.Step(Dt);
        Assert.Equal(new[]
        {
            "first.Start@Start",
            "first.Update@Update", "second.Update@Update", "third.Update@Update",
            "first.LateUpdate@LateUpdate", "second.LateUpdate@LateUpdate", "third.LateUpdate@LateUpdate",
            "first.OnGUI@Gui", "second.OnGUI@Gui", "third.OnGUI@Gui",
        }, log.Lines);
        Assert.Equal("first", rt.Scene.FindObjectOfType<Probe>()!.name);
    }

    [Fact]
    public void Waking_an_earlier_object_during_update_neither_repeats_nor_skips_anyone()
    {
        using var rt = Fx.NewRuntime();
        var sleeper = new GameObject(rt, "sleeper");
        sleeper.SetActive(false);
        var early = Fx.AddProbe(rt, "early", parent: sleeper.transform);
        var waker = Fx.AddProbe(rt, "waker");
        var after = Fx.AddProbe(rt, "after");
        // The sleeper's probe comes before the waker in update order, so it joins ahead of the
        // point the pass has reached. If that shifted the others along, the waker could update
        // twice or another probe could be missed.
        waker.UpdateHook = _ => { if (rt.Clock.FrameCount == 2) sleeper.SetActive(true); };
        Fx.Frames(rt, 3, Dt);
        Assert.Equal(3, waker.Updates);
        Assert.Equal(3, after.Updates);
        Assert.Equal(3, after.LateUpdates);
        Assert.Equal(1, early.Updates); // woken in frame 2, started and updated in frame 3
    }

    [Fact]
    public void Find_object_of_type_returns_the_first_live_active_one_in_creation_order()
    {
        using var rt = Fx.NewRuntime();
        var a = Fx.AddProbe(rt, "a");
        var b = Fx.AddProbe(rt, "b");
        var c = Fx.AddProbe(rt, "c");
        Assert.Same(a, rt.Scene.FindObjectOfType<Probe>());
        Behaviour.Destroy(a.gameObject);
        Assert.Same(b, rt.Scene.FindObjectOfType<Probe>()); // destroyed counts as gone at once
        b.gameObject.SetActive(false);
        Assert.Same(c, rt.Scene.FindObjectOfType<Probe>());
        // The search for all matches leaves out the destroyed and the inactive ones, as the single
        // search does.
        Assert.Equal(new[] { c }, rt.Scene.FindObjectsOfType<Probe>());
        c.gameObject.SetActive(false);
        Assert.Null(rt.Scene.FindObjectOfType<Probe>());
        // The search by name also passes over inactive objects, though "c" still exists.
        Assert.Null(rt.Scene.Find("c"));
        b.gameObject.SetActive(true);
        Assert.Same(b.gameObject, rt.Scene.Find("b"));
    }

    // ---------- deferred destruction ----------

    [Fact]
    public void Destruction_is_seen_at_once_and_the_callbacks_run_at_frame_end_in_destroy_order()
    {
        using var rt = Fx.NewRuntime();
        var log = new CallLog();
        var killer = Fx.AddProbe(rt, "killer", log);
        var parent = Fx.AddProbe(rt, "parent", log);
        var kid1 = Fx.AddProbe(rt, "kid1", log, parent.transform);
        var kid2 = Fx.AddProbe(rt, "kid2", log, parent.transform);
        var loner = Fx.AddProbe(rt, "loner", log);
        var twice = Fx.AddProbe(rt, "twice", log);
        rt.Step(Dt);
        log.Clear();

        // The killer was created first, so in frame 2 it acts before the others have updated. That
        // is why no Update line of theirs is expected.
        killer.UpdateHook = _ =>
        {
            if (rt.Clock.FrameCount != 2) return;
            Behaviour.Destroy(loner.gameObject);
            Behaviour.Destroy(kid2.gameObject); // destroyed on its own, then again with its parent
            Behaviour.Destroy(parent.gameObject);
            Behaviour.Destroy(twice.gameObject);
            Behaviour.Destroy(twice.gameObject);
            // The hook never destroys kid1 directly; it is marked at once through its parent.
            Assert.True(kid1.IsDestroyed);
            Assert.True(kid1.gameObject.IsDestroyed);
            Assert.False(kid1.gameObject.activeInHierarchy);
            Assert.False((bool)kid1.gameObject);
            Assert.True(rt.Scene.HasPendingDestruction);
        };
        rt.Step(Dt);

        // The callbacks wait until after the GUI pass. kid2 keeps the earlier place from its own
        // Destroy call and is not repeated under its parent, kid1 follows the parent, and the
        // double Destroy of "twice" counts once.
        Assert.Equal(new[]
        {
            "killer.Update@Update",
            "killer.LateUpdate@LateUpdate",
            "killer.OnGUI@Gui",
            "loner.OnDisable@Destroy", "loner.OnDestroy@Destroy",
            "kid2.OnDisable@Destroy", "kid2.OnDestroy@Destroy",
            "parent.OnDisable@Destroy", "parent.OnDestroy@Destroy",
            "kid1.OnDisable@Destroy", "kid1.OnDestroy@Destroy",
            "twice.OnDisable@Destroy", "twice.OnDestroy@Destroy",
        }, log.Lines);
        Assert.Equal(new[] { "killer" }, NamesOf(rt.Scene.objects));
        Assert.False(rt.Scene.HasPendingDestruction);
        // Further frames must not run the destroy callbacks again, so the counts below stay at 1.
        Fx.Frames(rt, 2, Dt);
        foreach (var p in new[] { parent, kid1, kid2, loner, twice })
        {
            Assert.Equal(1, p.Destroys);
            Assert.Equal(1, p.Disables);
        }
    }

    [Fact]
    public void Children_go_in_hierarchy_order_and_a_disabled_behaviour_gets_no_second_disable()
    {
        using var rt = Fx.NewRuntime();
        var log = new CallLog();
        var root = Fx.AddProbe(rt, "root", log);
        Fx.AddProbe(rt, "c1", log, root.transform);
        var c2 = Fx.AddProbe(rt, "c2", log, root.transform);
        Fx.AddProbe(rt, "c3", log, root.transform);
        // This logs c2's OnDisable straight away, and the log is cleared after it. When the tree
        // is destroyed, c2 is therefore expected to show OnDestroy only.
        c2.enabled = false;
        log.Clear();

        Behaviour.Destroy(root.gameObject);
        rt.Step(Dt);

        Assert.Equal(new[]
        {
            "root.OnDisable@Destroy", "root.OnDestroy@Destroy",
            "c1.OnDisable@Destroy", "c1.OnDestroy@Destroy",
            "c2.OnDestroy@Destroy",
            "c3.OnDisable@Destroy", "c3.OnDestroy@Destroy",
        }, log.Lines);
    }

    [Fact]
    public void Nothing_of_a_behaviour_destroyed_earlier_in_the_frame_runs_later_in_it()
    {
        using var rt = Fx.NewRuntime();
        var killer = Fx.AddProbe(rt, "killer");
        var victim = Fx.AddProbe(rt, "victim");
        var fresh = Fx.AddProbe(rt, "fresh");
        // The killer starts first in frame 1, so "fresh" is gone before its turn and has its
        // OnDestroy without ever having started.
        killer.StartHook = _ => Behaviour.Destroy(fresh.gameObject); // destroyed before its own Start
        killer.UpdateHook = _ => { if (rt.Clock.FrameCount == 2) Behaviour.Destroy(victim.gameObject); };
        rt.Step(Dt);
        Assert.Equal(0, fresh.Starts);
        Assert.Equal(1, fresh.Destroys);
        Assert.Equal(1, victim.Updates);

        rt.Step(Dt);
        // In frame 2 the killer updates first, so the victim loses both its Update and its
        // LateUpdate; the counts of 1 come from frame 1.
        Assert.Equal(1, victim.Updates);
        Assert.Equal(1, victim.LateUpdates);
        Assert.Equal(1, victim.Destroys);
        Assert.Equal(2, killer.Updates);
    }

    [Fact]
    public void An_on_destroy_that_destroys_more_objects_has_them_go_in_the_same_pass()
    {
        using var rt = Fx.NewRuntime();
        var first = Fx.AddProbe(rt, "first");
        var second = Fx.AddProbe(rt, "second");
        // Destroys the second object while the frame-end pass is already running. One step has to
        // clear both, so that pass must pick up what is added to it.
        first.DestroyHook = _ => Behaviour.Destroy(second.gameObject);
        Behaviour.Destroy(first.gameObject);
        rt.Step(Dt);
        Assert.Equal(1, second.Destroys);
        Assert.Empty(rt.Scene.objects);
    }

    [Fact]
    public void A_behaviour_never_woken_gets_no_callbacks_when_destroyed()
    {
        using var rt = Fx.NewRuntime();
        var log = new CallLog();
        var sleeper = new GameObject(rt, "sleeper");
        sleeper.SetActive(false);
        Fx.AddProbe(rt, "never", log, sleeper.transform);
        Behaviour.Destroy(sleeper);
        rt.Step(Dt);
        // Activating an object that is already destroyed must not wake the probe that was asleep
        // under it.
        sleeper.SetActive(true);
        rt.Step(Dt);
        Assert.Empty(log.Lines);
        Assert.Throws<InvalidOperationException>(() => sleeper.AddComponent<Probe>());
    }

    // ---------- scene loading ----------

    [Fact]
    public void Loading_a_scene_at_frame_end_keeps_persistent_objects_and_builds_the_new_one()
    {
        using var rt = Fx.NewRuntime();
        var log = new CallLog();
        int builds = 0;
        rt.Scene.RegisterScene("menu", r =>
        {
            builds++;
            var p = Fx.AddProbe(r, "menu item", log);
            p.AuthoredValue = 3; // set after AddComponent: the load is a build
        });
        rt.Scene.RegisterScene("game", r => Fx.AddProbe(r, "game item", log));
        // This load takes effect before the call returns, so the menu is in place without a step.
        rt.Scene.LoadSceneNow("menu");
        var keeper = Fx.AddProbe(rt, "keeper", log);
        keeper.gameObject.persistent = true;
        var keptChild = new GameObject(rt, "kept child");
        // Only the keeper is marked persistent; the child survives the change because it hangs
        // under it.
        keptChild.transform.SetParent(keeper.transform, false);
        Assert.Equal("menu", rt.Scene.name);
        Assert.Equal(3, rt.Scene.FindObjectOfType<Probe>()!.ValueSeenInAwake);

        // LoadScene called during a frame only asks for the change. The menu finishes this frame
        // and is replaced in its Destroy phase.
        keeper.UpdateHook = _ => { if (rt.Clock.FrameCount == 1) rt.Scene.LoadScene("game"); };
        log.Clear();
        rt.Step(Dt);

        Assert.Equal("game", rt.Scene.name);
        Assert.Equal(1, builds);
        // Survivors keep their place at the front, and the new scene's objects come after them.
        Assert.Equal(new[] { "keeper", "kept child", "game item" }, NamesOf(rt.Scene.objects));
        Assert.Contains("menu item.Update@Update", log.Lines); // still there for the frame of the request
        // The last four log lines show the order of the change: the old scene is taken down
        // completely before the new one wakes, both in the Destroy phase.
        Assert.Equal(new[] { "menu item.OnDisable@Destroy", "menu item.OnDestroy@Destroy", "game item.Awake@Destroy", "game item.OnEnable@Destroy" },
            log.Lines.Skip(log.Lines.Count - 4));
        rt.Step(Dt);
        Assert.Contains("game item.Start@Start", log.Lines);
        // The scene change must not start a surviving behaviour a second time.
        Assert.Equal(1, keeper.Starts);

        // An unknown name is refused at the call itself, not later when the frame ends.
        Assert.Throws<ArgumentException>(() => rt.Scene.LoadScene("nowhere"));
        Assert.Throws<ArgumentException>(() => rt.Scene.LoadSceneNow("nowhere"));
        Assert.True(rt.Scene.HasScene("menu"));
    }

    private static List<string> NamesOf(IReadOnlyList<GameObject> objects)
    {
        var names = new List<string>();
        // Names are taken in list order, so comparing the result checks the order of the objects
        // as well as which ones are there.
        for (int i = 0; i < objects.Count; i++) names.Add(objects[i].name);
        return names;
    }
}
