using Huehop.Engine;

namespace Huehop.Platform;

/// <summary>
/// One of the game's own promotions that the house ads show. A plain one is shown to everyone; the others
/// (offers picked from what the game sells) only to a player who accepted ads.
/// </summary>
public sealed record HousePromotion(string Title, string Line, Color Accent, bool Plain = true)
{
    /// <summary>The picture of what is offered (a ball as the shop draws it), tinted with the accent; none shows a plain disc.</summary>
    public Sprite? Art { get; init; }
    /// <summary>
    /// Takes the player to what the promotion offers when they tap it; false when the game cannot go there now
    /// (a run under way), and the banner then moves on to another promotion instead.
    /// </summary>
    public Func<bool>? Open { get; init; }
    /// <summary>True while the player already has what this promotes (the ball they wear, colour assist on): it is not shown then.</summary>
    public Func<bool>? AlreadyHad { get; init; }

    internal bool IsHad => AlreadyHad?.Invoke() == true;
}
