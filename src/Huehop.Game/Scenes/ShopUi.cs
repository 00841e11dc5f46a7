using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Content;

namespace Huehop.Game.Scenes;

/// <summary>The ball shop: the scrolling tile grid with the balance and the way back, the pop-up, and the skin catalogue.</summary>
internal static class ShopUi
{
    public const string BackButtonName = "ShopBack";
    public const string ScrollName = "ShopScroll";
    public const string GridName = "ShopGrid";
    public const string PlateName = "ShopPlate";
    public const string BalanceName = "ShopCoins";
    public const string YesButtonName = "PopUpYes";
    public const string NoButtonName = "PopUpNo";
    public const string OkButtonName = "PopUpOk";
    public const string PreviewName = "PopUpTile";
    public const string PopUpBalanceName = "PopUpCoins";
    public const string TileTemplateName = "ShopTile";
    /// <summary>The name rich-text labels give the coin icon: <c>&lt;sprite=coin&gt;</c>.</summary>
    public const string CoinSprite = "coin";

    /// <summary>The label on each tile that names its ball.</summary>
    public const string TileNameLabel = "Name";
    public const int Columns = 3;
    public const float TileSize = 300f;
    public const float TileSpacing = 30f;
    public const string PopUpHowToName = "PopUpHowTo";
    /// <summary>The ball's picture on a tile, set below the middle to leave the top for the name.</summary>
    private const float TileIconSize = 184f;
    private const float TileIconLift = -12f;
    public const float GridPadding = 20f;
    /// <summary>Where the scrolling tiles start below the title row, and the margin kept at the bottom, in canvas units.</summary>
    public const float ViewTop = 270f;
    public const float ViewBottom = GameUi.BannerRoom + 20f;
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Color Face = new(1f, 1f, 1f, 0.22f);
    private static readonly Color Card = new(0.1f, 0.1f, 0.16f, 1f);
    /// <summary>
    /// The solid ground the tiles stand on. A tile's own face is half see-through white, so without it the
    /// bouncing ball and the coins would show through every tile.
    /// </summary>
    private static readonly Color Plate = new(0.08f, 0.08f, 0.13f, 1f);
    /// <summary>No rounder than the grid's padding, so a row cut by the window's edge still has the plate under its corners.</summary>
    private const float PlateCorner = GridPadding;
    private static readonly Color Yes = Color.FromHex(0x2FC17A);
    private static readonly Color No = Color.FromHex(0xFF4F7B);

    public static void Build(Runtime rt, Transform root, ScoreData score, MeshRenderer[] skins)
    {
        ShareCoinIcon(root);
        var shop = UiKit.Group(rt, root, "Customization");
        score.customizationCanvas = shop;
        var dim = UiKit.Panel(rt, shop.transform, "Dim", Center, Vector2.Zero, new Color(0.05f, 0.05f, 0.1f, 0.72f), 0f);
        dim.GetComponent<UIRect>()!.Stretch();
        UiKit.Label(rt, shop.transform, "Title", "BALLS", 96f, Top, new Vector2(600, 120), new Vector2(0, 150));
        UiKit.RoundButton(rt, shop.transform, BackButtonName, new Vector2(0f, 0f), 140f, new Vector2(110, 150), Face, Icons.Back, score.Back);
        var balance = UiKit.Label(rt, shop.transform, BalanceName, "0", 60f, new Vector2(1f, 0f), new Vector2(300, 70),
            new Vector2(-190, 150), TextAnchor.MiddleRight);
        balance.richText = true;
        var shown = balance.gameObject.AddComponent<ShopBalance>();
        shown.Label = balance;
        shown.Prefix = "<sprite=" + CoinSprite + "> ";
        shown.WarmTexts();

        var grid = BuildScrollingGrid(rt, shop.transform);
        BuildPopUp(rt, root, score);
        BuildCatalogue(rt, skins, grid);
    }

    /// <summary>The tiles' window: as wide as three tiles, centred, from below the title row to near the bottom edge.</summary>
    private static UIRect BuildScrollingGrid(Runtime rt, Transform shop)
    {
        float width = Columns * TileSize + (Columns - 1) * TileSpacing + 2 * GridPadding;
        var viewObject = new GameObject(rt, ScrollName);
        viewObject.transform.SetParent(shop, false);
        var viewRect = viewObject.AddComponent<UIRect>();
        viewRect.anchorMin = new Vector2(0.5f, 0f);
        viewRect.anchorMax = new Vector2(0.5f, 1f);
        viewRect.offsetMin = new Vector2(-width / 2f, ViewTop);
        viewRect.offsetMax = new Vector2(width / 2f, -ViewBottom);
        var view = viewObject.AddComponent<ScrollView>();
        // A notch of the wheel moves the tiles by half a row.
        view.wheelStep = (TileSize + TileSpacing) / 2f;
        // Under the tiles and still while they scroll; it is no button, so presses on it still drag the tiles.
        UiKit.Panel(rt, viewObject.transform, PlateName, Center, Vector2.Zero, Plate, PlateCorner).GetComponent<UIRect>()!.Stretch();

        // The tiles are made under the grid by the shop controller, one per skin, and the grid grows to hold them.
        var gridObject = new GameObject(rt, GridName);
        gridObject.transform.SetParent(viewObject.transform, false);
        var gridRect = gridObject.AddComponent<UIRect>();
        gridRect.anchorMin = Vector2.Zero;
        gridRect.anchorMax = new Vector2(1f, 0f);
        gridRect.offsetMin = Vector2.Zero;
        gridRect.offsetMax = Vector2.Zero;
        var grid = gridObject.AddComponent<GridLayout>();
        grid.columns = Columns;
        grid.cellSize = new Vector2(TileSize, TileSize);
        grid.spacing = new Vector2(TileSpacing, TileSpacing);
        grid.paddingLeft = grid.paddingRight = grid.paddingTop = grid.paddingBottom = GridPadding;
        grid.fitHeight = true;
        view.content = gridRect;
        return gridRect;
    }

    /// <summary>Rich-text labels anywhere on the game's canvas can show the coin with <c>&lt;sprite=coin&gt;</c>.</summary>
    private static void ShareCoinIcon(Transform root)
    {
        var canvas = root.gameObject.GetComponent<Canvas>();
        if (canvas is null) return;
        canvas.sprites ??= new Dictionary<string, Sprite>(StringComparer.Ordinal);
        canvas.sprites[CoinSprite] = Icons.Coin;
    }

    private static void BuildPopUp(Runtime rt, Transform root, ScoreData score)
    {
        var popUp = UiKit.Group(rt, root, "CustomizationPopUp");
        score.customizationPopUpGroup = popUp;
        // While the question is up, nothing under it takes a press, wherever the finger lands.
        popUp.AddComponent<ModalGroup>();
        var dim = UiKit.Panel(rt, popUp.transform, "Dim", Center, Vector2.Zero, new Color(0f, 0f, 0f, 0.55f), 0f);
        dim.GetComponent<UIRect>()!.Stretch();
        var card = UiKit.Panel(rt, popUp.transform, "Card", Center, new Vector2(880, 1080), Card, 50f);
        score.popUpTitle = UiKit.Label(rt, card.transform, "Title", "Buy", 80f, Top, new Vector2(780, 110), new Vector2(0, 100));

        var preview = new GameObject(rt, PreviewName);
        preview.transform.SetParent(card.transform, false);
        score.popUpItemView = BuildTile(preview, pressable: false);
        preview.GetComponent<UIRect>()!.Place(Center, new Vector2(TileSize * 1.2f, TileSize * 1.2f), new Vector2(0, -110));

        // The achievement text runs to two lines; it wraps inside the card's margins.
        var desc = UiKit.Label(rt, card.transform, "Text", "Are you sure?", 44f, Center, new Vector2(760, 130), new Vector2(0, 140));
        desc.wrap = true;
        score.popUpDesc = desc;
        score.yesButton = UiControls.PillButton(rt, card.transform, YesButtonName, new Vector2(0.5f, 1f), new Vector2(320, 120),
            new Vector2(-180, -110), Yes, "Yes", score.BuyOfferedSkin);
        score.noButton = UiControls.PillButton(rt, card.transform, NoButtonName, new Vector2(0.5f, 1f), new Vector2(320, 120),
            new Vector2(180, -110), No, "No", score.Back);
        score.okButton = UiControls.PillButton(rt, card.transform, OkButtonName, new Vector2(0.5f, 1f), new Vector2(360, 120),
            new Vector2(0, -110), Yes, "OK", score.Back);
        // The question's answers take the focus, yes first when the coins cover it.
        score.yesButton.autoFocus = score.noButton.autoFocus = score.okButton.autoFocus = true;

        // For a ball that is earned, not bought: what earns it, where the balance stands for one on sale.
        score.PopUpHowTo = UiKit.Label(rt, card.transform, PopUpHowToName, "", 44f, Center, new Vector2(760, 60), new Vector2(0, 245),
            TextAnchor.MiddleCenter, Color.FromHex(0xFFD54A));

        // What the player has to spend, so a greyed yes explains itself.
        var coins = UiKit.Label(rt, card.transform, PopUpBalanceName, "", 40f, Center, new Vector2(760, 56), new Vector2(0, 245),
            TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.85f));
        coins.richText = true;
        coins.shadow = false;
        var balance = coins.gameObject.AddComponent<ShopBalance>();
        balance.Label = coins;
        balance.Prefix = "You have <sprite=" + CoinSprite + "> ";
        balance.OnlyWith = score.yesButton.gameObject;
        balance.WarmTexts();
    }

    private static void BuildCatalogue(Runtime rt, MeshRenderer[] skins, UIRect container)
    {
        var looks = SkinCatalog.All;
        var entries = new BallCustomizationData[looks.Count];
        for (int i = 0; i < looks.Count; i++)
        {
            var look = looks[i];
            entries[i] = new BallCustomizationData
            {
                name = look.Name,
                ID = look.Id,
                isAchievementBall = look.IsAchievement,
                gPlayAchievementID = look.AchievementId,
                price = look.Price,
                ballSprite = SkinFactory.Icon(look),
                ballModel = i < skins.Length ? skins[i] : null,
            };
        }
        var controllerObject = new GameObject(rt, "Ball Customization");
        var shop = controllerObject.AddComponent<Customization>();
        shop.ballCustomizationDatas = entries;
        shop.customizationTemplate = new Template(TileTemplateName, go => BuildTile(go, pressable: true));
        shop.customizationContainer = container;
    }

    /// <summary>
    /// One shop tile on <paramref name="go"/>: background, the ball's name, its picture, lock and price. The pop-up's
    /// preview is the same tile without the button.
    /// </summary>
    public static CustomizationItem BuildTile(GameObject go, bool pressable)
    {
        var rt = go.runtime;
        go.AddComponent<UIRect>().Place(Center, new Vector2(TileSize, TileSize));
        var background = go.AddComponent<Image>();
        background.color = new Color(1f, 1f, 1f, 0.5f);
        background.cornerRadius = 44f;
        var item = go.AddComponent<CustomizationItem>();
        item.m_ballIconBackground = background;

        // A dark well behind the picture, so a white (not chosen) ball stands out on the light tile.
        UiKit.Panel(rt, go.transform, "Well", Center, new Vector2(TileIconSize + 10, TileIconSize + 10), new Color(0.08f, 0.08f, 0.12f, 0.55f),
            (TileIconSize + 10) / 2f, new Vector2(0, TileIconLift));
        item.m_ballIcon = UiKit.Panel(rt, go.transform, "Icon", Center, new Vector2(TileIconSize, TileIconSize), Color.White, 0f, new Vector2(0, TileIconLift));
        // The ball's name along the top, dark on the light tile.
        item.m_nameText = UiKit.Label(rt, go.transform, TileNameLabel, "", 36f, Top, new Vector2(260, 46), new Vector2(0, 30),
            TextAnchor.MiddleCenter, new Color(0.1f, 0.1f, 0.16f, 1f));
        item.m_nameText.shadow = false;

        var lockImage = UiKit.Panel(rt, go.transform, "Lock", new Vector2(1f, 0f), new Vector2(64, 64), new Color(0.15f, 0.15f, 0.2f, 1f),
            0f, new Vector2(-48, 48), ShopArt.Lock);
        item.m_lockButton = lockImage.GetComponent<UIRect>();

        var price = UiKit.Node(rt, go.transform, "Price", new Vector2(0.5f, 1f), new Vector2(240, 56), new Vector2(0, -34));
        UiKit.Panel(rt, price.transform, "Coin", new Vector2(0f, 0.5f), new Vector2(46, 46), Color.White, 0f, new Vector2(40, 0), Icons.Coin);
        item.m_priceText = UiKit.Label(rt, price.transform, "Amount", "0", 44f, new Vector2(0.5f, 0.5f), new Vector2(150, 56),
            new Vector2(30, 0), TextAnchor.MiddleLeft);
        item.m_priceContainer = price.GetComponent<UIRect>();

        if (pressable)
        {
            var button = go.AddComponent<Button>();
            // The shop opens with the focus on its first tile.
            button.autoFocus = true;
            button.targetGraphic = background;
            button.onClick.AddListener(item.ButtonClicked);
        }
        return item;
    }
}
