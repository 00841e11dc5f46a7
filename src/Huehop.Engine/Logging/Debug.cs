namespace Huehop.Engine;

/// <summary>Static logging in the style the game code uses. An interpolated line formats without allocating (see <see cref="LogMessage"/>).</summary>
public static class Debug
{
    public static void Log(string message) => Runtime.Current.Log.Info(message);
    public static void LogWarning(string message) => Runtime.Current.Log.Warning(message);
    public static void LogError(string message) => Runtime.Current.Log.Error(message);

    public static void Log(ref LogMessage message) => Runtime.Current.Log.Info(ref message);
    public static void LogWarning(ref LogMessage message) => Runtime.Current.Log.Warning(ref message);
    public static void LogError(ref LogMessage message) => Runtime.Current.Log.Error(ref message);
}
