using System.Numerics;

namespace Huehop.Engine;

/// <summary>
/// A named object factory with a default pose, scale and active state, standing in for an authored
/// prefab. Instantiating it runs the factory and names the new object after the template.
/// </summary>
public sealed class Template
{
    public string name { get; }
    public Vector3 position { get; }
    public Quaternion rotation { get; }
    /// <summary>The copy's scale: its world scale when placed at a world pose, its local scale under a parent.</summary>
    public Vector3 localScale { get; }
    /// <summary>Whether a new copy starts active; an inactive copy wakes when it is first activated.</summary>
    public bool activeSelf { get; }
    private readonly Action<GameObject> _build;

    public Template(string name, Action<GameObject> build, Vector3 position = default, Quaternion? rotation = null,
        Vector3? localScale = null, bool activeSelf = true)
    {
        this.name = name;
        _build = build;
        this.position = position;
        this.rotation = rotation ?? Quaternion.Identity;
        this.localScale = localScale ?? Vector3.One;
        this.activeSelf = activeSelf;
    }

    internal void Build(GameObject root) => _build(root);

    public override string ToString() => name;
}
