using Huehop.Engine;

namespace Huehop.Game;

/// <summary>The camera's grayscale step: blends the world's picture toward gray by <see cref="intensity"/>.</summary>
public sealed class BWEffect : PostEffect
{
    /// <summary>The program the desktop knows as its grayscale blend.</summary>
    public const string ShaderName = "Huehop/Grayscale";
    /// <summary>The material property the shader reads its blend factor from.</summary>
    public const string BlendProperty = "_bwBlend";

    /// <summary>0 leaves the picture as it is, 1 is fully gray.</summary>
    public float intensity;
    /// <summary>The material whose shader performs the blend.</summary>
    public Material? material;

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        // Without a material there is nothing to blend with; the picture goes through as it is.
        if (intensity == 0f || material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        material.SetFloat(BlendProperty, intensity);
        Graphics.Blit(source, destination, material);
    }
}
