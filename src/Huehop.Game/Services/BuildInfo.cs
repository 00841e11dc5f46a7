using System.Reflection;

namespace Huehop.Game;

/// <summary>
/// The version check's settings of the build (<c>-p:Version=…</c>, <c>-p:HuehopVersionUrl=…</c>,
/// <c>-p:HuehopStorePage=…</c>), read once from the game assembly's metadata.
/// </summary>
public static class BuildInfo
{
    /// <summary>Set to an address, it replaces the build's version endpoint (a test server, a staging one).</summary>
    public const string VersionUrlVariable = "HUEHOP_VERSION_URL";

    /// <summary>The game's version name, such as "1.3".</summary>
    public static readonly string Version = Read("HuehopVersion");

    /// <summary>The store page that the new-version sign opens; empty in a build that has none.</summary>
    public static readonly string StorePage = Read("HuehopStorePage");

    private static readonly string BuiltEndpoint = Read("HuehopVersionUrl");

    /// <summary>Where the newest published version is read: <see cref="VersionUrlVariable"/> when set, else the build's address.</summary>
    public static string VersionEndpoint => Endpoint(BuiltEndpoint, Environment.GetEnvironmentVariable(VersionUrlVariable));

    internal static string Endpoint(string built, string? fromEnvironment)
        => string.IsNullOrWhiteSpace(fromEnvironment) ? built : fromEnvironment.Trim();

    private static string Read(string name)
    {
        foreach (var a in typeof(BuildInfo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == name) return a.Value ?? "";
        return "";
    }
}
