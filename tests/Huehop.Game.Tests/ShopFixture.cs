using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Scenes;

using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>Reading the screens and the shop of a running game scene, for the shop and navigation tests.</summary>
internal static class ShopFixture
{
    /// <summary>The screen groups now shown, in a fixed order, as short names.</summary>
    public static string Visible(ScoreData s)
    {
        var shown = new List<string>();
        void Add(GameObject? g, string name) { if (g is { activeInHierarchy: true }) shown.Add(name); }
        Add(s.menuCanvas, "menu");
        Add(s.mainButtonGroup, "main");
        Add(s.settingButtonGroup, "settings");
        Add(s.playerScoreContainer, "score");
        Add(s.customizationCanvas, "shop");
        Add(s.customizationPopUpGroup, "popup");
        Add(s.endScreenCanvas, "end");
        return string.Join(",", shown);
    }

    /// <summary>The back stack, bottom first, by the names of its actions.</summary>
    public static string Stack(ScoreData s) => string.Join(",", s.backCallbacks.Reverse().Select(a => a.Method.Name));

    public static Customization Shop => Customization.Instance!;

    public static CustomizationItem Tile(uint id) => Shop.ballCustomizationButton[id];

    public static BallCustomizationData Entry(uint id) => Shop.balls[id];

    public static ScrollView View(GameHarness h) => h.Rt.Scene.Find(ShopUi.ScrollName)!.GetComponent<ScrollView>()!;

    /// <summary>The screen rectangle of the shop's window onto the tiles.</summary>
    public static RectF Window(GameHarness h) => View(h).GetComponent<UIRect>()!.screenRect;

    public static Button TileButton(uint id) => Tile(id).GetComponent<Button>()!;

    /// <summary>Whether a press at the middle of the skin's tile would land on it.</summary>
    public static bool Pressable(GameHarness h, uint id) =>
        h.Rt.UI.HitTest(TileButton(id).rect!.screenRect.center) == TileButton(id);

    /// <summary>Opens the shop from the menu and drags the tiles until the skin's tile can be pressed.</summary>
    public static void OpenShopAt(GameHarness h, uint id)
    {
        if (!h.Score.customizationCanvas!.activeInHierarchy) h.Tap(GameUi.ShopButtonName);
        for (int i = 0; i < 10 && !Pressable(h, id); i++)
        {
            var window = Window(h);
            float up = TileButton(id).rect!.screenRect.center.Y > window.center.Y ? -60f : 60f;
            var from = window.center;
            h.Press(from, from + new Vector2(0, up / 2), from + new Vector2(0, up), from + new Vector2(0, up));
        }
        Assert.True(Pressable(h, id), $"tile of skin {id} in view");
    }

    public static bool Shown(UIRect? part) => part is not null && part.gameObject.activeInHierarchy;

    /// <summary>A data folder of its own, removed afterwards.</summary>
    public static string TempDir() => Path.Combine(Path.GetTempPath(), "huehop-test-" + Guid.NewGuid().ToString("N"));

    public static void Remove(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }
}
