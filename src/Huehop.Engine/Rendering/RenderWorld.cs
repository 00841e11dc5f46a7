namespace Huehop.Engine;

/// <summary>What the host can draw this frame.</summary>
public sealed class RenderWorld
{
    /// <summary>
    /// Where the drawn frame falls between the last two simulation steps (1 draws the newest step as it is).
    /// A host that runs several fixed steps per frame sets it; one that steps once per frame leaves it at 1.
    /// </summary>
    public float Interpolation { get; set; } = 1f;
    /// <summary>The newest step whose poses were captured (<see cref="CaptureStepPoses"/>).</summary>
    public long PosedStep { get; private set; } = -1;

    /// <summary>After a simulation step: every mesh remembers the pose the step left, for drawing between steps.</summary>
    public void CaptureStepPoses()
    {
        PosedStep++;
        var list = MeshRenderers;
        for (int i = 0; i < list.Count; i++) list[i].CapturePose(PosedStep);
    }

    /// <summary>The world matrix a mesh is drawn with this frame.</summary>
    public System.Numerics.Matrix4x4 DrawMatrix(MeshRenderer r) =>
        Interpolation >= 1f ? r.transform.localToWorldMatrix : r.DrawMatrix(Interpolation, PosedStep);

    public readonly List<MeshRenderer> MeshRenderers = new();
    public readonly List<SpriteRenderer> SpriteRenderers = new();
    public readonly List<TrailRenderer> Trails = new();
    public readonly List<ParticleSystem> ParticleSystems = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    /// <summary>Render events the game issued that the renderer has not run yet.</summary>
    public readonly RenderEventQueue Events = new();

    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < Cameras.Count; i++)
                if (Cameras[i].enabled && !Cameras[i].IsDestroyed && Cameras[i].gameObject.activeInHierarchy) return Cameras[i];
            return null;
        }
    }

    public Light? MainLight
    {
        get
        {
            for (int i = 0; i < Lights.Count; i++)
                if (!Lights[i].IsDestroyed && Lights[i].gameObject.activeInHierarchy) return Lights[i];
            return null;
        }
    }

    internal void Add(Component c)
    {
        switch (c)
        {
            case MeshRenderer m: MeshRenderers.Add(m); break;
            case SpriteRenderer s: SpriteRenderers.Add(s); break;
            case TrailRenderer t: Trails.Add(t); break;
            case ParticleSystem p: ParticleSystems.Add(p); break;
            case Camera cam: Cameras.Add(cam); break;
            case Light l: Lights.Add(l); break;
        }
    }

    internal void Remove(Component c)
    {
        switch (c)
        {
            case MeshRenderer m: MeshRenderers.Remove(m); break;
            case SpriteRenderer s: SpriteRenderers.Remove(s); break;
            case TrailRenderer t: Trails.Remove(t); break;
            case ParticleSystem p: ParticleSystems.Remove(p); break;
            case Camera cam: Cameras.Remove(cam); break;
            case Light l: Lights.Remove(l); break;
        }
    }

    internal void Simulate(float dt, double now)
    {
        for (int i = 0; i < Trails.Count; i++) Trails[i].Sample(now);
        for (int i = 0; i < ParticleSystems.Count; i++) ParticleSystems[i].Simulate(dt);
    }
}
