/*
 * Checks the icon files DesktopIcon writes for a desktop theme by decoding them again, and how the
 * launcher reports a folder it cannot write. Each test works in a temporary folder of its own,
 * which Dispose removes.
 */
namespace Huehop.Desktop.Tests;

public class DesktopIconTests : IDisposable
{
    /// <summary>
    /// Only a path: xUnit makes a new instance for each test, so each gets a fresh name, and
    /// WriteTheme has to create the folder itself.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "huehop-icons-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_icon_theme_gets_one_png_of_each_size_drawn_by_the_game()
    {
        var written = DesktopIcon.WriteTheme(_dir);
        // Together with the four distinct paths looked for below, this count rules out any further
        // file.
        Assert.Equal(4, written.Count);
        foreach (int size in new[] { 48, 64, 128, 256 })
        {
            string path = Path.Combine(_dir, "hicolor", $"{size}x{size}", "apps", "huehop.png");
            Assert.Contains(path, written);
            var png = PngImage.Decode(File.ReadAllBytes(path));
            Assert.Equal((size, size), (png.Width, png.Height));
            // The same picture the game draws, pixel for pixel.
            var drawn = Huehop.Game.Content.AppIcon.Draw(size);
            Assert.Equal(drawn.pixels, png.Rgba);
        }
    }

    [Fact]
    public void Writing_again_replaces_the_pictures()
    {
        DesktopIcon.WriteTheme(_dir);
        string path = Path.Combine(_dir, "hicolor", "48x48", "apps", "huehop.png");
        // Bytes that cannot decode as a picture, so the last assertion passes only if the second
        // call really overwrote them.
        File.WriteAllText(path, "not a picture");
        DesktopIcon.WriteTheme(_dir);
        Assert.Equal(48, PngImage.Decode(File.ReadAllBytes(path)).Width);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_an_error_and_the_launcher_says_so()
    {
        // A file where the theme's folder would go.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "hicolor"), "");
        Assert.ThrowsAny<IOException>(() => DesktopIcon.WriteTheme(_dir));

        var error = new StringWriter();
        var old = Console.Error;
        // Console.Error belongs to the whole process, so the finally block puts the old writer
        // back even when the launcher throws.
        Console.SetError(error);
        int code;
        try
        {
            code = Launcher.Run(["--write-icons", _dir], new NoGame());
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Equal(1, code);
        Assert.Contains($"cannot write the icons into {_dir}", error.ToString());
    }

    /// <summary>
    /// Launcher.Run needs a game to be called at all. Start throws, so a launcher that went past
    /// the icons into the game would be noticed.
    /// </summary>
    private sealed class NoGame : IGame
    {
        public void Start(Engine.Runtime rt) => throw new InvalidOperationException("writing icons starts no game");
        public void DriveAutoplay(Engine.Runtime rt) => throw new InvalidOperationException();
        public bool IsSteadyPlay(Engine.Runtime rt) => false;
        public string Summary(FrameStats stats) => "";
    }
}
