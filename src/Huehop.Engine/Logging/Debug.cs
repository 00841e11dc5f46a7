namespace Huehop.Engine;

/// <summary>Static logging in the style the game code uses.</summary>
public static class Debug
{
    public static void Log(string message) => Runtime.Current.Log.Info(message);
    public static void LogWarning(string message) => Runtime.Current.Log.Warning(message);
    public static void LogError(string message) => Runtime.Current.Log.Error(message);
}
