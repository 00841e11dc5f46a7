namespace Huehop.Engine;

/// <summary>The host's side of a camera's post effects: copying one image into another, optionally through a material.</summary>
public interface IImageBlitter
{
    /// <summary>Overwrites <paramref name="destination"/> with <paramref name="source"/>: unchanged, or drawn through <paramref name="material"/>'s shader with its float properties.</summary>
    void Blit(RenderTexture source, RenderTexture destination, Material? material);
    /// <summary>One of two scratch images of the frame's size that a chain of effects passes the picture through (index 0 or 1).</summary>
    RenderTexture Scratch(int index);
}
