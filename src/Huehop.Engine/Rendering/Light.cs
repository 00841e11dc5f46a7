using System.Numerics;

namespace Huehop.Engine;

/// <summary>The scene's directional light (one is enough for this game).</summary>
public sealed class Light : Component
{
    public Color color { get; set; } = Color.White;
    public float intensity { get; set; } = 1f;
    public Color ambient { get; set; } = new(0.35f, 0.35f, 0.4f);
    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 direction => transform.forward;

    internal override void OnAttached() => runtime.Rendering.Add(this);
    internal override void OnRemoved() => runtime.Rendering.Remove(this);
}
