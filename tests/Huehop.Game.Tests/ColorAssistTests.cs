/*
 * Checks that colour symbols on segments and ball match their colours, follow the colour assist
 * setting, leave play unchanged and can be seen. StoreWithAssist prepares the setting before a
 * harness starts, SymbolsOf collects what a segment carries, and AssertBallSymbol is repeated
 * after each event that may change the ball's colour. The last test needs no running game: it
 * examines the symbol meshes and their contrast with the theme colours directly, using Area to
 * tell the shapes apart.
 */
using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Auto;
using Huehop.Game.Content;
using Huehop.Game.Scenes;

using Huehop.Testing;

namespace Huehop.Game.Tests;

[Collection("game")]
public sealed class ColorAssistTests
{
    /// <summary>
    /// Off leaves the key unset, so those cases also cover the default of a fresh installation.
    /// </summary>
    private static SettingsStore StoreWithAssist(bool on)
    {
        var store = SettingsStore.InMemory();
        if (on) store.SetInt(ColorAssist.Key, 1);
        return store;
    }

    private static List<ColorSymbol> SymbolsOf(PlatformSegment segment) => segment.gameObject.GetComponentsInChildren<ColorSymbol>();

    /// <summary>The ball shows its own colour's symbol exactly when colour assist is on.</summary>
    private static void AssertBallSymbol(GameHarness h, string when)
    {
        var symbol = h.Ball.Symbol!;
        // Compared even while the symbol is hidden, so that switching assist on in mid-play can't
        // reveal an outdated one.
        Assert.True(symbol.ColorIndex == h.Ball.CurrentColor, $"{when}: the ball is colour {h.Ball.CurrentColor} but shows symbol {symbol.ColorIndex}");
        Assert.Same(Symbols.Mesh(h.Ball.CurrentColor), symbol.Decal!.mesh);
        Assert.Equal(ColorAssist.Enabled, symbol.IsShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_segment_carries_the_symbol_of_its_colour_and_shows_it_as_the_setting_says(bool stored)
    {
        using var h = new GameHarness(store: StoreWithAssist(stored));
        h.SettleOnMenu();
        Assert.Equal(stored, ColorAssist.Enabled);
        // Goes through the level tables and builds each prefab directly, which covers late and
        // random platforms without playing up to them.
        foreach (var level in h.Rotator.levels.Concat(h.Rotator.randomEngame))
        {
            var platform = h.Rt.Scene.Instantiate(level.prefab);
            foreach (var segment in platform.GetComponentsInChildren<PlatformSegment>())
            {
                // The expected count is the sweep divided by the spacing, cut to a whole number
                // but at least one: 2.5 spacings give two symbols, 0.4 still gives one.
                var symbols = SymbolsOf(segment);
                // Wide segments carry more than one, so a symbol is in sight wherever the segment is.
                Assert.Equal(Math.Max(1, (int)(segment.SweepDeg / LevelTable.DegreesPerSymbol)), symbols.Count);
                foreach (var s in symbols)
                {
                    Assert.Equal(segment.ColorIndex, s.ColorIndex);
                    Assert.Same(Symbols.Mesh(segment.ColorIndex), s.Decal!.mesh);
                    Assert.Equal(stored, s.IsShown);
                    // On the segment's top, inside its arc.
                    var local = s.transform.localPosition;
                    // With X first and Z second, the angle is 0 along +Z and 90 along +X, the
                    // convention the segments' StartDeg uses.
                    float deg = MathUtil.Wrap360(MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg);
                    float from = MathUtil.Wrap360(segment.StartDeg);
                    // Measured from the segment's start so that arcs across 0 degrees work: for a
                    // start of 330 and a sweep of 60, a symbol at 10 gives -320, wrapped to 40,
                    // which is inside.
                    Assert.InRange(MathUtil.Wrap360(deg - from), 0f, segment.SweepDeg);
                    // The segment's origin lies at half its thickness, so the top face is at plus
                    // half.
                    Assert.True(local.Y > LevelTable.Thickness / 2f, "above the top face");
                }
            }
            Engine.Behaviour.Destroy(platform);
        }
        AssertBallSymbol(h, "on the menu");
    }

    [Fact]
    public void Turning_the_setting_on_and_off_in_play_shows_and_hides_every_symbol_and_stores_it()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        var symbols = h.Rt.Scene.FindObjectsOfType<ColorSymbol>();
        Assert.Contains(h.Ball.Symbol!, symbols);
        // The ball accounts for one symbol; more than two shows that the platform's are in the
        // list as well.
        Assert.True(symbols.Count > 2);
        Assert.All(symbols, s => Assert.False(s.IsShown));

        // No frame is stepped before the check below: the change must reach live symbols within
        // the call itself.
        ColorAssist.Set(true);
        Assert.All(symbols, s => Assert.True(s.IsShown));
        Assert.Equal(1, PlayerPrefs.GetInt(ColorAssist.Key));

        // A platform that comes in while it is on shows them too, and one that left keeps none behind.
        h.Score.StartGame();
        ScoreData.bounce = PlatformRotator.bouncesToNext;
        h.Step();
        h.StepUntil(() => !h.Rotator.IsChanging, 3f, "the new platform");
        h.Step();
        Assert.All(h.Segments().SelectMany(SymbolsOf), s => Assert.True(s.IsShown));

        ColorAssist.Set(false);
        // Searches again because the platform has changed since the first list was taken.
        Assert.All(h.Rt.Scene.FindObjectsOfType<ColorSymbol>(), s => Assert.False(s.IsShown));
        Assert.Equal(0, PlayerPrefs.GetInt(ColorAssist.Key));
    }

    [Fact]
    public void The_balls_symbol_follows_its_colour_through_bounces_a_loss_a_continue_platform_changes_and_a_restart()
    {
        using var h = new GameHarness(store: StoreWithAssist(true), beforeFirstFrame: rt =>
        {
            // A six-colour platform, then a two-colour one, so the change drops the ball's colour to 0.
            var r = PlatformRotator.Instance!;
            var six = r.levels.First(l => l.colors == 6);
            var two = r.levels.First(l => l.colors == 2);
            // Replaced before the first frame, so the game builds its opening platform from this
            // short table.
            r.levels = new[] { new PlatformRotator.Levels(six.prefab, 6, 0), new PlatformRotator.Levels(two.prefab, 2, 60) };
        });
        h.SettleOnMenu();
        AssertBallSymbol(h, "first frame");
        h.Tap(GameUi.PlayButtonName);

        var seen = new HashSet<int>();
        h.StepUntil(() =>
        {
            h.Aim(h.Ball.CurrentColor);
            AssertBallSymbol(h, $"bounce {ScoreData.score}");
            seen.Add(h.Ball.CurrentColor);
            // The next platform has only colours 0 and 1, so the wait must end on 2 or higher for
            // the change to force a new colour; three different colours show that the symbol kept
            // up.
            return h.Ball.CurrentColor >= 2 && seen.Count >= 3;
        }, 60f, "several colours, ending on one the next platform lacks");

        // Aims at a wrong colour on purpose, so the next landing loses the run.
        h.Aim(h.Ball.CurrentColor, match: false);
        h.StepUntil(() => !ScoreData.started, 8f, "the loss");
        AssertBallSymbol(h, "after the loss");
        h.Score.Continue();
        // Checked before any step, as the symbol must be right as soon as Continue returns.
        AssertBallSymbol(h, "after the continue");
        h.Step(90);
        AssertBallSymbol(h, "back in play");

        ScoreData.bounce = PlatformRotator.bouncesToNext;
        h.Step();
        Assert.Equal(0, h.Ball.CurrentColor);
        AssertBallSymbol(h, "after the platform change");

        h.Score.Restart();
        // Restart sets the colour directly, again with no frame in between.
        Assert.Equal(1, h.Ball.CurrentColor);
        AssertBallSymbol(h, "after the restart");
    }

    [Fact]
    public void The_automatic_player_plays_exactly_the_same_with_symbols_on()
    {
        (int score, int bounces, int level, int best) Play(bool assist)
        {
            // Both runs use the same seed and differ only in the stored setting. The results are
            // read before the harness is disposed, and the second run starts only after that,
            // because the state is static.
            using var h = new GameHarness(seed: 5, store: StoreWithAssist(assist));
            var player = new AutoPlayer();
            for (int i = 0; i < 60 * 90; i++)
            {
                player.Drive(h.Rt);
                h.Step();
            }
            return (ScoreData.score, RunStats.Bounces, RunStats.Level, ScoreData.highScore);
        }
        var off = Play(false);
        var on = Play(true);
        // Without this, two players that never got going would compare equal and prove nothing.
        Assert.True(off.bounces > 20, $"the player got going ({off.bounces} bounces)");
        Assert.Equal(off, on);
    }

    [Fact]
    public void Symbols_are_six_different_shapes_that_face_up_and_stand_out_from_every_theme_colour()
    {
        var outlines = new HashSet<int>();
        for (int i = 0; i < Symbols.Count; i++)
        {
            var mesh = Symbols.Mesh(i);
            // Packs vertex count and area into one number: four vertices and an area of 0.5 give
            // 4050. A symbol is about one unit wide, so its area part stays far below 1000 and
            // can't run into the vertex count.
            outlines.Add(mesh.vertices.Length * 1000 + (int)(Area(mesh) * 100));
            var t = mesh.triangles;
            for (int k = 0; k < t.Length; k += 3)
            {
                var v = mesh.vertices;
                var n = Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]);
                // The same winding as the game's other upward faces, or the renderer culls it.
                Assert.True(n.Y > 0f, $"{Symbols.Names[i]} triangle {k / 3} faces down");
            }
            var (min, max) = mesh.Bounds();
            // The longer side should be about one unit, so that the six shapes look equally large
            // when scaled alike.
            Assert.InRange(MathF.Max(max.X - min.X, max.Z - min.Z), 0.8f, 1.01f);
        }
        // A set drops repeats, so two symbols with the same vertex count and area would leave it
        // short.
        Assert.Equal(Symbols.Count, outlines.Count);

        // Graphics need 3:1 against what they lie on to be read at a glance.
        foreach (var theme in ThemePalette.All)
            foreach (var c in theme.Colors)
                Assert.True(Symbols.ContrastRatio(c, Symbols.ContrastShade(c)) >= 3f, $"{theme.Id}: the symbol on {c} is faint");
    }

    private static float Area(Mesh mesh)
    {
        float a = 0f;
        var v = mesh.vertices; var t = mesh.triangles;
        // The cross product of two edges is as long as twice the triangle's area: unit edges along
        // X and Z give 1, halved to 0.5.
        for (int k = 0; k < t.Length; k += 3) a += Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]).Length() / 2f;
        return a;
    }
}
