/*
 * Checks how TextLayout turns a string into lines and runs, covering wrapping, colour and icon
 * tags, and the cap on very long input. Widths come from fake metrics with a fixed character
 * width, so expected breaks can be counted by hand. Lines flattens a layout into one string per
 * line, which most tests compare with a plain array. Some tests build a layout directly; others go
 * through a Text label, which also decides when to rebuild and which icon table to use.
 */
using System.Text;

namespace Huehop.Engine.Tests;

/// <summary>Labels broken into lines and rich-text runs.</summary>
public class UiTextTests
{
    /// <summary>Every character, the space included, is half a line height wide: at size 20, ten per 100 units.</summary>
    private sealed class Monospace : ITextMetrics
    {
        /// <summary>
        /// Bold is ignored. "the quick" is 9 characters, so at size 20 it measures 9 * 20 * 0.5 =
        /// 90.
        /// </summary>
        public float Measure(ReadOnlySpan<char> text, float size, bool bold) => text.Length * size * 0.5f;
    }

    private static readonly Sprite Coin = new(new Texture2D(8, 8) { name = "coin" });
    /// <summary>
    /// Twice as wide as it is tall, unlike the square coin, so a test can tell whether an icon
    /// keeps its proportions.
    /// </summary>
    private static readonly Sprite Gem = new(new Texture2D(16, 8) { name = "gem" });

    /// <summary>Each line as text, icons as [name] and coloured stretches as {#rrggbb:text}.</summary>
    private static string[] Lines(TextLayout layout)
    {
        var result = new string[layout.Lines.Count];
        for (int l = 0; l < layout.Lines.Count; l++)
        {
            var line = layout.Lines[l];
            var sb = new StringBuilder();
            // Runs of all lines share one list; a line owns RunCount entries starting at FirstRun.
            // A line without runs comes out as an empty string.
            for (int r = line.FirstRun; r < line.FirstRun + line.RunCount; r++)
            {
                var run = layout.Runs[r];
                Assert.Equal(l, run.Line);
                // A space that belongs to no run is visible only as a gap between two runs, so a
                // gap is written back as one space. The 0.01 absorbs float rounding.
                if (r > line.FirstRun && run.X > layout.Runs[r - 1].X + layout.Runs[r - 1].Width + 0.01f) sb.Append(' ');
                // Icons are tested before colour, so an icon inside a coloured stretch prints only
                // its name.
                if (run.Sprite is not null) sb.Append('[').Append(run.Sprite.Name).Append(']');
                else if (run.HasColor) sb.Append('{').Append(Hex(run.Color)).Append(':').Append(layout.Text, run.Start, run.Length).Append('}');
                else sb.Append(layout.Text, run.Start, run.Length);
            }
            result[l] = sb.ToString();
        }
        return result;
    }

    /// <summary>
    /// Channels run from 0 to 1 and are rounded back to bytes. Alpha is left out, which is why the
    /// #ff000080 case expects #ff0000.
    /// </summary>
    private static string Hex(Color c) => $"#{(int)MathF.Round(c.R * 255):x2}{(int)MathF.Round(c.G * 255):x2}{(int)MathF.Round(c.B * 255):x2}";

    /// <summary>
    /// At size 20 a width of 100 holds ten characters. In "a verylongwordindeed b" the long word
    /// moves to a new line and splits after ten; the remaining "rdindeed" (8) plus " b" fills the
    /// last line exactly.
    /// </summary>
    [Theory]
    [InlineData("the quick brown fox", 100f, new[] { "the quick", "brown fox" })]
    [InlineData("the quick brown fox", float.PositiveInfinity, new[] { "the quick brown fox" })]
    [InlineData("abcdefghijklmnopqrstuvwxy", 100f, new[] { "abcdefghij", "klmnopqrst", "uvwxy" })]   // one long word is split
    [InlineData("a verylongwordindeed b", 100f, new[] { "a", "verylongwo", "rdindeed b" })]
    [InlineData("one\ntwo three four", 100f, new[] { "one", "two three", "four" })]
    [InlineData("hi\n\nyo", 100f, new[] { "hi", "", "yo" })]
    [InlineData("fits in ten", 110f, new[] { "fits in ten" })]                                 // exactly full
    [InlineData("tenletters next", 100f, new[] { "tenletters", "next" })]                      // the space at a wrap is dropped
    public void Wrapping_breaks_at_spaces_splits_long_words_and_honours_newlines(string text, float width, string[] expected)
    {
        var layout = new TextLayout();
        layout.Build(new Monospace(), text, 20f, width, bold: false, rich: false);
        Assert.Equal(expected, Lines(layout));
        // Also shows that a dropped space is not counted: "tenletters " with its space would
        // measure 110.
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width));
        // Blank lines take full height too: "hi\n\nyo" is three lines, 60 units high.
        Assert.Equal(expected.Length * 20f, layout.Height);
    }

    [Fact]
    public void Wrapped_lines_are_measured_with_the_installed_metrics_and_kept_until_something_changes()
    {
        using var ui = new UiFixture();
        var label = ui.Node("body", null, 0, 0, 500, 300).AddComponent<Text>();
        label.text = "the quick brown fox";
        label.wrap = true;
        var metrics = new Monospace();
        var first = label.Layout(metrics, 20f, 100f);
        Assert.Equal(new[] { "the quick", "brown fox" }, Lines(first));
        int builds = first.BuildCount;
        label.text = "the quick " + "brown fox"; // the same words in a new string
        // An unchanged BuildCount means the label handed back its kept layout instead of building
        // again.
        Assert.Equal(builds, label.Layout(metrics, 20f, 100f).BuildCount);
        // A new width must cause a rebuild: all 19 characters need 190, which fits in 400.
        Assert.Equal(new[] { "the quick brown fox" }, Lines(label.Layout(metrics, 20f, 400f)));
        label.wrap = false;
        // With wrap off the width of 100 no longer matters, although the line is 190 wide.
        Assert.Equal(new[] { "the quick brown fox" }, Lines(label.Layout(metrics, 20f, 100f)));
        Assert.IsType<AverageTextMetrics>(ui.Rt.UI.textMetrics); // headless default
    }

    /// <summary>
    /// Colours nest, so closing the green returns to red, not to plain. An unclosed colour runs to
    /// the end of the text, whereas a malformed tag stays visible as typed.
    /// </summary>
    [Theory]
    [InlineData("25 <sprite=coin>", new[] { "25 [coin]" })]
    [InlineData("<sprite=coin>25", new[] { "[coin]25" })]
    [InlineData("Buy for <color=#ffd54a>25</color> <sprite=coin>", new[] { "Buy for {#ffd54a:25} [coin]" })]
    [InlineData("<color=#ff0000>red <color=#00ff00>green</color> red</color> plain", new[] { "{#ff0000:red} {#00ff00:green} {#ff0000:red} plain" })]
    [InlineData("<color=#ff000080>faint", new[] { "{#ff0000:faint}" })]
    [InlineData("<b>bold</b>", new[] { "<b>bold</b>" })]                        // unknown tags are text
    [InlineData("<sprite=ruby> 5", new[] { "<sprite=ruby> 5" })]                // so is an icon nobody has
    [InlineData("<color=#zzzzzz>x</color>", new[] { "<color=#zzzzzz>x</color>" })]
    [InlineData("a </color> b", new[] { "a </color> b" })]                      // a close with nothing open
    [InlineData("1 < 2 <sprite=coin>", new[] { "1 < 2 [coin]" })]
    [InlineData("cost: <sprite=coin", new[] { "cost: <sprite=coin" })]          // never closed
    [InlineData("<sprite=gem><sprite=coin>", new[] { "[gem][coin]" })]
    public void Rich_text_reads_icons_and_colours_and_shows_anything_else_as_written(string text, string[] expected)
    {
        var layout = new TextLayout();
        var sprites = new Dictionary<string, Sprite> { ["coin"] = Coin, ["gem"] = Gem };
        layout.Build(new Monospace(), text, 20f, float.PositiveInfinity, bold: false, rich: true, sprites);
        Assert.Equal(expected, Lines(layout));
    }

    [Fact]
    public void An_icon_is_a_line_high_keeps_its_shape_and_wraps_like_a_word()
    {
        var layout = new TextLayout();
        var sprites = new Dictionary<string, Sprite> { ["coin"] = Coin, ["gem"] = Gem };
        layout.Build(new Monospace(), "price 25 <sprite=gem>", 20f, 100f, bold: false, rich: true, sprites);
        // "price 25" takes 80 and the icon 40, so they cannot share a line of 100.
        Assert.Equal(new[] { "price 25", "[gem]" }, Lines(layout));
        var gem = layout.Runs.Single(r => r.IsSprite);
        // The width is the line height times the sprite's proportions: 20 * 16 / 8 = 40.
        Assert.Equal((0f, 40f), (gem.X, gem.Width)); // twice as wide as tall, at the start of its line
    }

    [Fact]
    public void A_label_names_icons_from_its_own_table_before_its_canvas_table()
    {
        using var ui = new UiFixture();
        ui.Canvas.GetComponent<Canvas>()!.sprites = new() { ["coin"] = Coin, ["gem"] = Gem };
        var label = ui.Node("price", null, 0, 0, 500, 100).AddComponent<Text>();
        label.richText = true;
        label.text = "<sprite=coin><sprite=gem>";
        Assert.Equal(new[] { "[coin][gem]" }, Lines(label.Layout(new Monospace(), 20f, 500f)));
        // The label's table has no gem, so that name still comes from the canvas. The lookup falls
        // back name by name, and replacing the table rebuilds the layout although text and width
        // are the same.
        label.sprites = new() { ["coin"] = Gem };
        Assert.Equal(new[] { "[gem][gem]" }, Lines(label.Layout(new Monospace(), 20f, 500f)));
        label.richText = false;
        Assert.Equal(new[] { "<sprite=coin><sprite=gem>" }, Lines(label.Layout(new Monospace(), 20f, 500f)));
    }

    /// <summary>Monospace that also counts how many characters it was asked to measure.</summary>
    private sealed class CountingMonospace : ITextMetrics
    {
        /// <summary>
        /// Total characters over all calls, so text measured repeatedly counts each time.
        /// </summary>
        public long Measured;
        public float Measure(ReadOnlySpan<char> text, float size, bool bold)
        {
            Measured += text.Length;
            return text.Length * size * 0.5f;
        }
    }

    /// <summary>
    /// The first three rows hold 180,000 characters of text: wrapped words, one unbroken word, and
    /// that word in colour. The last puts the first half of a surrogate pair at index MaxCharacters
    /// - 1, so a plain cut at the cap would split the pair.
    /// </summary>
    public static TheoryData<string, float, bool> HugeLabels => new()
    {
        { string.Concat(Enumerable.Repeat("Wxyz ", 36_000)), 100f, false },
        { new string('W', 180_000), float.PositiveInfinity, false },
        { "<color=#ff0000>" + new string('W', 180_000) + "</color>", float.PositiveInfinity, true },
        { new string('a', TextLayout.MaxCharacters - 1) + "\U0001F600" + new string('b', 1000), float.PositiveInfinity, false },
    };

    [Theory]
    [MemberData(nameof(HugeLabels))]
    public void A_huge_label_is_laid_out_only_up_to_the_cap_and_never_cut_inside_a_pair(string text, float width, bool rich)
    {
        var metrics = new CountingMonospace();
        var layout = new TextLayout();
        layout.Build(metrics, text, 20f, width, bold: false, rich);
        int end = layout.Runs.Max(r => r.Start + r.Length);
        // One short of the cap is accepted, as when a pair straddling it is left out whole.
        Assert.InRange(end, TextLayout.MaxCharacters - 1, TextLayout.MaxCharacters);
        Assert.False(char.IsHighSurrogate(text[end - 1]), "a laid-out label ends inside a surrogate pair");
        // Limits the work to eight measured characters per character of the cap. Measuring the
        // whole prefix again for each added character would go far beyond this.
        Assert.InRange(metrics.Measured, 1, 8L * TextLayout.MaxCharacters);
    }
}
