namespace Huehop.Engine;

/// <summary>Static view of the running application in the style the game code reads it.</summary>
public static class Application
{
    /// <summary>The version name the build gave the game (such as "1.3"); empty when the host gave none.</summary>
    public static string version => Runtime.Current.ApplicationVersion;

    /// <summary>Opens a web address in the desktop's browser through the runtime's URL opener; http and https only.</summary>
    public static bool OpenURL(string url) => Runtime.Current.UrlOpener.Open(url);
}
