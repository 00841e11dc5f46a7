/*
 * Checks how ColorManager moves through its colour themes: the order, the switch of the material
 * colours and the cross-fade between backgrounds. NextColor changes the current theme and the
 * colours within the call, while the old background needs further frames to fade out over the new
 * one. The tests therefore check the immediate part straight after the call, then step the harness
 * and use AssertSettled for the end state. The theme array can be cut short before the first frame
 * to reach the cases with few themes.
 */
using Huehop.Engine;

using Huehop.Testing;

namespace Huehop.Game.Tests;

[Collection("game")]
public sealed class ThemeTests
{
    /// <summary>
    /// Read afresh from the live manager on each use, so it follows both a new harness and an array
    /// replaced by KeepThemes.
    /// </summary>
    private static ColorManager.ColorTheme[] Themes => ColorManager.Instance!.colorThemeDatas;

    /// <summary>
    /// Has to run before the first frame, so that the first theme is drawn from the shortened array
    /// and its index stays in range.
    /// </summary>
    private static void KeepThemes(int count) => ColorManager.Instance!.colorThemeDatas = Themes.Take(count).ToArray();

    private static SpriteRenderer Bg(int i) => Themes[i].Background;

    /// <summary>Only the current background is up, opaque and in front.</summary>
    private static void AssertSettled(GameHarness h)
    {
        // Expects at least two themes and no fade still running; with a single theme the
        // background ends hidden.
        var cm = ColorManager.Instance!;
        for (int i = 0; i < Themes.Length; i++)
        {
            var bg = Bg(i);
            if (i == cm.CurrentTheme)
            {
                Assert.True(bg.gameObject.activeSelf, $"theme {i} is current and shown");
                Assert.Equal(1f, bg.alpha);
                Assert.Equal(1, bg.sortingOrder);
            }
            else Assert.False(bg.gameObject.activeSelf, $"theme {i} is hidden");
        }
    }

    [Fact]
    public void Themes_follow_in_order_and_wrap_and_colours_switch_in_the_same_frame()
    {
        using var h = new GameHarness(seed: 3);
        h.SettleOnMenu();
        var cm = ColorManager.Instance!;
        int n = Themes.Length;
        // Lets the theme change made at start-up finish its fade before the starting point is
        // taken.
        h.Step(90);
        AssertSettled(h);
        int start = cm.CurrentTheme;
        // One step more than there are themes, so the wrap from last to first is crossed wherever
        // the random start lies.
        for (int k = 1; k <= n + 1; k++)
        {
            cm.NextColor();
            int expected = (start + k) % n;
            Assert.Equal(expected, cm.CurrentTheme);
            for (int c = 0; c < cm.colorMaterials.Length; c++)
                Assert.Equal(Themes[expected].color[c], cm.colorMaterials[c]!.color);
            // The old background is still in front, fading out over the new one.
            Assert.True(Bg(expected).gameObject.activeSelf);
            // The incoming background waits at order 0, behind the outgoing one, and is at order 1
            // once settled.
            Assert.Equal(0, Bg(expected).sortingOrder);
            h.Step(70);
            AssertSettled(h);
        }
    }

    [Fact]
    public void The_first_theme_is_drawn_at_random()
    {
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            // The step back by one theme adds the length before the remainder, because C# gives a
            // negative remainder for a negative number: with 5 themes, 0 becomes 4 and not -1.
            using var h = new GameHarness(seed: seed);
            h.Step();
            // The scene's first platform change has already moved one theme on.
            seen.Add((ColorManager.Instance!.CurrentTheme - 1 + Themes.Length) % Themes.Length);
        }
        // Asks for only 3 different themes over the 12 seeds, as random draws may repeat.
        Assert.True(seen.Count >= 3, $"only {seen.Count} different first themes over 12 seeds");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_second_change_during_a_fade_still_settles_on_the_current_background(int themes)
    {
        using var h = new GameHarness(beforeFirstFrame: _ => KeepThemes(themes));
        h.SettleOnMenu();
        h.Step(90);
        var cm = ColorManager.Instance!;
        cm.NextColor();
        // Stops partway through the fade, so the second change meets a background that is still
        // moving.
        h.Step(20);
        // The background just left. With 2 themes the next change returns to it; with 3 it goes on
        // to a third one.
        int fadingOut = (cm.CurrentTheme - 1 + themes) % themes;
        cm.NextColor();
        if (themes == 2)
        {
            // The incoming background was still fading out: that fade was finished at once, so it
            // went through its end (hidden) before coming back in front of nothing.
            Assert.Equal(fadingOut, cm.CurrentTheme);
            Assert.True(Bg(cm.CurrentTheme).gameObject.activeSelf);
            Assert.Equal(1f, Bg(cm.CurrentTheme).alpha);
        }
        h.Step(70);
        AssertSettled(h);
    }

    [Fact]
    public void With_a_single_theme_the_background_ends_faded_out()
    {
        using var h = new GameHarness(beforeFirstFrame: _ => KeepThemes(1));
        h.SettleOnMenu();
        h.Step(90);
        // The only theme is both the old and the new background, so the fade-out has the last word
        // and hides it.
        Assert.False(Bg(0).gameObject.activeSelf);
        Assert.Equal(0f, Bg(0).alpha);
    }
    [Fact]
    public void A_theme_change_allocates_nothing_and_its_fades_still_settle()
    {
        using var h = new GameHarness(seed: 3);
        h.SettleOnMenu();
        var cm = ColorManager.Instance!;
        h.Step(90);
        cm.NextColor(); // the first one after start-up
        h.Step(70);

        for (int k = 0; k < Themes.Length + 1; k++)
        {
            // Only the call itself is measured, on this thread; the stepping and the checks come
            // after the reading because they may allocate.
            long before = GC.GetAllocatedBytesForCurrentThread();
            cm.NextColor();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            h.Step(70);
            AssertSettled(h);
        }
    }
}
