using Huehop.Game.Content;

namespace Huehop.Game;

/// <summary>
/// The one place that puts every class-wide field of the game back to its process-start value.
/// Called when a runtime is configured, so each test (and each program start) begins clean.
/// </summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        ScoreData.ResetStatics();
        PlatformRotator.ResetStatics();
        Ball.ResetStatics();
        ColorManager.ResetStatics();
        CoinSound.ResetStatics();
        CoinPickupEffect.ResetStatics();
        PoolManager.ResetStatics();
        Ads.ResetStatics();
        GPlayService.ResetStatics();
        NetManager.ResetStatics();
        Customization.ResetStatics();
        ColorAssist.ResetStatics();
        EndScreenSummary.ResetStatics();
        RunStats.Reset();
        RenderTiming.ResetStatics();
        FPSDisplay.ResetStatics();
        RunPause.ResetStatics();
        GameContent.ResetStatics();
    }
}
