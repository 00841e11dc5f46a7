/*
 * Checks how FileMoveAside.TryMove renames a damaged file in its own folder. Each test works in a
 * TempFolder of its own and passes a fixed time, so the new name can be written down in advance.
 * The cases cover names already taken, companion files that move along, and a move that fails.
 */
namespace Huehop.Engine.Tests;

public class FileMoveAsideTests
{
    /// <summary>
    /// Stamp below is this moment written as year, month, day, hour, minute and second without
    /// separators; the two must be changed together.
    /// </summary>
    private static readonly DateTime At = new(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc);
    private const string Stamp = ".corrupt-20250304050607";

    /// <summary>What already sits beside the file, and the name the file must get.</summary>
    public static TheoryData<string, string[], string[], string> Names => new()
    {
        { "the dated name is free", [], [], Stamp },
        { "a file holds the dated name", [Stamp], [], Stamp + "-1" },
        { "files hold the dated name and its first number", [Stamp, Stamp + "-1"], [], Stamp + "-2" },
        { "a folder holds the dated name", [], [Stamp], Stamp + "-1" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void The_file_goes_to_the_first_free_dated_name_and_nothing_beside_it_is_touched(string what, string[] takenFiles, string[] takenFolders, string expected)
    {
        using var dir = new TempFolder();
        string path = dir.File("data.db");
        File.WriteAllText(path, "broken");
        // Each older file holds its own name, so the last check notices one that was overwritten
        // or swapped with another.
        foreach (string f in takenFiles) File.WriteAllText(path + f, "older " + f);
        // A folder blocks a name just as a file does, though File.Exists returns false for it.
        foreach (string d in takenFolders) Directory.CreateDirectory(path + d);

        string? moved = FileMoveAside.TryMove(path, At, out string error);

        Assert.Equal(path + expected, moved);
        Assert.Equal("", error);
        // The path itself must be free afterwards, ready for a new file; the row's description is
        // shown if it is not.
        Assert.False(File.Exists(path), what);
        Assert.Equal("broken", File.ReadAllText(moved!));
        foreach (string f in takenFiles) Assert.Equal("older " + f, File.ReadAllText(path + f));
    }

    [Fact]
    public void Companion_files_follow_the_file_under_its_new_name_and_missing_ones_are_skipped()
    {
        using var dir = new TempFolder();
        string path = dir.File("services.db");
        File.WriteAllText(path, "db");
        File.WriteAllText(path + "-wal", "journal");

        // Only "-wal" exists beside the file, so "-shm" is the missing companion, which must
        // neither fail the move nor be created.
        string? moved = FileMoveAside.TryMove(path, At, out _, "-wal", "-shm");

        Assert.Equal(path + Stamp, moved);
        Assert.Equal("journal", File.ReadAllText(moved + "-wal"));
        Assert.False(File.Exists(path + "-wal"));
        Assert.False(File.Exists(moved + "-shm"));
    }

    [Fact]
    public void A_file_that_cannot_be_moved_gives_null_and_says_why()
    {
        using var dir = new TempFolder();
        // Only the path is made up here and no file is written, which is what makes the move fail.
        string path = dir.File("gone.json");

        string? moved = FileMoveAside.TryMove(path, At, out string error);

        Assert.Null(moved);
        Assert.NotEqual("", error);
        // A failed move must leave nothing behind, such as an empty file under the dated name.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }
}
