using Huehop.Engine;
using Huehop.Game.Scenes;

namespace Huehop.Game;

/// <summary>Wires the game into an engine runtime: layer names, the scenes, and the class-wide state.</summary>
public static class GameSetup
{
    public const string StartupScene = "Startup";
    public const string GameSceneName = "Game";
    public const string PlatformLayerName = "Platform";
    public const int PlatformLayer = 9;

    /// <summary>Call once on a fresh runtime, then load <see cref="StartupScene"/>.</summary>
    public static void Configure(Runtime rt)
    {
        // A build with a malformed ad key fails here, at start, rather than when the ads begin.
        _ = AdAppKey.Value;
        GameStatics.ResetAll();
        rt.Layers.Set(PlatformLayer, PlatformLayerName);
        rt.Scene.RegisterScene(StartupScene, StartupSceneBuilder.Build);
        rt.Scene.RegisterScene(GameSceneName, GameScene.Build);
        rt.Scene.RegisterScene(loading.ConsentScene, GdprScene.Build);
    }
}
