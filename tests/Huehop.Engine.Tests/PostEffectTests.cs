/*
 * Checks that a camera's post effects pass an image along in order, and that plugin render events
 * run at the right point of a frame. The chain tests build a camera with Tag effects through
 * CameraWith and call RenderPostEffects with a Blitter. Each effect's Graphics.Blit ends up in
 * that blitter, which draws nothing and only writes down a line such as "src>s0:e0", so a whole
 * chain is compared as a list of strings. The event test instead steps a runtime with an Issuer,
 * whose queued callbacks note the phase they run in.
 */
namespace Huehop.Engine.Tests;

/// <summary>A camera's post effects run as a chain, and render events run where a renderer would run them.</summary>
public sealed class PostEffectTests
{
    /// <summary>Tints by name: each blit records what it read, what it wrote and the effect's label.</summary>
    private sealed class Tag : PostEffect
    {
        public string Label = "";
        /// <summary>
        /// Runs before this effect's blit, so a test can change the chain while it is being worked
        /// through.
        /// </summary>
        public Action? During;

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            During?.Invoke();
            // The label travels as the material's name, which is how the blitter knows which
            // effect drew.
            Graphics.Blit(source, destination, new Material(Label, Color.White));
        }
    }

    private sealed class Blitter : IImageBlitter
    {
        public readonly RenderTexture Source = new(8, 8), Destination = new(8, 8);
        public readonly RenderTexture[] ScratchTargets = { new(8, 8), new(8, 8) };
        public readonly List<string> Blits = new();

        /// <summary>
        /// A blit without a material is noted as "copy", the result expected when no effect is left
        /// to draw.
        /// </summary>
        public void Blit(RenderTexture from, RenderTexture to, Material? material) =>
            Blits.Add($"{Name(from)}>{Name(to)}:{material?.name ?? "copy"}");

        public RenderTexture Scratch(int index) => ScratchTargets[index];

        /// <summary>
        /// An image that is none of the four known ones becomes "?", so a stray target shows up in
        /// the compared list.
        /// </summary>
        private string Name(RenderTexture t) =>
            t == Source ? "src" : t == Destination ? "dst" : t == ScratchTargets[0] ? "s0" : t == ScratchTargets[1] ? "s1" : "?";
    }

    /// <summary>
    /// The runtime is handed back with the camera because the caller has to dispose it.
    /// </summary>
    private static (Runtime rt, Camera cam, Tag[] tags) CameraWith(int effects)
    {
        var rt = new Runtime();
        var go = new GameObject(rt, "Camera");
        var cam = go.AddComponent<Camera>();
        var tags = new Tag[effects];
        for (int i = 0; i < effects; i++)
        {
            tags[i] = go.AddComponent<Tag>();
            tags[i].Label = "e" + i;
        }
        return (rt, cam, tags);
    }

    /// <summary>
    /// Columns are the number of effects, the indexes switched off, and the blits expected. With
    /// three effects and index 1 off, two remain, so one scratch image is enough: e0 writes s0 and
    /// e2 reads s0 into the destination.
    /// </summary>
    public static TheoryData<int, int[], string[]> Chains => new()
    {
        { 0, Array.Empty<int>(), new[] { "src>dst:copy" } },
        { 1, Array.Empty<int>(), new[] { "src>dst:e0" } },
        { 3, Array.Empty<int>(), new[] { "src>s0:e0", "s0>s1:e1", "s1>dst:e2" } },
        { 3, new[] { 1 }, new[] { "src>s0:e0", "s0>dst:e2" } },
        { 2, new[] { 0, 1 }, new[] { "src>dst:copy" } },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Effects_run_in_order_from_the_source_through_scratch_images_to_the_destination(int effects, int[] disabled, string[] expected)
    {
        var (rt, cam, tags) = CameraWith(effects);
        using var _ = rt;
        foreach (int i in disabled) tags[i].enabled = false;
        // The disabled indexes do not repeat, so the comparison means at least one effect is left:
        // 3 > 1 is true, 2 > 2 is false.
        Assert.Equal(effects > disabled.Length, cam.hasActivePostEffects);
        var blitter = new Blitter();
        cam.RenderPostEffects(blitter.Source, blitter.Destination, blitter);
        Assert.Equal(expected, blitter.Blits);
    }

    [Fact]
    public void An_effect_that_switches_a_later_one_off_mid_chain_still_ends_in_the_destination()
    {
        var (rt, cam, tags) = CameraWith(2);
        using var _ = rt;
        tags[0].During = () => tags[1].enabled = false;
        var blitter = new Blitter();
        cam.RenderPostEffects(blitter.Source, blitter.Destination, blitter);
        // When e1 is switched off, e0 is already bound to write s0. The chain still has to carry
        // s0 to the destination, so e1 is expected to draw once more.
        Assert.Equal(new[] { "src>s0:e0", "s0>dst:e1" }, blitter.Blits);
    }

    [Fact]
    public void An_effect_on_an_inactive_object_does_not_count_and_Blit_outside_a_chain_is_refused()
    {
        var (rt, cam, _) = CameraWith(1);
        using var __ = rt;
        Assert.True(cam.hasActivePostEffects);
        cam.gameObject.SetActive(false);
        Assert.False(cam.hasActivePostEffects);
        // No RenderPostEffects call is under way here, so there is no blitter to take the blit.
        Assert.Throws<InvalidOperationException>(() => Graphics.Blit(new RenderTexture(1, 1), new RenderTexture(1, 1)));
    }

    [Fact]
    public void A_material_copy_keeps_its_shader_and_float_properties()
    {
        var m = new Material("Gray", Color.White) { shader = new Shader("Huehop/Grayscale") };
        m.SetFloat("_bwBlend", 0.5f);
        var copy = new Material(m);
        Assert.Equal(new Shader("Huehop/Grayscale"), copy.shader);
        Assert.Equal(0.5f, copy.GetFloat("_bwBlend"));
        // Changing the copy must leave the first material at 0.5, so the two may not share their
        // float values.
        copy.SetFloat("_bwBlend", 1f);
        Assert.Equal(0.5f, m.GetFloat("_bwBlend"));
    }

    /// <summary>Issues "late" from the late step and "end" from an end-of-frame routine, as a timing behaviour does.</summary>
    private sealed class Issuer : Behaviour
    {
        public readonly List<string> Ran = new();

        protected internal override void Start() => StartCoroutine(AtFrameEnd());

        /// <summary>
        /// The phase is read inside the callback, so the log shows when the event ran and not when
        /// it was issued.
        /// </summary>
        protected internal override void LateUpdate() => GL.IssuePluginEvent(id => Ran.Add($"late{id}@{runtime.Phase}"), 7);

        private System.Collections.IEnumerator AtFrameEnd()
        {
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                GL.IssuePluginEvent(id =>
                {
                    Ran.Add($"end{id}@{runtime.Phase}");
                    // Issued while the queue runs: it waits for the next render-event point.
                    GL.IssuePluginEvent(_ => Ran.Add($"again@{runtime.Phase}"), 0);
                }, 0);
            }
        }
    }

    [Fact]
    public void A_frame_without_drawing_runs_late_step_events_before_the_GUI_pass_and_end_of_frame_events_after_it()
    {
        using var rt = new Runtime();
        var issuer = new GameObject(rt, "Issuer").AddComponent<Issuer>();
        rt.Step(1f / 60f);
        rt.Step(1f / 60f);
        // In frame 1 late7 runs in Render, then end0 runs in Idle and queues "again". Frame 2 runs
        // "again" ahead of late7 because it was queued first.
        Assert.Equal(new[] { "late7@Render", "end0@Idle", "again@Render", "late7@Render", "end0@Idle" }, issuer.Ran);
        // The one event left is the "again" queued by the second end0.
        Assert.Equal(1, rt.Rendering.Events.Count);
    }
}
