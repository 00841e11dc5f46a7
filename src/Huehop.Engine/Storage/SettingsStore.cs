namespace Huehop.Engine;

/// <summary>
/// The persistent key/value store of 32-bit integers and texts. (Placeholder in-memory body; the
/// durable file-backed version replaces it.)
/// </summary>
public sealed class SettingsStore : IDisposable
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _texts = new();

    public string? filePath { get; }
    public bool isTemporary => filePath is null;
    public bool isDirty { get; private set; }

    private SettingsStore(string? path) => filePath = path;

    public static SettingsStore InMemory() => new(null);

    public static SettingsStore Open(string dataDir, Log log) => new(null);

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _texts.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) { _texts.Remove(key); _ints[key] = value; isDirty = true; }
    public void SetString(string key, string value) { _ints.Remove(key); _texts[key] = value; isDirty = true; }
    public void DeleteKey(string key) { if (_ints.Remove(key) | _texts.Remove(key)) isDirty = true; }
    public void DeleteAll() { _ints.Clear(); _texts.Clear(); isDirty = true; }
    public void Save() { isDirty = false; }
    internal void EndOfFrame() { if (isDirty) Save(); }
    public void Dispose() => Save();
}

/// <summary>Static view of the current runtime's settings store.</summary>
public static class PlayerPrefs
{
    public static bool HasKey(string key) => Runtime.Current.Prefs.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Runtime.Current.Prefs.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Runtime.Current.Prefs.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Runtime.Current.Prefs.SetInt(key, value);
    public static void SetString(string key, string value) => Runtime.Current.Prefs.SetString(key, value);
    public static void DeleteKey(string key) => Runtime.Current.Prefs.DeleteKey(key);
    public static void Save() => Runtime.Current.Prefs.Save();
}
