namespace Huehop.Engine;

/// <summary>A picture for sprite renderers and UI images.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public Texture2D Texture { get; }
    public Sprite(Texture2D texture, string? name = null) { this.Texture = texture; this.Name = name ?? texture.name; }
    public override string ToString() => Name;
}
