namespace Huehop.Engine;

/// <summary>A shared surface description. Its main colour is the "_Color" property.</summary>
public sealed class Material
{
    public const string MainColor = "_Color";
    private readonly Dictionary<string, float> _floats = new();

    public string name { get; set; }
    public Color color { get; set; } = Color.White;
    public Shading shading { get; set; } = Shading.Lit;
    public Texture2D? mainTexture { get; set; }
    /// <summary>0 = matte, 1 = glossy.</summary>
    public float gloss { get; set; } = 0.4f;
    /// <summary>Light the surface gives off by itself, 0..1 (coins glint, gems glow).</summary>
    public float emission { get; set; }
    /// <summary>The program a post effect draws this material with; null for the scene's ordinary surface.</summary>
    public Shader? shader { get; set; }

    public Material(string name, Color color, Shading shading = Shading.Lit)
    {
        this.name = name;
        this.color = color;
        this.shading = shading;
    }

    public Material(Material other) : this(other.name, other.color, other.shading)
    {
        mainTexture = other.mainTexture;
        gloss = other.gloss;
        emission = other.emission;
        shader = other.shader;
        foreach (var (key, value) in other._floats) _floats[key] = value;
    }

    public void SetColor(string property, Color c)
    {
        if (property != MainColor) throw new ArgumentException($"Unknown colour property '{property}'.", nameof(property));
        color = c;
    }

    public Color GetColor(string property) =>
        property == MainColor ? color : throw new ArgumentException($"Unknown colour property '{property}'.", nameof(property));

    public void SetFloat(string property, float v) => _floats[property] = v;
    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;
    public bool HasFloat(string property) => _floats.ContainsKey(property);

    public override string ToString() => name;
}
