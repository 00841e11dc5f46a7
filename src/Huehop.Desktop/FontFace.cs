using Raylib_cs;

namespace Huehop.Desktop;

/// <summary>
/// One font file, rasterised separately at each pixel size a label uses. A glyph drawn at the size it
/// was rasterised at is crisp without mipmaps, and each atlas costs only its own glyphs.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    public const int MinPixels = 6;
    public const int MaxPixels = 200;
    /// <summary>A window being resized passes through many sizes; past this many, the nearest one made is reused.</summary>
    public const int MaxAtlases = 24;

    private static readonly byte[] Ttf = ".ttf\0"u8.ToArray();

    private readonly byte[] _data;
    // Room for every atlas from the start: a label at a new size mid-play then only rasterises.
    private readonly Dictionary<int, Font> _atlases = new(MaxAtlases);
    private bool _broken;

    public string Path { get; }

    public FontFace(string path, byte[] data)
    {
        this.Path = path;
        _data = data;
    }

    /// <summary>The pixel size a label of this size is drawn at.</summary>
    public static int PixelsFor(float size) => Math.Clamp((int)MathF.Round(size), MinPixels, MaxPixels);

    /// <summary>The atlas for a pixel size, made on first use; false when the file cannot be rasterised.</summary>
    public bool TryGet(int pixels, out Font font)
    {
        if (_atlases.TryGetValue(pixels, out font)) return true;
        if (_broken) return false;
        if (_atlases.Count >= MaxAtlases) return TryNearest(pixels, out font);
        var cps = FontLoader.Codepoints;
        fixed (byte* type = Ttf)
        fixed (byte* data = _data)
        fixed (int* points = cps)
        {
            font = Raylib.LoadFontFromMemory((sbyte*)type, data, _data.Length, pixels, points, cps.Length);
        }
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            _broken = true;
            return false;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _atlases[pixels] = font;
        return true;
    }

    private bool TryNearest(int pixels, out Font font)
    {
        font = default;
        int best = -1;
        foreach (var size in _atlases.Keys)
            if (best < 0 || Math.Abs(size - pixels) < Math.Abs(best - pixels)) best = size;
        return best >= 0 && _atlases.TryGetValue(best, out font);
    }

    public void Dispose()
    {
        foreach (var f in _atlases.Values) Raylib.UnloadFont(f);
        _atlases.Clear();
    }
}
