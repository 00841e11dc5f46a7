using System.Reflection;

namespace Huehop.Game;

/// <summary>
/// The ad network's key for this application: a setting of the build (<c>-p:HuehopAdAppKey=…</c>), read once
/// from the game assembly's metadata.
/// </summary>
public static class AdAppKey
{
    public const int Length = 48;
    public const string SettingName = "HuehopAdAppKey";

    public static readonly string Value = Read();

    /// <summary>Exactly 48 lowercase hexadecimal characters; a build without such a key fails at start, loudly.</summary>
    internal static string Validate(string? key)
    {
        if (key is null || key.Length != Length || !key.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f'))
            throw new InvalidOperationException($"The build setting {SettingName} must be {Length} lowercase hexadecimal characters, not '{key}'.");
        return key;
    }

    private static string Read()
    {
        string? key = null;
        foreach (var a in typeof(AdAppKey).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == SettingName) key = a.Value;
        return Validate(key);
    }
}
