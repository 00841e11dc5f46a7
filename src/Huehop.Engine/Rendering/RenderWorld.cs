namespace Huehop.Engine;

/// <summary>What the host can draw this frame.</summary>
public sealed class RenderWorld
{
    /// <summary>
    /// Where the drawn frame falls between the last two simulation steps (1 draws the newest step as it is).
    /// A host that runs several fixed steps per frame sets it; one that steps once per frame leaves it at 1.
    /// </summary>
    public float interpolation { get; set; } = 1f;
    /// <summary>The newest step whose poses were captured (<see cref="CaptureStepPoses"/>).</summary>
    public long posedStep { get; private set; } = -1;

    /// <summary>After a simulation step: every mesh remembers the pose the step left, for drawing between steps.</summary>
    public void CaptureStepPoses()
    {
        posedStep++;
        var list = meshRenderers;
        for (int i = 0; i < list.Count; i++) list[i].CapturePose(posedStep);
    }

    /// <summary>The world matrix a mesh is drawn with this frame.</summary>
    public System.Numerics.Matrix4x4 DrawMatrix(MeshRenderer r) =>
        interpolation >= 1f ? r.transform.localToWorldMatrix : r.DrawMatrix(interpolation, posedStep);

    public readonly List<MeshRenderer> meshRenderers = new();
    public readonly List<SpriteRenderer> spriteRenderers = new();
    public readonly List<TrailRenderer> trails = new();
    public readonly List<ParticleSystem> particleSystems = new();
    public readonly List<Camera> cameras = new();
    public readonly List<Light> lights = new();
    /// <summary>Render events the game issued that the renderer has not run yet.</summary>
    public readonly RenderEventQueue events = new();

    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].enabled && !cameras[i].IsDestroyed && cameras[i].gameObject.activeInHierarchy) return cameras[i];
            return null;
        }
    }

    public Light? MainLight
    {
        get
        {
            for (int i = 0; i < lights.Count; i++)
                if (!lights[i].IsDestroyed && lights[i].gameObject.activeInHierarchy) return lights[i];
            return null;
        }
    }

    internal void Add(Component c)
    {
        switch (c)
        {
            case MeshRenderer m: meshRenderers.Add(m); break;
            case SpriteRenderer s: spriteRenderers.Add(s); break;
            case TrailRenderer t: trails.Add(t); break;
            case ParticleSystem p: particleSystems.Add(p); break;
            case Camera cam: cameras.Add(cam); break;
            case Light l: lights.Add(l); break;
        }
    }

    internal void Remove(Component c)
    {
        switch (c)
        {
            case MeshRenderer m: meshRenderers.Remove(m); break;
            case SpriteRenderer s: spriteRenderers.Remove(s); break;
            case TrailRenderer t: trails.Remove(t); break;
            case ParticleSystem p: particleSystems.Remove(p); break;
            case Camera cam: cameras.Remove(cam); break;
            case Light l: lights.Remove(l); break;
        }
    }

    internal void Simulate(float dt, double now)
    {
        for (int i = 0; i < trails.Count; i++) trails[i].Sample(now);
        for (int i = 0; i < particleSystems.Count; i++) particleSystems[i].Simulate(dt);
    }
}
