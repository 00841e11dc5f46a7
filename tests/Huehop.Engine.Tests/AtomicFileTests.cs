/*
 * Holds AtomicFile to its promise that a reader finds either the old contents or the new, never a
 * mixture. The tests write into a temporary folder and then list it, since a leftover temporary
 * file would show up as an extra entry. Failures are provoked by a callback that throws midway and
 * by a folder standing at the target path. The last test covers the clearing of stale temporary
 * files, which goes by name.
 */
using System.Text;

namespace Huehop.Engine.Tests;

public class AtomicFileTests
{
    /// <summary>
    /// Sends the same bytes through either overload, so one theory holds both to the same outcome.
    /// </summary>
    private static void WriteBy(bool callback, string path, byte[] contents)
    {
        if (callback) AtomicFile.Write(path, contents, static (stream, bytes) => stream.Write(bytes));
        else AtomicFile.Write(path, contents);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_write_replaces_the_file_whole_makes_a_missing_folder_and_leaves_no_temporary_file(bool callback)
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "saves", "slot.bin");
        // The first text is the longer one, so writing over it in place would leave its tail after
        // "second".
        WriteBy(callback, path, Encoding.UTF8.GetBytes("a much longer first version of the save"));
        WriteBy(callback, path, Encoding.UTF8.GetBytes("second"));

        Assert.Equal("second", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_write_that_fails_halfway_leaves_the_old_file_and_no_temporary_file()
    {
        using var dir = new TempFolder();
        string path = dir.File("slot.bin");
        File.WriteAllText(path, "old");

        // Throws wants this exact type, so the callback's exception has to reach the caller
        // unwrapped.
        var e = Assert.Throws<InvalidDataException>(() => AtomicFile.Write(path, 0, static (stream, _) =>
        {
            stream.Write("half of the new "u8);
            throw new InvalidDataException("stopped");
        }));
        Assert.Equal("stopped", e.Message);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void A_folder_in_the_way_of_the_file_fails_the_write_and_is_left_alone()
    {
        using var dir = new TempFolder();
        string path = dir.File("slot.bin");
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "keep.txt"), "not ours");

        // ThrowsAny also accepts types derived from IOException, so the test does not depend on
        // which one the platform raises.
        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(path, "new"u8));
        Assert.Equal("not ours", File.ReadAllText(Path.Combine(path, "keep.txt")));
        Assert.Equal([path], Directory.GetFileSystemEntries(dir.Path));
    }

    /// <summary>
    /// A name is cleared when the target's full name is followed by ".tmp", or by a dot, digits, a
    /// hyphen, digits and ".tmp". Loosening that pattern would delete files such as
    /// "settings.json.backup.tmp".
    /// </summary>
    [Theory]
    [InlineData("settings.json.tmp", true)]          // how earlier versions named it
    [InlineData("settings.json.4242-17.tmp", true)]
    [InlineData("settings.json.1-4294967295.tmp", true)]
    [InlineData("settings.json.backup.tmp", false)]  // a player's own copy
    [InlineData("settings.json.12-.tmp", false)]
    [InlineData("settings.json.-3.tmp", false)]
    [InlineData("settings.json.1-2.tmp.bak", false)]
    [InlineData("settings.json1-2.tmp", false)]
    [InlineData("other.json.1-2.tmp", false)]
    [InlineData("settings.json", false)]
    public void Only_files_named_like_our_own_temporary_files_are_cleared(string name, bool cleared)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(name), "x");
        // A folder with one of our names is never ours to remove.
        Directory.CreateDirectory(dir.File("settings.json.7-7.tmp"));

        // The argument is the target's path, not a temporary file's, and in most of these cases no
        // file exists there.
        AtomicFile.DeleteStaleTemps(dir.File("settings.json"));

        Assert.Equal(!cleared, File.Exists(dir.File(name)));
        Assert.True(Directory.Exists(dir.File("settings.json.7-7.tmp")));
    }
}
