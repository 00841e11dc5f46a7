namespace Huehop.Engine;

/// <summary>Suspends a routine until the end of the frame, after drawing and the GUI pass.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
