using System.Numerics;

namespace Huehop.Engine;

/// <summary>Triangle mesh data made in code. Bump <see cref="version"/> after editing the arrays so hosts re-upload it.</summary>
public sealed class Mesh
{
    public string name { get; set; } = "Mesh";
    public Vector3[] vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] normals { get; set; } = Array.Empty<Vector3>();
    /// <summary>Optional texture coordinates, one per vertex.</summary>
    public Vector2[]? uv { get; set; }
    /// <summary>Optional per-vertex tint multiplied with the material colour.</summary>
    public Color[]? colors { get; set; }
    /// <summary>Counter-clockwise triangles seen from outside.</summary>
    public int[] triangles { get; set; } = Array.Empty<int>();
    public int version { get; private set; }

    public void MarkChanged() => version++;

    public (Vector3 min, Vector3 max) Bounds()
    {
        if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }
}

/// <summary>RGBA8 pixels made in code, row 0 at the top.</summary>
public sealed class Texture2D
{
    public string name { get; set; } = "Texture";
    public int width { get; }
    public int height { get; }
    /// <summary>width × height × 4 bytes, RGBA.</summary>
    public byte[] pixels { get; }
    public int version { get; private set; }

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Textures need a positive size.");
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.R); pixels[i + 1] = ToByte(c.G); pixels[i + 2] = ToByte(c.B); pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void MarkChanged() => version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A picture for sprite renderers and UI images.</summary>
public sealed class Sprite
{
    public string name { get; }
    public Texture2D texture { get; }
    public Sprite(Texture2D texture, string? name = null) { this.texture = texture; this.name = name ?? texture.name; }
    public override string ToString() => name;
}

public enum Shading
{
    /// <summary>Diffuse and a soft specular highlight from the scene's light.</summary>
    Lit,
    /// <summary>Flat colour, no lighting.</summary>
    Unlit,
    /// <summary>Added on top of what is behind it (glows, sparks).</summary>
    Additive,
}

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

    public override string ToString() => name;
}
