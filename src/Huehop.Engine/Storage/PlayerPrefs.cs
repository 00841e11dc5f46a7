/*
 * Forwards each call to the settings store of whichever runtime is current at that moment; no
 * store is cached here, so values belong to that runtime.
 */
namespace Huehop.Engine;

/// <summary>Static view of the current runtime's settings store.</summary>
public static class PlayerPrefs
{
    public static bool HasKey(string key) => Runtime.Current.Prefs.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Runtime.Current.Prefs.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Runtime.Current.Prefs.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Runtime.Current.Prefs.SetInt(key, value);
    public static void SetString(string key, string value) => Runtime.Current.Prefs.SetString(key, value);
    public static void DeleteKey(string key) => Runtime.Current.Prefs.DeleteKey(key);
    /// <summary>
    /// Blocks the caller until the store's write attempt is over, even a failed one; changes made
    /// without it are queued at the frame's end.
    /// </summary>
    public static void Save() => Runtime.Current.Prefs.Save();
    public static void SaveString(string key, ReadOnlySpan<char> value) => Runtime.Current.Prefs.SaveString(key, value);
}
