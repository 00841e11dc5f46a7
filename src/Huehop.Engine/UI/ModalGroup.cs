namespace Huehop.Engine;

/// <summary>
/// Marks a pop-up: while its object is active, every press below it (earlier in the canvases' drawing
/// order) is swallowed, wherever on the screen it lands. Its own buttons, and anything drawn above it,
/// still work; the keyboard's primary press goes only to a primary button inside it or above it.
/// </summary>
public sealed class ModalGroup : Component
{
    public bool Enabled { get; set; } = true;
    public bool IsBlocking => Enabled && !IsDestroyed && gameObject.activeInHierarchy;
}
