using Huehop.Engine;

namespace Huehop.Game.Content;

/// <summary>A look for the game: the sky gradient behind the tower and the six segment colours (indices 0..5).</summary>
public sealed record ThemeColors(string id, Color backgroundTop, Color backgroundBottom, Color[] colors);

/// <summary>
/// The game's themes. Skies are dark and calm so the platform and the ball carry the colour; each
/// theme's six segment colours differ in hue and in lightness, so they stay apart for players who
/// confuse some hues, and each stands clear of its own sky.
/// </summary>
public static class ThemePalette
{
    public static IReadOnlyList<ThemeColors> All { get; } = new[]
    {
        Theme("dusk", 0x241845, 0x5E3570, 0xF0284F, 0xFFC22E, 0x2EE59D, 0x2F9BFF, 0xC77DFF, 0xFF8FD0),
        Theme("ocean", 0x07273F, 0x0E5A66, 0xE8304F, 0xFFE45C, 0x8CF07A, 0x4D7BFF, 0xF07BFF, 0xFF9A3C),
        Theme("sunset", 0x2E1642, 0x9C3E5E, 0xFFE873, 0x25D7C3, 0x4F7BFF, 0x62D94A, 0xFF9BE0, 0xFF7A2E),
        Theme("forest", 0x0C231E, 0x27503A, 0xF03A4A, 0xFFC93C, 0xA6F562, 0x49C6FF, 0x9F78FF, 0xFF9CD6),
        Theme("night", 0x060A22, 0x1B2656, 0xF0306A, 0xFFE04A, 0x35E0A1, 0x3F9BFF, 0xC08CFF, 0xFF8A2E),
        Theme("candy", 0x3A1844, 0x86406F, 0xF0284F, 0xFFE14D, 0x2BE0B0, 0x55A0FF, 0xC27BFF, 0xFF9A3C),
    };

    private static ThemeColors Theme(string id, uint top, uint bottom, params uint[] colors)
    {
        var c = new Color[colors.Length];
        for (int i = 0; i < colors.Length; i++) c[i] = Color.FromHex(colors[i]);
        return new ThemeColors(id, Color.FromHex(top), Color.FromHex(bottom), c);
    }
}
