/*
 * Checks the search for the repository root on a throwaway folder tree, then the fixed project
 * paths on the real repository. xUnit makes a new instance per test, so each test has its own temp
 * folder, which Dispose removes.
 */
using Huehop.Bench.Window;

namespace Huehop.Bench.Tests;

public sealed class RepoPathsTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("huehop-bench-test-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void The_root_is_the_nearest_folder_above_that_holds_the_solution()
    {
        var root = _dir.CreateSubdirectory("repo");
        File.WriteAllText(Path.Combine(root.FullName, RepoPaths.SolutionFile), "<Solution />");
        var deep = root.CreateSubdirectory("bench/Huehop.Bench/bin/Release/net10.0");
        // A sibling of repo, not a child, so climbing from here never passes the solution file.
        var elsewhere = _dir.CreateSubdirectory("elsewhere");

        Assert.Equal(root.FullName, RepoPaths.FindRoot(deep.FullName));
        // The program's own folder is looked at first; the working folder only when that finds nothing.
        Assert.Equal(root.FullName, RepoPaths.FindRoot(elsewhere.FullName, deep.FullName));
        Assert.Null(RepoPaths.FindRoot(elsewhere.FullName));
    }

    [Fact]
    public void The_built_programs_are_found_under_the_root()
    {
        // This test runs from inside the repository, whose layout the paths describe.
        var root = RepoPaths.FindRoot(AppContext.BaseDirectory);
        Assert.NotNull(root);
        Assert.True(File.Exists(RepoPaths.Under(root!, RepoPaths.GameProject)));
        Assert.True(File.Exists(RepoPaths.Under(root!, RepoPaths.PeerProject)));
        // Only the path's ending is compared, because the dll is there only after a Release build,
        // while the project files are source.
        Assert.EndsWith(Path.Combine("Huehop.Desktop", "bin", "Release", "net10.0", "huehop.dll"), RepoPaths.Under(root!, RepoPaths.GameDll));
    }
}
