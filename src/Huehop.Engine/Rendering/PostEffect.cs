namespace Huehop.Engine;

/// <summary>
/// A full-screen step of a camera's picture: a behaviour on the camera's object whose <see cref="OnRenderImage"/>
/// the host calls once per frame after the 3D scene is drawn and before the screens are drawn over it. Several
/// effects on one camera run in the order they were added, each one's destination the next one's source.
/// </summary>
public abstract class PostEffect : Behaviour
{
    /// <summary>Writes the picture in <paramref name="source"/> to <paramref name="destination"/>, typically with <see cref="Graphics.Blit"/>.</summary>
    protected internal abstract void OnRenderImage(RenderTexture source, RenderTexture destination);
}
