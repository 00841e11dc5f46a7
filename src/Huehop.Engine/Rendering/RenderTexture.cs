namespace Huehop.Engine;

/// <summary>
/// An image the host draws into and reads from: a camera's rendered picture, a scratch image between post
/// effects, or the frame itself. The engine only passes them around; the host keeps the pixels.
/// </summary>
public sealed class RenderTexture
{
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    /// <summary>The host's own handle for the pixels.</summary>
    public object? HostData { get; set; }

    public RenderTexture(int width, int height, object? hostData = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        this.Width = width;
        this.Height = height;
        this.HostData = hostData;
    }

    /// <summary>Follows the window's size; the host reallocates its pixels when this changes them.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(newWidth);
        ArgumentOutOfRangeException.ThrowIfNegative(newHeight);
        Width = newWidth;
        Height = newHeight;
    }
}
