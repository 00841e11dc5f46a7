using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// Gives a skin its body mesh the first time the skin is worn. Most players wear two or three of the
/// sixteen skins, so the others are never made; the worn one is made as the scene loads, when the shop
/// puts it on the ball, and a skin bought later is made when it is put on.
/// </summary>
internal sealed class SkinBody : Behaviour
{
    /// <summary>The skin's catalogue entry.</summary>
    public SkinLook? Look;
    /// <summary>The renderer that draws the body.</summary>
    public MeshRenderer? Body;

    protected override void OnEnable()
    {
        if (Body is not null && Body.mesh is null && Look is not null) Body.mesh = SkinFactory.Body(Look);
    }
}
