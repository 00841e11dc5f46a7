using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The colour-assist setting: when on, the ball and the segments carry symbols besides their colours.
/// The player switches it in the settings; it is stored, so it survives restarts.
/// </summary>
public static class ColorAssist
{
    public const string Key = SettingsKeys.ColorAssist;

    private static bool s_read;
    private static bool s_enabled;

    /// <summary>Raised after the setting changes.</summary>
    public static event Action? Changed;

    public static bool Enabled
    {
        get
        {
            if (!s_read)
            {
                s_enabled = PlayerPrefs.GetInt(Key) != 0;
                s_read = true;
            }
            return s_enabled;
        }
    }

    internal static void Set(bool on)
    {
        bool was = Enabled;
        PlayerPrefs.SetInt(Key, on ? 1 : 0);
        s_enabled = on;
        if (was != on) Changed?.Invoke();
    }

    internal static void ResetStatics()
    {
        s_read = false;
        s_enabled = false;
        Changed = null;
    }
}
