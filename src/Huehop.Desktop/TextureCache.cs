/*
 * Uploads a texture's pixel array to the GPU on the first request and hands back the stored handle
 * on later ones, as long as the version noted at upload still equals the source's. An edit at the
 * same size is written into the existing GPU texture, while a change of size unloads it and builds
 * another. Entries stay until Dispose unloads them, so that has to run before the window and its
 * graphics context are closed.
 */
using Raylib_cs;
using ETexture = Huehop.Engine.Texture2D;
using RTexture = Raylib_cs.Texture2D;

namespace Huehop.Desktop;

/// <summary>GPU copies of the game's textures, made on first use and remade when the game edits the pixels.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<ETexture, Entry> _entries = new(InitialTextures);
    private const int InitialTextures = 256;

    private struct Entry
    {
        public RTexture Texture;
        public int Version;
    }

    public unsafe RTexture Get(ETexture source)
    {
        if (_entries.TryGetValue(source, out var e))
        {
            if (e.Version == source.version) return e.Texture;
            if (e.Texture.Width == source.width && e.Texture.Height == source.height)
            {
                fixed (byte* p = source.pixels) Raylib.UpdateTexture(e.Texture, p);
                e.Version = source.version;
                // Entry is a struct and e a copy, so the new version must be stored back;
                // otherwise the next call would upload the same pixels again.
                _entries[source] = e;
                return e.Texture;
            }
            Raylib.UnloadTexture(e.Texture);
        }
        RTexture tex;
        fixed (byte* p = source.pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = source.width,
                Height = source.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        // Gradients and soft shapes: smooth sampling, no wrap-around bleeding at the edges.
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _entries[source] = new Entry { Texture = tex, Version = source.version };
        return tex;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
