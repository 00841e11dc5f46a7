namespace Huehop.Desktop;

/// <summary>Where the game keeps its settings and log.</summary>
internal static class DataFolder
{
    public const string EnvironmentVariable = "HUEHOP_DATA_DIR";

    /// <summary>
    /// The command line wins, then HUEHOP_DATA_DIR, then $XDG_DATA_HOME/huehop, then
    /// ~/.local/share/huehop. Empty variables count as unset, as the XDG rules ask.
    /// </summary>
    public static string Resolve(string? commandLineDir, Func<string, string?> getEnvironment)
    {
        if (!string.IsNullOrEmpty(commandLineDir)) return Path.GetFullPath(commandLineDir);
        var fromEnv = getEnvironment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv)) return Path.GetFullPath(fromEnv);
        var xdg = getEnvironment("XDG_DATA_HOME");
        // XDG asks for an absolute path; a relative one is ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "huehop");
        var home = getEnvironment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "huehop");
    }
}
