namespace Huehop.Engine;

/// <summary>
/// An image the host draws into and reads from: a camera's rendered picture, a scratch image between post
/// effects, or the frame itself. The engine only passes them around; the host keeps the pixels.
/// </summary>
public sealed class RenderTexture
{
    public int width { get; internal set; }
    public int height { get; internal set; }
    /// <summary>The host's own handle for the pixels.</summary>
    public object? hostData { get; set; }

    public RenderTexture(int width, int height, object? hostData = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        this.width = width;
        this.height = height;
        this.hostData = hostData;
    }

    /// <summary>Follows the window's size; the host reallocates its pixels when this changes them.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(newWidth);
        ArgumentOutOfRangeException.ThrowIfNegative(newHeight);
        width = newWidth;
        height = newHeight;
    }
}
