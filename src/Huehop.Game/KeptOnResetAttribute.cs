namespace Huehop.Game;

/// <summary>
/// A class-wide field that <see cref="GameStatics.ResetAll"/> leaves as it is on purpose: a cache whose
/// entries depend only on their keys, so a fresh start would only build the same entries again.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnResetAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}
