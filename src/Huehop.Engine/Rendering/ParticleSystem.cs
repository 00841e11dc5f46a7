/*
 * Simulates particle bursts in a reusable array of slots. Play writes new particles into dead
 * slots at the object's current world position, and RenderWorld.Simulate then calls Simulate to
 * age and move them and free expired slots. The particles span exposes every slot, dead ones
 * included, so readers must check Alive.
 */
using System.Numerics;

namespace Huehop.Engine;

/// <summary>A burst of short-lived glowing particles, simulated by the runtime, drawn by the host.</summary>
public sealed class ParticleSystem : Renderer
{
    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size;
        public bool Alive;
    }

    private Particle[] _particles = new Particle[64];
    /// <summary>
    /// The fixed seed gives each system the same random sequence.
    /// </summary>
    private readonly System.Random _rng = new(7);

    public int burstCount { get; set; } = 12;
    public float startLifetime { get; set; } = 0.45f;
    public float startSpeed { get; set; } = 1.2f;
    public float startSize { get; set; } = 0.05f;
    public Color startColor { get; set; } = Color.White;
    public float gravity { get; set; } = -3f;
    /// <summary>0 sends particles in all directions; 1 keeps them in the horizontal plane.</summary>
    public float flatten { get; set; } = 0.7f;
    /// <summary>
    /// Refreshed only by Simulate, so a burst is not counted until the next step.
    /// </summary>
    public int aliveCount { get; private set; }
    public int playCount { get; private set; }

    public ReadOnlySpan<Particle> particles => _particles;

    public void Play()
    {
        // Growing keeps live particles. Otherwise a burst gets only the free slots: with 60 of 64
        // alive, a burst of 12 emits 4.
        if (_particles.Length < burstCount) Array.Resize(ref _particles, burstCount);
        playCount++;
        var origin = transform.position;
        int emitted = 0;
        for (int i = 0; i < _particles.Length && emitted < burstCount; i++)
        {
            if (_particles[i].Alive) continue;
            float a = (float)(_rng.NextDouble() * Math.PI * 2);
            // At the default flatten of 0.7 this lies between 0 and 0.3. The horizontal part has
            // length 1, so Normalize never receives a zero vector.
            float up = (float)_rng.NextDouble() * (1f - flatten);
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(a), up, MathF.Sin(a)));
            float speed = startSpeed * (0.6f + 0.4f * (float)_rng.NextDouble());
            _particles[i] = new Particle
            {
                Position = origin, Velocity = dir * speed, Age = 0f,
                Lifetime = startLifetime * (0.7f + 0.3f * (float)_rng.NextDouble()),
                Size = startSize * (0.7f + 0.6f * (float)_rng.NextDouble()), Alive = true,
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
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= p.Lifetime) { p.Alive = false; continue; }
            // Velocity changes before position, so gravity already affects this step's move.
            p.Velocity.Y += gravity * dt;
            p.Position += p.Velocity * dt;
            alive++;
        }
        aliveCount = alive;
    }
}
