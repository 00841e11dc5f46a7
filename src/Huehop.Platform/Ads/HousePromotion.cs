using Huehop.Engine;

namespace Huehop.Platform;

/// <summary>
/// One of the game's own promotions that the house ads show. A plain one is shown to everyone; the others
/// (offers picked from what the game sells) only to a player who accepted ads.
/// </summary>
public sealed record HousePromotion(string title, string line, Color accent, bool plain = true);
