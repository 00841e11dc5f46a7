using Huehop.Game.Scenes;

namespace Huehop.Game.Content;

/// <summary>
/// Everything the game makes in code (sounds, icons, skies, platform geometry) is made once and kept.
/// Making it all up front, on a worker while the window opens, keeps that work out of the first frame.
/// </summary>
public static class GameContent
{
    /// <summary>Makes every piece of content now; safe to call from any thread, and again.</summary>
    public static void Prepare()
    {
        _ = Sounds.Bounce(); _ = Sounds.Break(); _ = Sounds.Coin(); _ = Sounds.NewRecord(); _ = Sounds.PlatformChange();
        _ = Icons.Play; _ = Icons.Restart; _ = Icons.SoundOn; _ = Icons.SoundOff; _ = Icons.Coin;
        _ = Icons.Crown; _ = Icons.Gear; _ = Icons.Bag; _ = Icons.Back; _ = Icons.SoftCircle;
        foreach (var theme in ThemePalette.All) _ = GameScene.ThemeBackground(theme);
        LevelTable.PrepareGeometry();
        SkinFactory.Prepare();
        NumberText.Warm(300);
    }
}
