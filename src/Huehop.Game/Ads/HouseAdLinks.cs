using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// Where the game's own ads take the player when tapped, and what the player already has so that no ad offers
/// it. Going somewhere is only done from the menu and the screens opened from it: never during a run, on
/// the end screen, while the play control waits out an interstitial or while a rewarded video plays.
/// </summary>
public static class HouseAdLinks
{
    /// <summary>Opens the shop with the tile of this ball in the middle of its window.</summary>
    public static bool OpenShopAt(uint id)
    {
        var shop = Customization.Instance;
        if (shop is null || !shop.ballCustomizationButton.TryGetValue(id, out var tile)) return false;
        if (!OpenShop()) return false;
        CenterInView(tile);
        return true;
    }

    /// <summary>Opens the shop (at its top when it was not already open).</summary>
    public static bool OpenShop()
    {
        var score = ToMenu();
        if (score is null) return false;
        score.OpenCustomization();
        return true;
    }

    /// <summary>Opens the settings, where colour assist is switched.</summary>
    public static bool OpenSettings()
    {
        var score = ToMenu();
        if (score is null) return false;
        score.OpenSetting();
        return true;
    }

    /// <summary>Asks the game services for the leaderboard, as the menu's podium control does.</summary>
    public static bool OpenLeaderboard()
    {
        if (ToMenu() is null) return false;
        GPlayService.Instance.ShowLeaderBoard();
        return true;
    }

    /// <summary>Whether the player owns this ball (wearing it included): the shop has nothing to sell them then.</summary>
    public static bool Owns(uint id) => Customization.Instance?.HasBall(id) == true;

    public static bool ColorAssistOn => ColorAssist.Enabled;

    /// <summary>
    /// Closes whatever was opened from the menu (shop, pop-up, settings, leaderboard), so the menu is the
    /// screen to go on from; null, with nothing changed, when the player is anywhere else.
    /// </summary>
    private static ScoreData? ToMenu()
    {
        var score = ScoreData.Instance;
        if (score is null || ScoreData.started || score.paused || score.showingAds) return null;
        if (score.endScreenCanvas is { activeSelf: true } || score.menuCanvas is null) return null;
        // Each back action takes one screen away; a stuck one must not hold the loop.
        for (int guard = score.backCallbacks.Count; guard > 0 && score.backCallbacks.Count > 0; guard--)
        {
            score.isBack = false;
            score.Back();
        }
        return score.backCallbacks.Count == 0 ? score : null;
    }

    private static void CenterInView(CustomizationItem tile)
    {
        var rect = tile.GetComponent<UIRect>();
        var view = tile.transform.parent?.parent?.gameObject.GetComponent<ScrollView>();
        var viewport = view?.GetComponent<UIRect>();
        if (rect is null || view is null || viewport is null) return;
        tile.runtime.UI.RefreshLayout();
        view.ScrollBy(new System.Numerics.Vector2(0f, rect.canvasRect.center.Y - viewport.canvasRect.center.Y));
    }
}
