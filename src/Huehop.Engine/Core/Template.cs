using System.Numerics;

namespace Huehop.Engine;

/// <summary>
/// A named object factory with a default pose, standing in for an authored prefab. Instantiating it
/// runs the factory and names the new object after the template.
/// </summary>
public sealed class Template
{
    public string name { get; }
    public Vector3 position { get; }
    public Quaternion rotation { get; }
    private readonly Action<GameObject> _build;

    public Template(string name, Action<GameObject> build, Vector3 position = default, Quaternion? rotation = null)
    {
        this.name = name;
        _build = build;
        this.position = position;
        this.rotation = rotation ?? Quaternion.Identity;
    }

    internal void Build(GameObject root) => _build(root);

    public override string ToString() => name;
}
