using Huehop.Game.Content;
using Raylib_cs;

namespace Huehop.Desktop;

/// <summary>
/// The game's icon (<see cref="AppIcon"/>) for the desktop: the window's own icon, and the PNG files of the
/// icon theme the package installs (<c>--write-icons DIR</c>, run when the package is built).
/// </summary>
internal static class DesktopIcon
{
    /// <summary>The icon's file name inside the icon theme, as the desktop entry names it.</summary>
    public const string Name = "huehop";

    /// <summary>Writes DIR/hicolor/NxN/apps/huehop.png for every size; returns the files written.</summary>
    /// <exception cref="IOException">A folder or file cannot be written.</exception>
    public static IReadOnlyList<string> WriteTheme(string dir)
    {
        var written = new List<string>();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        foreach (int size in AppIcon.Sizes)
        {
            string folder = Path.Combine(dir, "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, Name + ".png");
            // raylib reports a failed write only in its log; a missing file afterwards is the failure.
            File.Delete(path);
            if (!Export(AppIcon.Draw(size), path) || !File.Exists(path))
                throw new IOException($"could not write {path}");
            written.Add(path);
        }
        return written;
    }

    /// <summary>Draws every size of the icon on a worker, while the window opens.</summary>
    public static Task<Engine.Texture2D[]> BeginDraw() => Task.Run(() => Array.ConvertAll(AppIcon.Sizes, AppIcon.Draw));

    /// <summary>Gives the open window every size of the icon, so the desktop picks the one it shows best.</summary>
    public static unsafe void SetOnWindow(Engine.Texture2D[] pictures)
    {
        var handles = new System.Runtime.InteropServices.GCHandle[pictures.Length];
        var images = stackalloc Image[pictures.Length];
        try
        {
            for (int i = 0; i < pictures.Length; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(pictures[i].pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = AsImage(pictures[i], (void*)handles[i].AddrOfPinnedObject());
            }
            // The window system copies the pixels.
            Raylib.SetWindowIcons(images, pictures.Length);
        }
        finally
        {
            foreach (var h in handles) if (h.IsAllocated) h.Free();
        }
    }

    private static unsafe bool Export(Engine.Texture2D picture, string path)
    {
        fixed (byte* pixels = picture.pixels) return Raylib.ExportImage(AsImage(picture, pixels), path);
    }

    private static unsafe Image AsImage(Engine.Texture2D picture, void* pixels) => new()
    {
        Data = pixels,
        Width = picture.width,
        Height = picture.height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
