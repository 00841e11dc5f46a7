namespace Huehop.Engine;

public enum Shading
{
    /// <summary>Diffuse and a soft specular highlight from the scene's light.</summary>
    Lit,
    /// <summary>Flat colour, no lighting.</summary>
    Unlit,
    /// <summary>Added on top of what is behind it (glows, sparks).</summary>
    Additive,
}
