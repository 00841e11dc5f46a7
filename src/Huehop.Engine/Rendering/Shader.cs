namespace Huehop.Engine;

/// <summary>
/// Which program a material is drawn with, by name. The host owns the programs and knows them by these
/// names; a name it does not know is drawn as a plain copy. Two shaders with the same name are the same.
/// </summary>
public sealed class Shader : IEquatable<Shader>
{
    public string Name { get; }

    public Shader(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        this.Name = name;
    }

    public bool Equals(Shader? other) => other is not null && other.Name == Name;
    public override bool Equals(object? obj) => Equals(obj as Shader);
    public override int GetHashCode() => Name.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => Name;
}
