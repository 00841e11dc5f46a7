namespace Huehop.Engine;

/// <summary>A picture for sprite renderers and UI images.</summary>
public sealed class Sprite
{
    public string name { get; }
    public Texture2D texture { get; }
    public Sprite(Texture2D texture, string? name = null) { this.texture = texture; this.name = name ?? texture.name; }
    public override string ToString() => name;
}
