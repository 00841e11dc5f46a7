using System.Globalization;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// One tile of the ball shop: the skin's name and picture on a background, a lock on achievement skins,
/// and a price. A press selects an owned skin or opens the pop-up for one not owned.
/// </summary>
public sealed class CustomizationItem : Behaviour
{
    private static readonly Color ChosenBackground = new(1f, 1f, 1f, 1f);
    private static readonly Color IdleBackground = new(1f, 1f, 1f, 0.5f);

    // Authored on the tile template.
    public Image? m_ballIconBackground;
    public UIRect? m_lockButton;
    public Image? m_ballIcon;
    public UIRect? m_priceContainer;
    public Text? m_priceText;
    public Text? m_nameText;

    public BallCustomizationData m_ballData;
    public bool m_isInitialized;

    /// <summary>The skin this tile shows (a copy).</summary>
    public BallCustomizationData data => m_ballData;

    public void Initialize(BallCustomizationData data, bool hasBall)
    {
        m_ballData = data;
        m_isInitialized = true;
        // Prices are counter-sized numbers: their texts come from the shared cache, so re-showing a tile makes none.
        if (m_priceText is not null) m_priceText.text = data.price <= int.MaxValue ? NumberText.Of((int)data.price) : data.price.ToString(CultureInfo.InvariantCulture);
        if (m_nameText is not null) m_nameText.text = data.name;
        SetShown(m_lockButton, false);
        if (data.isAchievementBall)
        {
            SetShown(m_lockButton, true);
            SetShown(m_priceContainer, false);
        }
        if (hasBall)
        {
            SetShown(m_priceContainer, false);
            SetShown(m_lockButton, false);
        }
        if (m_ballIcon is not null) m_ballIcon.sprite = data.ballSprite;
    }

    /// <summary>Shows the tile as chosen or not; choosing also selects its skin.</summary>
    public void SetAsChoosen(bool isChosen)
    {
        if (!m_isInitialized) return;
        var shop = Customization.Instance;
        if (isChosen)
        {
            if (shop?.currentChoosen is { } previous) previous.SetAsChoosen(false);
            if (shop is not null) shop.currentChoosen = this;
            if (m_ballIcon is not null) m_ballIcon.color = BallColor();
            if (m_ballIconBackground is not null) m_ballIconBackground.color = ChosenBackground;
            shop?.ChangeBall(m_ballData.ID);
        }
        else
        {
            if (m_ballIcon is not null) m_ballIcon.color = Color.White;
            if (m_ballIconBackground is not null) m_ballIconBackground.color = IdleBackground;
        }
    }

    /// <summary>The chosen tile takes the ball's colour of the moment the shop opens.</summary>
    protected override void OnEnable()
    {
        var shop = Customization.Instance;
        if (shop is not null && shop.currentChoosen == this && m_ballIcon is not null) m_ballIcon.color = BallColor();
    }

    public void ButtonClicked()
    {
        var shop = Customization.Instance;
        if (shop is not null && shop.HasBall(m_ballData.ID))
        {
            SetAsChoosen(true);
            shop.ChangeBall(m_ballData.ID);
        }
        else ScoreData.Instance?.ShowCustomizationPopUp(m_ballData);
    }

    public void ShowPrice(bool show) => SetShown(m_priceContainer, show);

    /// <summary>The ball's current colour: the main colour of its active skin's material, fully opaque.</summary>
    private static Color BallColor()
    {
        var material = Ball.Instance?.rend?.material;
        return material is null ? Color.White : material.GetColor(Material.MainColor).WithAlpha(1f);
    }

    private static void SetShown(UIRect? part, bool shown) => part?.gameObject.SetActive(shown);
}
