/*
 * Runs the real program as a child process on replay files and judges it by exit code, output and
 * the files on disk. Both tests first record a genuine replay through PlayedFolder. One then
 * compares the player's folder before and after watching, and the other derives unusable files
 * from that recording and expects each to be refused. Everything lives under one temporary folder
 * that is removed at the end.
 */
using Huehop.Protocol.Replays;

namespace Huehop.Desktop.Tests;

/// <summary>
/// Watching a replay, in the window or headless, reads and writes nothing of the player's; a file of another
/// build, a damaged one and one that is not a replay are refused with what is wrong.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class ReplayProcessTests : IDisposable
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("huehop-replay-");

    public void Dispose()
    {
        // A file still held by a child process must not turn a passed test into a failed one.
        try { _temp.Delete(recursive: true); } catch (IOException) { }
    }

    private string Dir(string name) => Directory.CreateDirectory(Path.Combine(_temp.FullName, name)).FullName;

    /// <summary>A player's data folder after a short seeded session: their progress, their log, their replays.</summary>
    private (string dir, string replay) PlayedFolder()
    {
        string dir = Dir("player");
        var played = GameProcess.Run(GameProcess.Direct("--headless", "--autoplay", "--steps", "3000", "--frames", "100000", "--seed", "3", "--data-dir", dir));
        Assert.True(played.code == 0, played.stdout + played.stderr);
        // Single also asserts that the session left exactly one replay; none or several would
        // throw here.
        string replay = Directory.GetFiles(Path.Combine(dir, "replays"), "*.hhr").Single();
        return (dir, replay);
    }

    /// <summary>
    /// Keys are relative paths through all subfolders and values are whole contents, so added,
    /// removed and altered files can all be noticed.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);

    [Fact]
    public void Watching_a_replay_in_the_window_and_headless_leaves_every_file_of_the_player_as_it_was()
    {
        var (dir, replay) = PlayedFolder();
        var before = Snapshot(dir);
        // Read straight from the file, the header gives the numbers the program has to print
        // below.
        var header = ReplayFile.ReadFile(replay).Header;

        // Points at the player's own folder on purpose: with another data folder, an unchanged
        // snapshot would prove nothing.
        var headless = GameProcess.Run(GameProcess.Direct("--headless", "--replay", replay, "--data-dir", dir));
        Assert.True(headless.code == 0, headless.stdout + headless.stderr);
        Assert.Contains($"replay: score={header.Score} coins={header.Coins} steps={header.StepCount} build={header.BuildId}", headless.stdout);

        // The window plays it for 300 frames; the last picture is the replay's.
        string shot = Path.Combine(_temp.FullName, "replay.png");
        var windowed = GameProcess.Run(GameProcess.Windowed("--replay", replay, "--data-dir", dir, "--frames", "300", "--screenshot", shot));
        Assert.True(windowed.code == 0, windowed.stdout + windowed.stderr);
        Assert.Contains("replay: score=", windowed.stdout);
        // Size stands in for content here, since a picture of one flat colour compresses to very
        // little.
        Assert.True(new FileInfo(shot).Length > 30_000, "the window drew the game");

        var after = Snapshot(dir);
        // Comparing the sorted names first catches new or missing files and guarantees that the
        // lookup by name below finds its entry.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), $"{name} changed");
    }

    [Fact]
    public void A_replay_of_another_build_a_damaged_one_and_a_foreign_file_are_refused_with_why()
    {
        var (_, replay) = PlayedFolder();
        var data = ReplayFile.ReadFile(replay);
        string other = Path.Combine(_temp.FullName, "other.hhr");
        // Written by the regular writer with only the build id replaced, so the file is well
        // formed and the id is the reason left for refusing it.
        File.WriteAllBytes(other, ReplayFile.Write(new ReplayData { Header = data.Header with { BuildId = "0.9+00000000deadbeef" }, Steps = data.Steps, Events = data.Events }));
        string damaged = Path.Combine(_temp.FullName, "damaged.hhr");
        var bytes = File.ReadAllBytes(replay);
        // XOR with a nonzero value changes the byte whatever it was, while the length stays the
        // same.
        bytes[^8] ^= 0x55;
        File.WriteAllBytes(damaged, bytes);
        string foreign = Path.Combine(_temp.FullName, "picture.hhr");
        // Carries the replay extension but begins like a PNG, so the refusal has to come from the
        // content.
        File.WriteAllBytes(foreign, [0x89, .. "PNG\r\n\x1A\n"u8, 0, 0, 0, 13]);

        foreach (var (file, why) in new[] { (other, "0.9+00000000deadbeef"), (damaged, "damaged"), (foreign, "not a Huehop replay"), (Path.Combine(_temp.FullName, "missing.hhr"), "cannot read") })
        {
            var run = GameProcess.Run(GameProcess.Direct("--headless", "--replay", file));
            Assert.Equal(1, run.code);
            Assert.Contains(why, run.stderr);
            // The reason belongs on the error output alone; nothing may look like a replay result.
            Assert.Equal("", run.stdout);
        }
        // Another build names this build too.
        var refused = GameProcess.Run(GameProcess.Direct("--headless", "--replay", other));
        Assert.Contains(data.Header.BuildId, refused.stderr);
    }
}
