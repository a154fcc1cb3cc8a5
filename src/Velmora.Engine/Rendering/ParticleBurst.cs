using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Sparks flying out from the object, simulated here in scaled time so the backend only draws them. A burst
/// emits <see cref="count"/> particles at once; a looping one keeps emitting <see cref="count"/> per
/// <see cref="lifetime"/> until stopped. New particles take <see cref="startColor"/> as it is when they are born.
/// The particles live in a fixed pool sized to what the burst emits, at most <see cref="maxParticles"/>.
/// </summary>
public sealed class ParticleBurst : Renderer
{
    public Color startColor = Color.White;
    public int count = 24;
    /// <summary>Launch speed, world units per second; each particle gets 50 to 100 % of it.</summary>
    public float speed = 4f;
    public float lifetime = 0.8f;
    /// <summary>Drawn size of a particle, world units.</summary>
    public float size = 0.12f;
    public bool loop;
    /// <summary>Plays each time the component is shown (enabled on an active object).</summary>
    public bool playOnWake = true;
    /// <summary>Copies of effect templates clean up after themselves: the object goes once the burst is over.</summary>
    public bool destroyWhenDone;
    public int maxParticles = 256;

    Particle[] pool = Array.Empty<Particle>();
    int alive, capacity;
    bool emitting;
    bool played;
    float emitDebt;
    uint rng;

    public int particleCount => alive;
    public Particle GetParticle(int i) => (uint)i < (uint)alive ? pool[i] : default;

    /// <summary>True while particles are alive or a loop is emitting.</summary>
    public bool isPlaying => emitting || alive > 0;

    public void Play()
    {
        EnsurePool();
        played = true;
        if (loop) { emitting = true; emitDebt = 0f; }
        else Emit(count);
    }

    /// <summary>Stops emitting and clears the particles at once.</summary>
    public void Stop()
    {
        emitting = false;
        alive = 0;
    }

    public void Clear() => alive = 0;

    protected override void OnEnabled()
    {
        if (playOnWake) Play();
    }

    protected override void OnDisabled() => Stop();

    // A burst built with its scene (a copy kept ready for play too) gets its particles now, so its first burst makes nothing.
    protected override void OnPrepared() => EnsurePool();

    void EnsurePool()
    {
        // A burst holds its count at once; a loop holds about a count per lifetime, plus what one slow frame adds.
        int need = loop ? count + count / 4 + 4 : count;
        int cap = Math.Clamp(need, 1, maxParticles < 1 ? 1 : maxParticles);
        if (pool.Length < cap)
        {
            pool = new Particle[cap];
            alive = 0;
        }
        capacity = cap;
        if (alive > cap) alive = cap;
        if (rng == 0) rng = (uint)(gameObject.Id * 2654435761L) | 1u;
    }

    internal void Simulate(float dt)
    {
        if (IsDestroyed || !gameObject.ActiveInHierarchy) return;
        for (int i = alive - 1; i >= 0; i--)
        {
            ref var p = ref pool[i];
            p.age += dt;
            if (p.age >= p.lifetime) { pool[i] = pool[alive - 1]; alive--; continue; }
            p.position += p.velocity * dt;
        }
        if (emitting && lifetime > 0f && count > 0)
        {
            emitDebt += dt * count / lifetime;
            int n = (int)emitDebt;
            if (n > 0) { emitDebt -= n; Emit(n); }
        }
        if (played && destroyWhenDone && !isPlaying)
        {
            played = false;
            World.Retire(gameObject);
        }
    }

    void Emit(int n)
    {
        var origin = transform.position.XY();
        for (int k = 0; k < n && alive < capacity; k++)
        {
            float angle = Next01() * MathF.Tau;
            float v = speed * (0.5f + 0.5f * Next01());
            pool[alive++] = new Particle
            {
                position = origin,
                velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * v,
                color = startColor,
                age = 0f,
                lifetime = lifetime,
            };
        }
    }

    float Next01()
    {
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        return (rng >> 8) * (1f / 16777216f);
    }
}
