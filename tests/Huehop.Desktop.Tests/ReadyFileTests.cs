/*
 * Follows the ready file from preparation to writing. ReadyFile.TryPrepare checks the path and
 * clears an old file, and Write later puts the process id there. The tests call these two
 * directly, then run the launcher and HeadlessHost with MenuAt, a scripted game that decides when
 * its menu takes input and records when the file appears.
 */
using Huehop.Engine;

namespace Huehop.Desktop.Tests;

/// <summary>The ready file: checked at start, written once and whole when the menu first takes input.</summary>
public sealed class ReadyFileTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("huehop-ready-");

    public void Dispose() => _dir.Delete(recursive: true);

    private string At(string name) => Path.Combine(_dir.FullName, name);

    public enum BadPath { MissingFolder, AFolder, UnderAFile }

    [Theory]
    [InlineData(BadPath.MissingFolder, "does not exist")]
    [InlineData(BadPath.AFolder, "is a folder")]
    [InlineData(BadPath.UnderAFile, "does not exist")]
    public void A_path_that_cannot_be_written_is_refused_at_start_with_the_reason(BadPath bad, string reason)
    {
        // Serves as the parent in the UnderAFile case, where a path segment that should be a
        // folder is a file.
        File.WriteAllText(At("a-file"), "not a folder");
        string path = bad switch
        {
            BadPath.MissingFolder => At("nowhere/ready"),
            BadPath.AFolder => _dir.FullName,
            _ => At("a-file/ready"),
        };
        Assert.False(ReadyFile.TryPrepare(path, out var ready, out var error));
        Assert.Null(ready);
        Assert.StartsWith($"--ready-file {path}: ", error);
        Assert.Contains(reason, error);

        // The launcher stops there: no game, no data folder.
        string data = At("data");
        // A bad path ends with code 1, and MenuAt would throw if the launcher got as far as Start.
        Assert.Equal(1, Launcher.Run(["--headless", "--data-dir", data, "--ready-file", path], new MenuAt(0, failIfStarted: true)));
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void An_old_file_goes_at_start_and_the_new_one_is_written_once_whole_and_nothing_else_is_left()
    {
        string path = At("ready");
        File.WriteAllText(path, "from an earlier start");
        Assert.True(ReadyFile.TryPrepare(path, out var ready, out var error), error);
        // The old file must be gone before the game is ready, or someone waiting for it would take
        // the earlier start for this one.
        Assert.False(File.Exists(path));

        using var log = new Log(TextWriter.Null, null);
        Assert.True(ready!.Write(log));
        Assert.Equal($"pid={Environment.ProcessId}\n", File.ReadAllText(path));
        // Removing the file between the two calls exposes a second write: Write must still return
        // true, yet the file must not come back.
        File.Delete(path);
        Assert.True(ready.Write(log));
        Assert.False(File.Exists(path));
        // An empty folder also shows that no temporary file was left behind by the write.
        Assert.Empty(_dir.EnumerateFileSystemInfos());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void The_headless_game_writes_it_in_the_frame_its_menu_first_takes_input(int menuFrame)
    {
        string path = At("ready");
        Assert.True(ReadyFile.TryPrepare(path, out var ready, out var error), error);
        var game = new MenuAt(menuFrame) { ReadyPath = path };
        Assert.True(Options.TryParse(["--headless", "--autoplay", "--frames", "12"], out var options, out error), error);
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });

        // Sampling happens in DriveAutoplay, so the options need --autoplay. With menuFrame 7 the
        // file is written during frame 7, after that frame's sample, so frames 0 to 7 see nothing
        // and 8 to 11 see it.
        Assert.Equal(0, HeadlessHost.Run(rt, game, options, stats: null, ready: ready));
        // The file was not there in the frames before, and was from that frame on.
        Assert.Equal(Enumerable.Range(0, 12).Select(f => f > menuFrame).ToArray(), game.SeenBeforeFrame.ToArray());
        Assert.True(File.Exists(path));
    }

    /// <summary>A game whose menu takes input from a given frame on; it notes, before each frame, whether the ready file is there.</summary>
    private sealed class MenuAt(int menuFrame, bool failIfStarted = false) : IGame
    {
        public string? ReadyPath;
        public readonly List<bool> SeenBeforeFrame = new();
        /// <summary>
        /// Starts at -1 so the first DriveAutoplay call makes it 0; until then the menu takes no
        /// input, even when menuFrame is 0.
        /// </summary>
        private int _frame = -1;

        public void Start(Runtime rt)
        {
            if (failIfStarted) throw new InvalidOperationException("game started despite a bad ready file");
        }

        public void DriveAutoplay(Runtime rt)
        {
            _frame++;
            SeenBeforeFrame.Add(ReadyPath is not null && File.Exists(ReadyPath));
        }

        /// <summary>
        /// Stays true from that frame on, so writing only once is up to the ready file and not to
        /// the game.
        /// </summary>
        public bool MenuTakesInput(Runtime rt) => _frame >= menuFrame;
        public bool IsSteadyPlay(Runtime rt) => false;
        public string Summary(FrameStats stats) => "";
    }
}
