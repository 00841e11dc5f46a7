using System.Numerics;
using System.Text;
using Raylib_cs;
using Huehop.Engine;
using RColor = Raylib_cs.Color;

namespace Huehop.Desktop;

/// <summary>
/// Draws the game's labels: several lines ("Best\n12"), each aligned inside its rectangle, with an
/// optional soft shadow or dark outline. Text is turned into UTF-8 in a reused buffer, so drawing allocates nothing.
/// It is also the UI's ruler: labels are wrapped and aligned with the widths of the font they are drawn in.
/// </summary>
internal sealed class TextDrawer : IDisposable, ITextMetrics
{
    public const string RegularPattern = "sans-serif";
    public const string BoldPattern = "sans-serif:bold";

    private readonly FontFace? _regular;
    private readonly FontFace? _bold;
    private byte[] _utf8 = new byte[512];
    /// <summary>An outline's width as a share of the line height, and how dark it is.</summary>
    private const float OutlineShare = 0.05f;
    private const float ShadowDropShare = 0.04f;
    private const float ShadowDown = 1.4f;
    private const float ShadowSideways = 0.25f;
    /// <summary>0.30 and 0.18 laid over each other, the darkness the old pair of shadows had under the letters.</summary>
    private const float ShadowAlpha = 0.43f;
    private const float OutlineAlpha = 0.75f;
    private static readonly Vector2[] OutlineOffsets =
    [
        new(-1f, 0f), new(1f, 0f), new(0f, -1f), new(0f, 1f),
        new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f),
    ];

    /// <param name="regular">The lookup of <see cref="RegularPattern"/>, started early.</param>
    /// <param name="bold">The lookup of <see cref="BoldPattern"/>, started early.</param>
    public TextDrawer(Log log, Task<string?> regular, Task<string?> bold)
    {
        _regular = FontLoader.Open(regular, RegularPattern, log);
        _bold = FontLoader.Open(bold, BoldPattern, log) ?? _regular;
    }

    private Font FontFor(bool bold, ref float size)
    {
        var face = bold ? _bold : _regular;
        int pixels = FontFace.PixelsFor(size);
        if (face is not null && face.TryGet(pixels, out var font))
        {
            size = pixels;
            return font;
        }
        return Raylib.GetFontDefault();
    }

    public void Draw(ReadOnlySpan<char> text, RectF rect, float size, TextAnchor anchor, Engine.Color color, bool bold, bool shadow)
    {
        if (text.Length == 0 || size < 1f || color.A <= 0f) return;
        var font = FontFor(bold, ref size);
        float spacing = IsDefault(font) ? size / 10f : 0f;
        float lineHeight = size;

        int lines = 1;
        for (int i = 0; i < text.Length; i++) if (text[i] == '\n') lines++;
        float blockHeight = lines * lineHeight;
        float top = Vertical(anchor) switch
        {
            0 => rect.y,
            1 => rect.y + (rect.height - blockHeight) / 2f,
            _ => rect.y + rect.height - blockHeight,
        };

        var main = Colors.ToRaylib(color);
        var shade = ShadowColor(color);
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = text[start..].IndexOf('\n');
            end = end < 0 ? text.Length : start + end;
            int count = end - start;
            if (count > 0)
            {
                DrawLine(font, text.Slice(start, count), rect, top + line * lineHeight, size, spacing, anchor, main, shadow, shade);
            }
            start = end + 1;
        }
    }

    private unsafe void DrawLine(Font font, ReadOnlySpan<char> line, RectF rect, float y, float size, float spacing,
        TextAnchor anchor, RColor main, bool shadow, RColor shade)
    {
        int max = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (_utf8.Length < max) _utf8 = new byte[max * 2];
        int n = Encoding.UTF8.GetBytes(line, _utf8);
        _utf8[n] = 0;
        fixed (byte* p = _utf8)
        {
            var s = (sbyte*)p;
            float width = Raylib.MeasureTextEx(font, s, size, spacing).X;
            float x = Horizontal(anchor) switch
            {
                0 => rect.x,
                1 => rect.x + (rect.width - width) / 2f,
                _ => rect.x + rect.width - width,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (shadow) Raylib.DrawTextEx(font, s, pos + ShadowOffset(size), size, spacing, shade);
            Raylib.DrawTextEx(font, s, pos, size, spacing, main);
        }
    }

    /// <summary>The line height a label of this size is really drawn at (the font is rasterised at whole pixels).</summary>
    public float DrawnSize(float size, bool bold)
    {
        FontFor(bold, ref size);
        return size;
    }

    public unsafe float Measure(ReadOnlySpan<char> text, float size, bool bold)
    {
        if (text.IsEmpty || size < 1f) return 0f;
        var font = FontFor(bold, ref size);
        float spacing = IsDefault(font) ? size / 10f : 0f;
        fixed (byte* p = Encode(text))
        {
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
        }
    }

    /// <summary>Draws one run of a laid-out label with its top-left corner at <paramref name="pos"/>.</summary>
    public unsafe void DrawRun(ReadOnlySpan<char> text, Vector2 pos, float size, Engine.Color color, bool bold, bool shadow,
        bool outline = false)
    {
        if (text.IsEmpty || size < 1f || color.A <= 0f) return;
        var font = FontFor(bold, ref size);
        float spacing = IsDefault(font) ? size / 10f : 0f;
        var main = Colors.ToRaylib(color);
        pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
        fixed (byte* p = Encode(text))
        {
            var s = (sbyte*)p;
            if (shadow) Raylib.DrawTextEx(font, s, pos + ShadowOffset(size), size, spacing, ShadowColor(color));
            if (outline)
            {
                // The glyphs stamped dark all round, a few pixels out: the letters keep a dark edge on any colour.
                float o = MathF.Max(1f, MathF.Round(size * OutlineShare));
                var edge = new RColor((byte)0, (byte)0, (byte)0, Colors.ToByte(OutlineAlpha * color.A));
                for (int k = 0; k < OutlineOffsets.Length; k++)
                    Raylib.DrawTextEx(font, s, pos + OutlineOffsets[k] * o, size, spacing, edge);
            }
            Raylib.DrawTextEx(font, s, pos, size, spacing, main);
        }
    }

    /// <summary>
    /// Where a text's shadow falls: straight down by a twenty-fifth of the size, a little to the right. One
    /// stamp of the glyphs, as dark as the two softer ones it replaces were where they overlapped.
    /// </summary>
    private static Vector2 ShadowOffset(float size)
    {
        float d = MathF.Max(1f, size * ShadowDropShare);
        return new Vector2(d * ShadowSideways, d * ShadowDown);
    }

    private static RColor ShadowColor(Engine.Color color) => new((byte)0, (byte)0, (byte)0, Colors.ToByte(ShadowAlpha * color.A));

    /// <summary>The characters as zero-terminated UTF-8 in the reused buffer.</summary>
    private byte[] Encode(ReadOnlySpan<char> text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < max) _utf8 = new byte[max * 2];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    private static int Horizontal(TextAnchor a) => (int)a % 3;
    private static int Vertical(TextAnchor a) => (int)a / 3;

    private static bool IsDefault(Font f) => f.Texture.Id == Raylib.GetFontDefault().Texture.Id;

    public void Dispose()
    {
        if (_bold != _regular) _bold?.Dispose();
        _regular?.Dispose();
    }
}
