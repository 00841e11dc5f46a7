using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// Keeps a skin's accent (a planet's ring, a glow) in a shade of the ball's colour, which changes with
/// every bounce: the accent follows the colour material the ball puts on the skin.
/// </summary>
public sealed class SkinTint : Behaviour
{
    /// <summary>The skin whose colour is followed.</summary>
    public Renderer? Source;
    /// <summary>The accent's own material, recoloured here.</summary>
    public Material? Target;
    /// <summary>0 keeps the ball's colour, 1 turns it white.</summary>
    public float TowardWhite;
    /// <summary>Brightness of the result (below 1 for additive glows).</summary>
    public float Brightness = 1f;
    /// <summary>Alpha of the result.</summary>
    public float Alpha = 1f;

    private Color _followed = new(-1f, -1f, -1f, -1f);

    protected override void LateUpdate()
    {
        var from = Source?.material;
        if (from is null || Target is null) return;
        var c = from.color;
        if (c == _followed) return;
        _followed = c;
        Target.color = (Color.Lerp(c.WithAlpha(1f), Color.White, TowardWhite) * Brightness).WithAlpha(Alpha);
    }
}
