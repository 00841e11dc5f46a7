namespace Huehop.Game;

/// <summary>
/// The ball skins on sale and to be earned, in shop order. Prices run from pocket money to a long
/// saving-up; the two achievement skins are never sold.
/// </summary>
internal static class SkinCatalog
{
    public const string FirstHundredAchievement = "achievement_score_100";
    public const string TenLevelsAchievement = "achievement_level_10";

    /// <summary>What a player does to earn the skin of an achievement, in the words the shop's pop-up uses.</summary>
    public static string HowToEarn(string achievementId) => achievementId switch
    {
        FirstHundredAchievement => "Score 100 in one run",
        TenLevelsAchievement => "Reach platform 10 in one run",
        _ => "",
    };

    public static readonly IReadOnlyList<SkinLook> All = new SkinLook[]
    {
        new(0, "Classic", 0, "", SkinPatterns.Plain),
        new(1, "Stripes", 20, "", SkinPatterns.Stripes),
        new(2, "Duo", 25, "", SkinPatterns.Duo),
        new(3, "Dots", 35, "", SkinPatterns.Dots),
        new(4, "Checker", 50, "", SkinPatterns.Checker),
        new(5, "Spiral", 70, "", SkinPatterns.Spiral),
        new(6, "Wave", 90, "", SkinPatterns.Wave),
        new(7, "Mosaic", 120, "", SkinPatterns.Mosaic),
        new(8, "Chrome", 160, "", SkinPatterns.Metal),
        new(9, "Marble", 210, "", SkinPatterns.Glass, SkinAccent.GlassShell),
        new(10, "Planet", 280, "", SkinPatterns.Planet, SkinAccent.PlanetRing),
        new(11, "Glow", 350, "", SkinPatterns.Plain, SkinAccent.GlowRim),
        new(12, "Smiley", 450, "", SkinPatterns.Face),
        new(100, "Star", 0, FirstHundredAchievement, SkinPatterns.Star),
        new(101, "Crown", 0, TenLevelsAchievement, SkinPatterns.Zigzag),
    };
}
