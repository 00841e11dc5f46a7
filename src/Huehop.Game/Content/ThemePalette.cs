using Huehop.Engine;

namespace Huehop.Game.Content;

/// <summary>A look for the game: the sky gradient behind the tower and the six segment colours (indices 0..5).</summary>
public sealed record ThemeColors(string Id, Color BackgroundTop, Color BackgroundBottom, Color[] Colors);

/// <summary>
/// The game's themes. Skies are dark and calm so the platform and the ball carry the colour; each
/// theme's six segment colours differ in lightness and along blue–yellow as well as in hue, so they
/// stay apart for players who cannot tell red from green, and each stands clear of its own sky.
/// </summary>
public static class ThemePalette
{
    public static IReadOnlyList<ThemeColors> All { get; } = new[]
    {
        Theme("dusk", 0x241845, 0x5E3570, 0xF0284F, 0xFFC22E, 0x30FFAB, 0x037FED, 0xDEA7FF, 0xFF74AB),
        Theme("ocean", 0x07273F, 0x0E5A66, 0xD1494E, 0xFFF329, 0x8BEDA6, 0x3969F8, 0xFF9DFF, 0xF38800),
        Theme("sunset", 0x2E1642, 0x9C3E5E, 0xFFFF50, 0x01D8A9, 0x4F7BFF, 0x1E7F4F, 0xFF9BE0, 0xFF9A24),
        Theme("forest", 0x0C231E, 0x27503A, 0xE8473F, 0xEBAB00, 0xB4FF9F, 0x40F0F0, 0x9F78FF, 0xFF86B8),
        Theme("night", 0x060A22, 0x1B2656, 0xF0306A, 0xFFF811, 0x35E0A1, 0x0082F2, 0xE8AAFF, 0xF8893A),
        Theme("candy", 0x3A1844, 0x86406F, 0xF0284F, 0xFFFA04, 0x2BE0B0, 0x2D50F0, 0xC27BFF, 0xF89948),
    };

    private static ThemeColors Theme(string id, uint top, uint bottom, params uint[] colors)
    {
        var c = new Color[colors.Length];
        for (int i = 0; i < colors.Length; i++) c[i] = Color.FromHex(colors[i]);
        return new ThemeColors(id, Color.FromHex(top), Color.FromHex(bottom), c);
    }
}
