namespace Huehop.Engine;

/// <summary>
/// The root of a UI tree. Its children are laid out in canvas units; the canvas is scaled so a
/// reference-size screen fits, and stretched to cover the whole window.
/// </summary>
public sealed class Canvas : Component
{
    public float referenceWidth { get; set; } = 1080f;
    public float referenceHeight { get; set; } = 1920f;
    public int sortingOrder { get; set; }
    /// <summary>Icons the canvas's rich-text labels may name (<c>&lt;sprite=coin&gt;</c>).</summary>
    public Dictionary<string, Sprite>? sprites { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scale
    {
        get
        {
            var s = runtime.Screen;
            return MathF.Min(s.width / referenceWidth, s.height / referenceHeight);
        }
    }

    internal override void OnAttached() => runtime.UI.Add(this);
    internal override void OnRemoved() => runtime.UI.Remove(this);
}
