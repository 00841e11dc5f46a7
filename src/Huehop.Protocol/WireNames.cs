using System.Globalization;
using System.Text;

namespace Huehop.Protocol;

/// <summary>The rule for every name a client sends (a save, a leaderboard, a player): what a player could read back.</summary>
public static class WireNames
{
    public const int MaxLength = WireLimits.MaxNameLength;

    /// <summary>1 to <paramref name="max"/> characters, none of them control characters or halves of a broken pair, not all blank.</summary>
    public static bool IsValid(string? name, int max = MaxLength)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > max) return false;
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsControl(c)) return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= name.Length || !char.IsLowSurrogate(name[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    /// <summary>
    /// A player's name as others see it on a board: trimmed and in NFC, so one name has one spelling. Refused
    /// when it breaks <see cref="IsValid"/>, carries a format character (the bidi overrides and isolates, zero-width
    /// spaces, the byte-order mark), a line or paragraph separator, or has no character one could see.
    /// </summary>
    public static bool TryNormalisePlayerName(string? raw, int max, out string name)
    {
        name = "";
        if (raw is null) return false;
        string trimmed = raw.Trim();
        if (!trimmed.IsNormalized(NormalizationForm.FormC))
        {
            // A string with broken surrogate halves cannot be normalised; IsValid refuses it below.
            try { trimmed = trimmed.Normalize(NormalizationForm.FormC); }
            catch (ArgumentException) { return false; }
        }
        if (!IsValid(trimmed, max)) return false;
        bool visible = false;
        foreach (Rune r in trimmed.EnumerateRunes())
        {
            switch (Rune.GetUnicodeCategory(r))
            {
                case UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator:
                    return false;
                case UnicodeCategory.SpaceSeparator or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark
                    or UnicodeCategory.SpacingCombiningMark:
                    break;
                default:
                    visible = true;
                    break;
            }
        }
        if (!visible) return false;
        name = trimmed;
        return true;
    }
}
