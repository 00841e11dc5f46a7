using Huehop.Engine;
using Huehop.Game.Scenes;
using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>
/// Landings in the thin gap drawn between two segments: the player sees the colour on either side of
/// it, so the landing must find the segment under the ball, not fall through the gap as a miss.
/// </summary>
[Collection("game")]
public sealed class SeamLandingTests
{
    public static TheoryData<float, bool> Landings()
    {
        var data = new TheoryData<float, bool>();
        foreach (float deg in new[] { 0f, 0.3f, 0.7f, 1f, 2f })
        {
            data.Add(deg, true);
            data.Add(deg, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_landing_near_a_seam_finds_the_segment_under_the_ball(float degFromSeam, bool match)
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Tap(GameUi.PlayButtonName);
        Assert.True(ScoreData.started);

        // The seam at the start of one segment, with the segment before it on the other side. The colours
        // are set here so each case is clear: off the seam, the neighbour has the other answer, so finding
        // the wrong one shows; on the seam itself, both sides give the same answer.
        var segments = h.Segments().ToArray();
        var near = segments[1];
        var other = segments.Single(s => Math.Abs(Wrap(s.StartDeg + s.SweepDeg - near.StartDeg)) < 1e-3f);
        int ball = h.Ball.CurrentColor;
        int wrong = (ball + 1) % PlatformRotator.maxColor;
        Paint(near, match ? ball : wrong);
        Paint(other, (degFromSeam == 0f) == match ? ball : wrong);

        h.StepUntil(() => h.Ball.currSpeed < 0f && h.Ball.transform.position.Y > 1.5f, 3f, "the ball on its way down");
        AimAt(h, near.StartDeg + degFromSeam);
        int score = ScoreData.score;
        h.StepUntil(() => ScoreData.score != score || h.Ball.Missed, 3f, "the landing");

        var broken = segments.Where(s => !s.GetComponent<Rigidbody>()!.isKinematic).ToArray();
        if (match)
        {
            Assert.Equal(score + 1, ScoreData.score);
            Assert.False(h.Ball.Missed);
            Assert.Empty(broken);
        }
        else
        {
            Assert.True(h.Ball.Missed, "a mismatch is a miss");
            var piece = Assert.Single(broken);
            if (degFromSeam > 0f) Assert.Same(near, piece);
            else Assert.Contains(piece, new[] { near, other });
            Assert.Null(piece.transform.parent);
            Assert.Equal(score, ScoreData.score);
        }
    }

    private static void Paint(PlatformSegment segment, int color)
    {
        segment.ColorIndex = color;
        segment.gameObject.tag = Ball.ColorTag(color);
    }

    /// <summary>Turns the rotator so the platform's own angle <paramref name="platformDeg"/> is under the ball.</summary>
    private static void AimAt(GameHarness h, float platformDeg)
    {
        var bp = h.Ball.transform.position;
        float ballAngle = MathF.Atan2(bp.X, bp.Z) * MathUtil.Rad2Deg;
        float platformYaw = h.Rotator.CurrentPlatform!.transform.eulerAngles.Y;
        float rotatorYaw = h.Rotator.transform.eulerAngles.Y;
        h.Rotator.transform.rotation = MathUtil.Euler(0f, rotatorYaw + (ballAngle - platformDeg - platformYaw), 0f);
    }

    private static float Wrap(float deg) => ((deg % 360f) + 540f) % 360f - 180f;
}
