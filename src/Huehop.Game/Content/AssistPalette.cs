using Huehop.Engine;

namespace Huehop.Game.Content;

/// <summary>
/// The segment colours while colour assist is on, whatever the theme: orange, sky blue, yellow, blue,
/// pink and green, in the spirit of the palettes drawn up for colour-blind readers. They differ most
/// in lightness and along blue–yellow, the contrasts a red–green colour-blind player keeps, and the
/// first colours, the ones the early platforms use, are the furthest apart. The themes' skies stay.
/// </summary>
public static class AssistPalette
{
    public static IReadOnlyList<Color> Colors { get; } = new[]
    {
        Color.FromHex(0xDD7100),
        Color.FromHex(0x3DBCFF),
        Color.FromHex(0xF0E35F),
        Color.FromHex(0x0076E8),
        Color.FromHex(0xE776AA),
        Color.FromHex(0x29B174),
    };
}
