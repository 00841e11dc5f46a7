namespace Huehop.Engine;

/// <summary>What the host can draw this frame.</summary>
public sealed class RenderWorld
{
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
