using System.Numerics;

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

public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh { get; set; }
    /// <summary>Draw a soft round shadow on the ground plane below this object.</summary>
    public bool castBlobShadow { get; set; }
    /// <summary>World Y of the plane the blob shadow falls on.</summary>
    public float shadowPlaneY { get; set; }
    public float shadowRadius { get; set; } = 0.1f;
}

/// <summary>A flat picture. With <see cref="fullScreen"/> it fills the view behind the 3D scene (backgrounds).</summary>
public sealed class SpriteRenderer : Renderer, IFadable
{
    private Color _color = Color.White;
    public Sprite? sprite { get; set; }
    public Color color { get => _color; set => _color = value; }
    public float alpha { get => _color.A; set => _color = _color.WithAlpha(value); }
    /// <summary>Higher draws in front within its layer.</summary>
    public int sortingOrder { get; set; }
    public bool fullScreen { get; set; }
}

/// <summary>A ribbon left behind a moving object. The runtime records the points; the host draws them.</summary>
public sealed class TrailRenderer : Renderer
{
    public const int Capacity = 128;
    private readonly Vector3[] _points = new Vector3[Capacity];
    private readonly double[] _times = new double[Capacity];
    private int _start, _count;

    /// <summary>Seconds a point lives.</summary>
    public float time { get; set; } = 0.3f;
    public float startWidth { get; set; } = 0.1f;
    public float endWidth { get; set; }
    public Color startColor { get; set; } = Color.White;
    public Color endColor { get; set; } = Color.Clear;
    /// <summary>Points closer than this to the last one are not added.</summary>
    public float minVertexDistance { get; set; } = 0.02f;

    public int pointCount => _count;
    public Vector3 GetPoint(int i) => _points[(_start + i) % Capacity];
    /// <summary>Age of point i in seconds (0 = just added).</summary>
    public float GetAge(int i) => (float)(runtime.Clock.timeExact - _times[(_start + i) % Capacity]);

    public void Clear() { _start = 0; _count = 0; }

    internal void Sample(double now)
    {
        while (_count > 0 && now - _times[_start] > time) { _start = (_start + 1) % Capacity; _count--; }
        if (!isVisible) return;
        var p = transform.position;
        if (_count > 0)
        {
            int last = (_start + _count - 1) % Capacity;
            if (Vector3.DistanceSquared(_points[last], p) < minVertexDistance * minVertexDistance) { _times[last] = now; return; }
        }
        if (_count == Capacity) { _start = (_start + 1) % Capacity; _count--; }
        int idx = (_start + _count) % Capacity;
        _points[idx] = p;
        _times[idx] = now;
        _count++;
    }
}

/// <summary>A burst of short-lived glowing particles, simulated by the runtime, drawn by the host.</summary>
public sealed class ParticleSystem : Renderer
{
    public struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size;
        public bool alive;
    }

    private Particle[] _particles = new Particle[64];
    private readonly System.Random _rng = new(7);

    public int burstCount { get; set; } = 12;
    public float startLifetime { get; set; } = 0.45f;
    public float startSpeed { get; set; } = 1.2f;
    public float startSize { get; set; } = 0.05f;
    public Color startColor { get; set; } = Color.White;
    public float gravity { get; set; } = -3f;
    /// <summary>0 sends particles in all directions; 1 keeps them in the horizontal plane.</summary>
    public float flatten { get; set; } = 0.7f;
    public int aliveCount { get; private set; }
    public int playCount { get; private set; }

    public ReadOnlySpan<Particle> particles => _particles;

    public void Play()
    {
        if (_particles.Length < burstCount) Array.Resize(ref _particles, burstCount);
        playCount++;
        var origin = transform.position;
        int emitted = 0;
        for (int i = 0; i < _particles.Length && emitted < burstCount; i++)
        {
            if (_particles[i].alive) continue;
            float a = (float)(_rng.NextDouble() * Math.PI * 2);
            float up = (float)_rng.NextDouble() * (1f - flatten);
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(a), up, MathF.Sin(a)));
            float speed = startSpeed * (0.6f + 0.4f * (float)_rng.NextDouble());
            _particles[i] = new Particle
            {
                position = origin, velocity = dir * speed, age = 0f,
                lifetime = startLifetime * (0.7f + 0.3f * (float)_rng.NextDouble()),
                size = startSize * (0.7f + 0.6f * (float)_rng.NextDouble()), alive = true,
            };
            emitted++;
        }
    }

    internal void Simulate(float dt)
    {
        int alive = 0;
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (!p.alive) continue;
            p.age += dt;
            if (p.age >= p.lifetime) { p.alive = false; continue; }
            p.velocity.Y += gravity * dt;
            p.position += p.velocity * dt;
            alive++;
        }
        aliveCount = alive;
    }
}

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

/// <summary>What the host can draw this frame.</summary>
public sealed class RenderWorld
{
    public readonly List<MeshRenderer> meshRenderers = new();
    public readonly List<SpriteRenderer> spriteRenderers = new();
    public readonly List<TrailRenderer> trails = new();
    public readonly List<ParticleSystem> particleSystems = new();
    public readonly List<Camera> cameras = new();
    public readonly List<Light> lights = new();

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
