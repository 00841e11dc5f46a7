/*
 * Measures the assist palette as plain data, then checks that a running game wears it. The data
 * test converts colours to OkLab and holds distances and contrast ratios to minimums. The game
 * tests go through AssertWearing, which compares ColorManager's materials with an expected list,
 * either the palette or the current theme's colours. Assist comes on in two ways here:
 * ColorAssist.Set while the game runs, or a stored setting read at the start.
 */
using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Content;

using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>Colour assist's own palette: what it is made of, and that the platform and the ball wear it while assist is on.</summary>
[Collection("game")]
public sealed class AssistPaletteTests
{
    [Fact]
    public void The_assist_palette_is_vivid_stands_out_from_every_sky_and_carries_readable_symbols()
    {
        var colors = AssistPalette.Colors;
        Assert.Equal(6, colors.Count);
        var labs = colors.Select(ContentTests.OkLab).ToArray();
        for (int i = 0; i < labs.Length; i++)
        {
            // The last two OkLab axes carry the hue, so their length is the chroma; lightness, in
            // X, is left out on purpose.
            float chroma = new Vector2(labs[i].Y, labs[i].Z).Length();
            Assert.True(chroma > 0.1f, $"assist colour {i} is washed out (chroma {chroma:0.000})");
            // The palette is worn over every theme's sky.
            foreach (var theme in ThemePalette.All)
                foreach (var sky in new[] { theme.BackgroundTop, theme.BackgroundBottom })
                {
                    float d = Vector3.Distance(labs[i], ContentTests.OkLab(sky));
                    Assert.True(d > 0.18f, $"assist colour {i} sinks into {theme.Id}'s sky ({d:0.000})");
                }
            // Starting at i + 1 compares each pair once: six colours make 15 pairs.
            for (int j = i + 1; j < labs.Length; j++)
                Assert.True(Vector3.Distance(labs[i], labs[j]) > 0.12f, $"assist colours {i} and {j} are too alike");
            Assert.True(Symbols.ContrastRatio(colors[i], Symbols.ContrastShade(colors[i])) >= 3f, $"the symbol on assist colour {i} is faint");
        }
    }

    /// <summary>
    /// The symbol's shade is derived from the same expected colour as the segment, so a switch that
    /// recoloured the segments but left the old symbols fails here.
    /// </summary>
    private static void AssertWearing(ColorManager cm, IReadOnlyList<Color> colors, string what)
    {
        for (int c = 0; c < cm.colorMaterials.Length; c++)
        {
            Assert.True(colors[c] == cm.colorMaterials[c]!.color, $"colour {c} is not {what}'s");
            Assert.Equal(Symbols.ContrastShade(colors[c]), cm.SymbolMaterials[c]!.color);
        }
    }

    [Fact]
    public void Switching_assist_moves_the_platform_and_the_ball_to_its_palette_at_once_and_back_to_the_themes_colours()
    {
        using var h = new GameHarness(seed: 3);
        h.SettleOnMenu();
        var cm = ColorManager.Instance!;
        var themes = cm.colorThemeDatas;
        AssertWearing(cm, themes[cm.CurrentTheme].color, "the theme");

        ColorAssist.Set(true);
        AssertWearing(cm, AssistPalette.Colors, "the assist palette");
        // The ball wears the same materials as the segments.
        Assert.Equal(AssistPalette.Colors[h.Ball.CurrentColor], h.Ball.rend!.material!.color);

        // Theme changes keep the palette; only the sky moves on.
        int before = cm.CurrentTheme;
        cm.NextColor();
        Assert.NotEqual(before, cm.CurrentTheme);
        AssertWearing(cm, AssistPalette.Colors, "the assist palette");
        h.Step(70);

        // The theme moved on while assist covered it, so the colours that return must be those of
        // the current index, not of the theme that was showing when assist came on.
        ColorAssist.Set(false);
        AssertWearing(cm, themes[cm.CurrentTheme].color, "the current theme");
    }

    [Fact]
    public void A_player_who_left_assist_on_starts_in_its_palette()
    {
        var store = SettingsStore.InMemory();
        // Set is not called in this test, so the value has to be in the store before the harness
        // starts the game.
        store.SetInt(ColorAssist.Key, 1);
        using var h = new GameHarness(store: store);
        h.SettleOnMenu();
        AssertWearing(ColorManager.Instance!, AssistPalette.Colors, "the assist palette");
    }
}
