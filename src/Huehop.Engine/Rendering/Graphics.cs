namespace Huehop.Engine;

/// <summary>Image copies for post effects; valid only while a camera's effects run (inside <see cref="PostEffect.OnRenderImage"/>).</summary>
public static class Graphics
{
    [ThreadStatic] private static IImageBlitter? s_blitter;

    /// <summary>Copies <paramref name="source"/> to <paramref name="destination"/>, through <paramref name="material"/> when one is given.</summary>
    public static void Blit(RenderTexture source, RenderTexture destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        var blitter = s_blitter ?? throw new InvalidOperationException("Graphics.Blit works only inside a camera's post effect.");
        blitter.Blit(source, destination, material);
    }

    internal static IImageBlitter? Enter(IImageBlitter blitter)
    {
        var previous = s_blitter;
        s_blitter = blitter;
        return previous;
    }

    internal static void Leave(IImageBlitter? previous) => s_blitter = previous;
}
