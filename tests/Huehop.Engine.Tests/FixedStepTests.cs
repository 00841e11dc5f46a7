/*
 * Checks the parts that make a run smooth and repeatable. FixedStepper turns uneven frame times
 * into whole steps of 1/60 second and keeps the remainder as Alpha; the renderer blends a mesh
 * between its last two captured poses by such a fraction. RunRandom and RunSeeds must give the
 * same numbers again for the same seed.
 */
namespace Huehop.Engine.Tests;

public class FixedStepTests
{
    /// <summary>
    /// Each row holds frame lengths in seconds and the steps each must run. At 144 Hz a frame is
    /// worth about 0.417 of a step: the third frame brings the total to 1.25 and runs the first
    /// step, the fifth brings it to 2.08 and runs the second. The stall of 0.1 s is worth six
    /// steps; the sixth is dropped, so the next frame runs one and not two.
    /// </summary>
    public static TheoryData<double[], int[]> Frames => new()
    {
        // 60 Hz: one step a frame.
        { [1 / 60.0, 1 / 60.0, 1 / 60.0], [1, 1, 1] },
        // 30 Hz: two steps a frame.
        { [1 / 30.0, 1 / 30.0], [2, 2] },
        // 144 Hz: steps come on some frames only; ten frames hold four whole steps.
        { [1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0], [0, 0, 1, 0, 1, 0, 0, 1, 0, 1] },
        // A stall runs five steps and then the game has slowed down: the rest is not made up later.
        { [0.1, 1 / 60.0], [5, 1] },
        // Nonsense durations run nothing.
        { [-1, double.NaN, double.PositiveInfinity, 0], [0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Frames_run_the_steps_real_time_calls_for_at_most_five(double[] frames, int[] expected)
    {
        // One stepper serves the whole row, because the remainder has to carry over from frame to
        // frame.
        var stepper = new FixedStepper();
        var got = new int[frames.Length];
        for (int i = 0; i < frames.Length; i++)
        {
            got[i] = stepper.StepsFor(frames[i]);
            Assert.InRange(stepper.Alpha, 0f, 1f);
        }
        Assert.Equal(expected, got);
        Assert.Equal(expected.Sum(), stepper.TotalSteps);
    }

    [Fact]
    public void Alpha_is_how_far_real_time_went_past_the_newest_step()
    {
        var stepper = new FixedStepper();
        Assert.Equal(1, stepper.StepsFor(1.5 / 60));
        Assert.Equal(0.5f, stepper.Alpha, 3);
        // The half step left over plus 0.75 makes 1.25: one step runs and 0.25 remains.
        Assert.Equal(1, stepper.StepsFor(0.75 / 60));
        Assert.Equal(0.25f, stepper.Alpha, 3);
    }

    [Fact]
    public void Reseeding_repeats_the_sequence_and_seeds_give_different_ones()
    {
        var a = new RunRandom(42);
        // ToArray draws the numbers now; a lazy query would draw fresh ones each time it was
        // compared.
        var first = Enumerable.Range(0, 50).Select(_ => a.Next(0, 1000)).ToArray();
        a.Reseed(42);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => a.Next(0, 1000)).ToArray());
        a.Reseed(43);
        Assert.NotEqual(first, Enumerable.Range(0, 50).Select(_ => a.Next(0, 1000)).ToArray());
        // The ranges hold, the full range of int included.
        for (int i = 0; i < 10_000; i++)
        {
            // The upper bound is exclusive, so 4 allows 3 at most.
            Assert.InRange(a.Next(-3, 4), -3, 3);
            Assert.InRange(a.NextDouble(), 0.0, 0.9999999999);
            // The width of this range does not fit in an int; the call passes by not throwing.
            a.Next(int.MinValue, int.MaxValue);
        }
        // An empty range gives its lower bound.
        Assert.Equal(5, a.Next(5, 5));
    }

    [Fact]
    public void A_seeded_session_repeats_its_run_seeds_and_an_unseeded_one_does_not()
    {
        var one = new RunSeeds(7);
        var two = new RunSeeds(7);
        var seq = Enumerable.Range(0, 5).Select(_ => one.Next()).ToArray();
        // The first run gets the session's seed itself, so a run can be repeated from that number.
        Assert.Equal(7, seq[0]);
        Assert.Equal(seq, Enumerable.Range(0, 5).Select(_ => two.Next()).ToArray());
        Assert.Equal(5, seq.Distinct().Count());
        var s1 = new RunSeeds(null);
        var s2 = new RunSeeds(null);
        Assert.NotEqual(Enumerable.Range(0, 4).Select(_ => s1.Next()), Enumerable.Range(0, 4).Select(_ => s2.Next()));
    }

    [Fact]
    public void A_mesh_is_drawn_between_its_last_two_steps_and_a_jump_is_not_smeared()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var go = new GameObject(rt, "piece");
        var r = go.AddComponent<MeshRenderer>();
        go.transform.position = new System.Numerics.Vector3(0, 0, 0);
        // Two captures are needed before there is anything to blend: the first becomes the older
        // pose once the second is taken. From 0 to 1 at 0.25 the mesh is drawn at 0.25.
        rt.Rendering.CaptureStepPoses();
        go.transform.position = new System.Numerics.Vector3(1, 0, 0);
        rt.Rendering.CaptureStepPoses();
        rt.Rendering.Interpolation = 0.25f;
        Assert.Equal(0.25f, rt.Rendering.DrawMatrix(r).Translation.X, 4);
        rt.Rendering.Interpolation = 1f;
        Assert.Equal(1f, rt.Rendering.DrawMatrix(r).Translation.X, 4);
        // A pooled piece put somewhere new is drawn there at once.
        go.transform.position = new System.Numerics.Vector3(10, 0, 0);
        rt.Rendering.CaptureStepPoses();
        rt.Rendering.Interpolation = 0.5f;
        // Blending from 1 to 10 at 0.5 would have drawn it at 5.5.
        Assert.Equal(10f, rt.Rendering.DrawMatrix(r).Translation.X, 4);
    }
}
