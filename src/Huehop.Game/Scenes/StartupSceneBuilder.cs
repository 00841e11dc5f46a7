using Huehop.Engine;
using Huehop.Game.Content;

namespace Huehop.Game.Scenes;

/// <summary>
/// The first scene the program loads: one object that picks where to go, under a sky so the window's
/// first frame is already the game's look rather than black while the next scene is chosen.
/// </summary>
public static class StartupSceneBuilder
{
    public static void Build(Runtime rt)
    {
        var camera = new GameObject(rt, "Main Camera");
        camera.transform.position = GameScene.CameraPosition;
        camera.transform.LookAt(GameScene.CameraTarget);
        var cam = camera.AddComponent<Camera>();
        cam.backgroundColor = GameScene.SkyColor;

        var sky = new GameObject(rt, "Background");
        var sr = sky.AddComponent<SpriteRenderer>();
        sr.sprite = GameScene.ThemeBackground(ThemePalette.All[0]);
        sr.fullScreen = true;

        var go = new GameObject(rt, "Loading");
        go.AddComponent<loading>();
    }
}
