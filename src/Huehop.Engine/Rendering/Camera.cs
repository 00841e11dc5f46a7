using System.Numerics;

namespace Huehop.Engine;

/// <summary>The viewpoint. The host draws from <see cref="main"/>.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 40f;
    public float nearClip { get; set; } = 0.1f;
    public float farClip { get; set; } = 100f;
    public Color backgroundColor { get; set; } = Color.Black;
    public bool enabled { get; set; } = true;

    public static Camera? main => Runtime.Current.Rendering.MainCamera;

    internal override void OnAttached() => runtime.Rendering.Add(this);
    internal override void OnRemoved() => runtime.Rendering.Remove(this);
}
