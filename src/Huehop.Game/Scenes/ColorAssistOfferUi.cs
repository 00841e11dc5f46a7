using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game.Scenes;

/// <summary>The one-time offer of colour assist: a dark pill under the score, clear of the ball's highest point.</summary>
internal static class ColorAssistOfferUi
{
    public const string OfferButtonName = "ColorAssistOffer";

    private static readonly Vector2 Top = new(0.5f, 0f);
    /// <summary>Dark enough for its white words to read over any sky.</summary>
    private static readonly Color Face = new(0.06f, 0.06f, 0.11f, 0.85f);

    public static void Build(Runtime rt, Transform parent)
    {
        var holder = new GameObject(rt, "ColorAssistOfferHolder");
        holder.transform.SetParent(parent, false);
        holder.AddComponent<UIRect>().Stretch();
        var offer = holder.AddComponent<ColorAssistOffer>();
        var button = UiControls.PillButton(rt, holder.transform, OfferButtonName, Top, new Vector2(1000, 100), new Vector2(0, 560),
            Face, ColorAssistOffer.OfferText, offer.Accept, 38f);
        offer.Offer = button.gameObject;
    }
}
