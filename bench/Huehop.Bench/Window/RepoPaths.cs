namespace Huehop.Bench.Window;

/// <summary>Where the programs under comparison live, found from the repository's root.</summary>
public static class RepoPaths
{
    public const string SolutionFile = "Huehop.slnx";
    public const string GameProject = "src/Huehop.Desktop/Huehop.Desktop.csproj";
    public const string GameDll = "src/Huehop.Desktop/bin/Release/net10.0/huehop.dll";
    public const string PeerProject = "bench/Huehop.Bench.Peer/Huehop.Bench.Peer.csproj";
    public const string PeerDll = "bench/Huehop.Bench.Peer/bin/Release/net10.0/Huehop.Bench.Peer.dll";

    /// <summary>The nearest folder holding the solution file, looking up from each start folder in turn.</summary>
    public static string? FindRoot(params string[] startFolders)
    {
        foreach (var start in startFolders)
        {
            for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, SolutionFile))) return dir.FullName;
        }
        return null;
    }

    public static string Under(string root, string relative) => Path.GetFullPath(Path.Combine(root, relative));
}
