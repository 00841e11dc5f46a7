using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Content;
using Huehop.Game.Scenes;

namespace Huehop.Game.Tests;

/// <summary>The rewarded video's clip of automatic play: what it shows, and that showing it costs nothing.</summary>
[Collection("game")]
public sealed class AttractClipTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { Seed = 1 });
    private readonly AttractClip _clip;

    public AttractClipTests()
    {
        GameContent.Prepare();
        _clip = AttractClip.Create(_rt);
        _rt.Step(1f / 60f);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>The clip's segment under its ball as drawn now: the ball's point turned into the platform's own frame.</summary>
    private (float start, float sweep, int color, float angle) Under()
    {
        var local = Vector3.Transform(_clip.Ball.position - _clip.Platform.position, Quaternion.Inverse(_clip.Platform.rotation));
        float angle = (MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg % 360f + 360f) % 360f;
        foreach (var (start, sweep, color) in _clip.Segments)
        {
            float into = ((angle - start) % 360f + 360f) % 360f;
            if (into < sweep) return (start, sweep, color, into);
        }
        throw new InvalidOperationException("no segment under the ball");
    }

    [Fact]
    public void Every_landing_of_the_clip_is_on_a_segment_of_the_ball_s_colour_well_inside_it()
    {
        _clip.Play(null);
        int colours = _clip.Segments.Select(s => s.color).Distinct().Count();
        Assert.True(colours >= 3, "a platform with a real choice of colour");
        var seen = new HashSet<int>();
        float top = GameScene.RotatorY + LevelTable.RestLocalY + LevelTable.Thickness / 2f;
        for (int k = 0; k < AttractClip.Hops; k++)
        {
            _clip.Seek((k + 0.5) * AttractClip.HopSeconds - 1e-4);
            var (_, sweep, color, into) = Under();
            Assert.Equal(_clip.ColorAt(k), color);
            Assert.InRange(into, LevelTable.GapDeg, sweep - LevelTable.GapDeg);
            // The ball is down on the platform's top at the landing.
            Assert.Equal(top, _clip.Ball.position.Y - GameScene.BallRestScale, 0.01f);
            seen.Add(color);
        }
        Assert.True(seen.Count >= 3, "the ball takes several colours");
        // Half-way between landings the ball is high above the platform and the platform has turned.
        _clip.Seek(AttractClip.HopSeconds);
        Assert.True(_clip.Ball.position.Y > top + 1f);
    }

    [Fact]
    public void The_clip_turns_smoothly_and_its_ball_wears_the_advertised_skin()
    {
        var stripes = SkinCatalog.All.First(s => s.Name == "Stripes");
        _clip.Play(stripes.Id);
        Assert.Equal(stripes.Id, _clip.SkinId);
        var worn = _clip.Ball.Find("Skin Stripes")!.gameObject;
        Assert.True(worn.activeInHierarchy);
        Assert.Single(Enumerable.Range(0, _clip.Ball.childCount), i => _clip.Ball.GetChild(i).gameObject.activeSelf);
        // Frame by frame the platform never jumps: a player's turn, not a cut.
        var last = _clip.Platform.rotation;
        for (int f = 1; f < 15 * 60; f++)
        {
            _clip.Seek(f / 60.0);
            float step = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(last, _clip.Platform.rotation)))) * MathUtil.Rad2Deg;
            Assert.True(step < 12f, $"a turn of {step}° in one frame at {f / 60.0:0.00} s");
            last = _clip.Platform.rotation;
        }
        // An offer that is not a ball shows the plain one; stopping takes it all off screen.
        _clip.Play(null);
        Assert.Equal(0u, _clip.SkinId);
        _clip.Stop();
        Assert.False(_clip.IsPlaying);
        Assert.False(_clip.Ball.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Playing_the_clip_allocates_nothing_and_never_takes_over_the_game_s_view()
    {
        var game = new GameObject(_rt, "Main Camera").AddComponent<Camera>();
        _clip.Play(1);
        _rt.Step(1f / 60f);
        Assert.Same(game, _rt.Rendering.MainCamera);
        Assert.False(_clip.View.enabled);
        for (int f = 0; f < 120; f++) _clip.Seek(f / 60.0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 20 * 60; f++) _clip.Seek(f / 60.0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
