using Huehop.Engine;

namespace Huehop.Game.Scenes;

/// <summary>The first scene the program loads: one object that picks where to go.</summary>
public static class StartupSceneBuilder
{
    public static void Build(Runtime rt)
    {
        var go = new GameObject(rt, "Loading");
        go.AddComponent<loading>();
    }
}
