using System.Numerics;

namespace Huehop.Game;

/// <summary>What is laid over a skin's body besides its shading pattern.</summary>
internal enum SkinAccent { None, GlassShell, GlowRim, PlanetRing }

/// <summary>
/// How one skin looks and sells. The pattern gives, for a direction on the ball, how much of the
/// ball's colour shows there: 1 is the full colour, lower values darker shades of it. A skin never
/// paints a colour of its own over the body, so the colour the player must match stays plain.
/// </summary>
internal sealed record SkinLook(uint Id, string Name, uint Price, string AchievementId, Func<Vector3, float> Pattern,
    SkinAccent Accent = SkinAccent.None)
{
    public bool IsAchievement => AchievementId.Length > 0;
}
