namespace Huehop.Engine;

/// <summary>Base of everything the host draws in the 3D scene.</summary>
public abstract class Renderer : Component
{
    public bool enabled { get; set; } = true;
    public Material? material { get; set; }
    /// <summary>Alias kept for code that speaks of the shared material.</summary>
    public Material? sharedMaterial { get => material; set => material = value; }

    public bool isVisible => enabled && !IsDestroyed && gameObject.activeInHierarchy;

    internal override void OnAttached() => runtime.Rendering.Add(this);
    internal override void OnRemoved() => runtime.Rendering.Remove(this);
}
