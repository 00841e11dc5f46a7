/*
 * Checks when the platform changes, how long the ball is held for a change, how the progress bar
 * follows the bounce count, and whether each platform carries the colours its table entry claims.
 * The timing tests put a short table of spans in place before the first frame, start a run, then
 * write ScoreData.bounce directly and step the harness, so no real bounces have to be played. The
 * expected counts are running sums of those spans, read back from static fields of PlatformRotator
 * and ScoreData.
 */
using Huehop.Engine;

using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>
/// Run state lives in static fields, and xUnit runs the classes of one collection one after
/// another, so tests sharing this collection don't disturb each other's counts.
/// </summary>
[Collection("game")]
public sealed class LevelTests
{
    /// <summary>A three-entry table with spans 0, 10, 15 and one end-game entry of 7.</summary>
    private static void UseSmallTable(Runtime rt)
    {
        // Only the spans are replaced. Prefabs and colour counts come from the real table, which
        // therefore needs at least three entries and one end-game entry. Passed as the
        // beforeFirstFrame hook, so that the run counts on these spans from the start.
        var rotator = PlatformRotator.Instance!;
        var real = rotator.levels;
        rotator.levels = new[]
        {
            new PlatformRotator.Levels(real[0].prefab, real[0].colors, 0),
            new PlatformRotator.Levels(real[1].prefab, real[1].colors, 10),
            new PlatformRotator.Levels(real[2].prefab, real[2].colors, 15),
        };
        var end = rotator.randomEngame[0];
        rotator.randomEngame = new[] { new PlatformRotator.Levels(end.prefab, end.colors, 7) };
    }

    [Fact]
    public void Platforms_change_at_the_running_sums_of_the_spans_and_the_end_game_logs()
    {
        using var h = new GameHarness(beforeFirstFrame: UseSmallTable);
        h.SettleOnMenu();
        h.Score.StartGame();
        // Starts with 0 for the first platform, which is there without any change; the loop adds
        // the four later ones.
        var changesAt = new List<int> { 0 };
        var spans = new List<(int elapsed, int next)> { (PlatformRotator.elapsedBounces, PlatformRotator.bouncesToNext) };
        // The first platform lasts for the second entry's span, 0 + 10 = 10, and the second until
        // 10 + 15 = 25. On the last table entry the span of 15 counts once more, giving 40; from
        // then on the end-game entry adds 7 each time, giving 47 and 54.
        int[] expectedNext = { 10, 25, 40, 47, 54 };
        Assert.Equal(10, PlatformRotator.bouncesToNext);
        for (int k = 1; k < expectedNext.Length; k++)
        {
            // Bounces are counted by the run controller; jump straight to the platform's last one.
            ScoreData.bounce = PlatformRotator.bouncesToNext;
            int lvlBefore = PlatformRotator.lvl;
            h.Step();
            Assert.Equal(lvlBefore + 1, PlatformRotator.lvl);
            Assert.True(ScoreData.transition);
            changesAt.Add(ScoreData.bounce);
            // While the change runs, the same count starts nothing more.
            h.Step(10);
            Assert.Equal(lvlBefore + 1, PlatformRotator.lvl);
            // The next limit is compared only after the rise has completed, since that is when the
            // new platform's sums are expected to be in place.
            h.StepUntil(() => !h.Rotator.IsChanging, 2f, "rise completion");
            spans.Add((PlatformRotator.elapsedBounces, PlatformRotator.bouncesToNext));
            Assert.Equal(expectedNext[k], PlatformRotator.bouncesToNext);
        }
        Assert.Equal(new[] { 0, 10, 25, 40, 47 }, changesAt);
        Assert.Equal(25, spans[2].elapsed);
        // From the last table entry on, every rise completion logs the end of the table.
        Assert.Equal(3, h.Rt.Log.Count("end of lvl"));
        Assert.Equal(h.Rotator.randomEngame[0].colors, PlatformRotator.maxColor);
    }

    [Fact]
    public void Ball_is_held_during_a_change_and_released_one_and_a_half_seconds_after_it_starts()
    {
        using var h = new GameHarness(beforeFirstFrame: UseSmallTable);
        h.SettleOnMenu();
        h.Score.StartGame();
        ScoreData.bounce = PlatformRotator.bouncesToNext;
        h.Step();
        double t0 = h.Rt.Clock.TimeExact;
        int frames = h.StepUntil(() => !ScoreData.transition, 3f, "release");
        double held = h.Rt.Clock.TimeExact - t0;
        // Time is only seen at whole frames, so the 1.5 seconds may be missed by one frame below
        // or two above.
        Assert.InRange(held, 1.5 - GameHarness.Dt, 1.5 + 2 * GameHarness.Dt);
        Assert.True(frames > 0);
    }

    [Fact]
    public void Progress_bar_rises_to_the_share_done_and_empties_at_once_on_reset()
    {
        using var h = new GameHarness(beforeFirstFrame: UseSmallTable);
        h.SettleOnMenu();
        h.Score.StartGame();
        // On the second platform (span 10 to 25), five bounces in is a third of the way.
        ScoreData.bounce = 10;
        h.Step();
        h.StepUntil(() => !h.Rotator.IsChanging, 2f, "rise completion");
        ScoreData.bounce = 14;
        // Counts 14 + 1 = 15, so the target is (15 - 10) / (25 - 10) = 5/15. The count is set one
        // short because the bar gets its target through AddBounce.
        h.Score.AddBounce(1);
        var bar = h.Score.progressFill!;
        float last = bar.fillAmount;
        int frames = h.StepUntil(() =>
        {
            Assert.True(bar.fillAmount >= last, "the bar only rises toward a higher target");
            last = bar.fillAmount;
            // Exact equality is intended: the bar must land on its target, not merely come near it
            // or swing past it.
            return bar.fillAmount == 5f / 15f;
        }, 1f, "bar at its target");
        // At least two frames shows that the rise is gradual and not a jump.
        Assert.InRange(frames, 2, 40);
        h.Step(5);
        Assert.Equal(5f / 15f, bar.fillAmount);

        // A target below the current amount is reached in a single step.
        ScoreData.bounce = 10;
        h.Score.AddBounce(1);
        h.Step();
        Assert.Equal(1f / 15f, bar.fillAmount, 5);

        // No step follows before the check, so the bar must be emptied within this call.
        h.Score.AddBounce(-2147483647);
        Assert.Equal(0f, bar.fillAmount);
    }

    [Fact]
    public void Every_platform_shows_every_colour_it_draws_the_ball_from()
    {
        using var h = new GameHarness();
        var rotator = h.Rotator;
        foreach (var level in rotator.levels.Concat(rotator.randomEngame))
        {
            var platform = h.Rt.Scene.Instantiate(level.prefab);
            var colours = platform.GetComponentsInChildren<PlatformSegment>().Select(s => s.ColorIndex).Distinct().OrderBy(c => c);
            // The distinct indices, sorted, must be exactly 0 to colors - 1. A gap would let the
            // ball take a colour that no segment shows.
            Assert.Equal(Enumerable.Range(0, level.colors), colours);
            Assert.True(level.colors <= h.Ball.mats.Length);
            float total = platform.GetComponentsInChildren<PlatformSegment>().Sum(s => s.SweepDeg);
            Assert.Equal(360f, total, 2);
            Engine.Behaviour.Destroy(platform);
        }
        // The table ramps up: two colours first, the most at the end.
        Assert.Equal(2, rotator.levels[0].colors);
        Assert.True(rotator.levels[^1].colors >= 5);
    }

    [Fact]
    public void A_following_span_of_zero_changes_again_right_after_the_rise_and_the_bar_stays_sane()
    {
        using var h = new GameHarness(beforeFirstFrame: rt =>
        {
            var r = PlatformRotator.Instance!;
            var real = r.levels;
            r.levels = new[]
            {
                new PlatformRotator.Levels(real[0].prefab, real[0].colors, 0),
                new PlatformRotator.Levels(real[1].prefab, real[1].colors, 3),
                new PlatformRotator.Levels(real[2].prefab, real[2].colors, 0),
                new PlatformRotator.Levels(real[3].prefab, real[3].colors, 5),
            };
        });
        h.SettleOnMenu();
        h.Score.StartGame();
        // Spans 0, 3, 0, 5 put the first change at 3 and the second at 3 + 0 = 3, so one count is
        // due for two changes.
        ScoreData.bounce = 3;
        h.Step();
        Assert.Equal(2, PlatformRotator.lvl);
        h.StepUntil(() => !h.Rotator.IsChanging, 2f, "rise completion");
        // The span ahead is empty: bouncesToNext equals the count already reached.
        Assert.Equal(3, PlatformRotator.bouncesToNext);
        Assert.Equal(3, PlatformRotator.elapsedBounces);
        h.Score.AddBounce(-2147483647);
        ScoreData.bounce = 2;
        h.Score.AddBounce(1); // lands on 3 with a span of nothing: the bar is simply full
        h.Step(40);
        Assert.Equal(1f, h.Score.progressFill!.fillAmount);
        // The count of 3 already meets the end of the empty span, so a second change has begun
        // without a further bounce.
        Assert.Equal(3, PlatformRotator.lvl);
    }
}
