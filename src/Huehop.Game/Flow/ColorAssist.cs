using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The colour-assist setting: when on, every colour also shows its own symbol on the segments and the
/// ball, so players who cannot tell some colours apart can still match them.
/// </summary>
public static class ColorAssist
{
    public const string key = "ColorAssist";

    private static bool s_enabled;

    public static bool enabled => s_enabled;

    /// <summary>Raised after the setting changes, so symbols already in the scene show or hide at once.</summary>
    public static event Action? Changed;

    internal static void Set(bool on)
    {
        PlayerPrefs.SetInt(key, on ? 1 : 0);
        if (s_enabled == on) return;
        s_enabled = on;
        Changed?.Invoke();
    }

    /// <summary>Reads the stored choice; the game scene calls it as it is built.</summary>
    internal static void Load() => s_enabled = PlayerPrefs.GetInt(key) != 0;

    internal static void ResetStatics()
    {
        s_enabled = false;
        Changed = null;
    }
}
