using Huehop.Game.Scenes;

namespace Huehop.Game.Content;

/// <summary>
/// Everything the game makes in code (sounds, icons, skies, platform geometry, shop pictures) is made
/// once and kept. Making it up front, on a worker while the first frames show, keeps that work out of
/// play; the skins' bodies are made when first worn.
/// </summary>
public static class GameContent
{
    private static Task? s_preparing;

    /// <summary>
    /// Makes every piece of content on a worker, so a window's first frame waits only for the start-up
    /// scene's sky; the start-up scene holds the game back until <see cref="IsPreparing"/> turns false.
    /// </summary>
    public static void BeginPrepare() => s_preparing = Task.Run(Prepare);

    /// <summary>
    /// <see cref="BeginPrepare"/> handed the content to a worker and nobody has waited for it since: the
    /// start-up scene then shows for a frame at least, and until <see cref="IsPreparing"/> turns false.
    /// </summary>
    public static bool IsPreparingInBackground => s_preparing is not null;

    /// <summary>A preparation begun by <see cref="BeginPrepare"/> is still running.</summary>
    public static bool IsPreparing => s_preparing is { IsCompleted: false };

    /// <summary>
    /// Waits for a preparation begun by <see cref="BeginPrepare"/>, if any, and passes on its failure; the
    /// start-up scene then goes on to the game at once, as it does when the content was made in the foreground.
    /// </summary>
    public static void WaitUntilPrepared()
    {
        var preparing = s_preparing;
        if (preparing is null) return;
        preparing.GetAwaiter().GetResult();
        s_preparing = null;
    }

    /// <summary>Forgets a preparation handed to a worker (what it makes is kept either way).</summary>
    internal static void ResetStatics() => s_preparing = null;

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
