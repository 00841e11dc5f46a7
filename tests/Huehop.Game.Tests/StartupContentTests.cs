using Huehop.Engine;
using Huehop.Game.Content;
using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>The start-up scene and the content the game's scene needs, made in the foreground or on a worker.</summary>
[Collection("game")]
public sealed class StartupContentTests
{
    [Theory]
    [InlineData(false, 1)]  // made before the first frame (the headless program): the game opens on frame 1
    [InlineData(true, 2)]   // made on a worker (the window): the sky is the first picture, the game comes after
    public void The_game_scene_opens_once_its_content_is_made_and_never_in_the_first_frame_of_a_background_start(bool inBackground, int earliestFrame)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(loading.ConsentAnsweredKey, 1);
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, Store = store });
        GameSetup.Configure(rt);
        if (inBackground) GameContent.BeginPrepare();
        else GameContent.Prepare();
        try
        {
            rt.Scene.LoadSceneNow(GameSetup.StartupScene);
            int frames = 0;
            var wall = System.Diagnostics.Stopwatch.StartNew();
            while (rt.Scene.name != GameSetup.GameSceneName && wall.Elapsed < TimeSpan.FromSeconds(30))
            {
                rt.Step(GameHarness.Dt);
                frames++;
                if (rt.Scene.name == GameSetup.StartupScene) Assert.NotNull(rt.Scene.Find("Background"));
            }
            Assert.Equal(GameSetup.GameSceneName, rt.Scene.name);
            Assert.True(frames >= earliestFrame, $"the game opened after {frames} frames");
            if (!inBackground) Assert.Equal(earliestFrame, frames);
            Assert.False(GameContent.IsPreparingInBackground);
            Assert.NotNull(ScoreData.Instance);
        }
        finally
        {
            GameContent.WaitUntilPrepared();
        }
    }
}
