using Huehop.Engine;

namespace Huehop.Game;

/// <summary>One skin of the catalogue. A plain value: tiles and the pop-up keep their own copies.</summary>
public struct BallCustomizationData
{
    /// <summary>Carried with the entry; no screen shows it.</summary>
    public string name;
    /// <summary>Unique in the catalogue; 0 is the skin every player owns.</summary>
    public uint ID;
    /// <summary>Earned, never bought.</summary>
    public bool isAchievementBall;
    /// <summary>The achievement that belongs to the skin; carried into the tile and the pop-up.</summary>
    public string gPlayAchievementID;
    /// <summary>Coins; ignored for achievement skins.</summary>
    public uint price;
    public Sprite? ballSprite;
    /// <summary>The skin's own renderer object on the ball.</summary>
    public Renderer? ballModel;
}
