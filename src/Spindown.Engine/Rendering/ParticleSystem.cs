using System.Numerics;

namespace Spindown.Engine.Rendering;

/// <summary>Simple billboard particles: bursts and/or a rate, a start colour in one of four forms, gravity.</summary>
public sealed class ParticleSystem : Component
{
    public MinMaxGradient startColor = new();
    public float startSize = 0.15f;
    public float startSpeed = 3f;
    public float startLifetime = 1.2f;
    public float gravityModifier = 0.5f;
    public int burstCount = 30;
    public float rateOverTime = 0f;
    public float duration = 1f;
    public bool loop = false;
    public bool playOnAwake = false;
    /// <summary>Half-angle of the emission cone around the object's up axis, degrees (180 = every direction).</summary>
    public float spreadAngle = 35f;

    public struct Particle { public Vector3 position, velocity; public Color color; public float age, lifetime, size; }
    [NotSerialized] public readonly List<Particle> particles = new();
    bool playing; float elapsed; float emitDebt;
    [NotSerialized] public bool isPlaying => playing || particles.Count > 0;
    /// <summary>
    /// Simulated as ever but not drawn (a burst left out for a player who asked for less motion): the particles keep
    /// drawing the same random numbers, so the game goes on exactly as it would have.
    /// </summary>
    [NotSerialized] public bool Hidden;

    public override void Awake()
    {
        Reserve();
        if (playOnAwake) Play();
    }

    /// <summary>
    /// Room for what a burst and a lifetime of steady emission can hold, so playing makes no garbage; made as the
    /// component joins the scene (its fields set), not when its object first shows.
    /// </summary>
    internal void Reserve()
    {
        float life = Math.Max(0, startLifetime);
        int bursts = loop && duration > 0 ? 1 + (int)MathF.Ceiling(life / duration) : 2;
        int room = bursts * Math.Max(0, burstCount) + (int)MathF.Ceiling(Math.Max(0, rateOverTime) * life) + 8;
        if (particles.Capacity < room) particles.Capacity = Math.Min(room, 4096);
    }

    /// <summary>
    /// Room for a burst played again <paramref name="perSecond"/> times a second while the earlier ones still fly
    /// (a sparkle on every tile a player presses), so that quick plays make no garbage either.
    /// </summary>
    public void ReserveReplays(float perSecond)
    {
        int bursts = 2 + (int)MathF.Ceiling(Math.Max(0, startLifetime) * Math.Max(0, perSecond));
        int room = bursts * Math.Max(0, burstCount) + 8;
        if (particles.Capacity < room) particles.Capacity = Math.Min(room, 4096);
    }

    public void Play()
    {
        playing = true; elapsed = 0; emitDebt = 0;
        for (int i = 0; i < burstCount; i++) Emit();
    }
    public void Stop() => playing = false;
    public void Clear() => particles.Clear();

    void Emit()
    {
        var rng = Runtime.Random;
        float a = (float)(rng.NextDouble() * Math.PI * 2);
        float s = spreadAngle * MathF.PI / 180f * (float)rng.NextDouble();
        var local = new Vector3(MathF.Sin(s) * MathF.Cos(a), MathF.Cos(s), MathF.Sin(s) * MathF.Sin(a));
        var dir = Vector3.Transform(local, Transform.Rotation);
        particles.Add(new Particle
        {
            position = Transform.Position,
            velocity = dir * startSpeed * (0.6f + 0.4f * (float)rng.NextDouble()),
            color = startColor.Evaluate((float)rng.NextDouble(), (float)rng.NextDouble()),
            lifetime = startLifetime * (0.7f + 0.3f * (float)rng.NextDouble()),
            size = startSize,
        });
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (playing)
        {
            elapsed += dt;
            if (rateOverTime > 0) { emitDebt += rateOverTime * dt; while (emitDebt >= 1) { emitDebt -= 1; Emit(); } }
            if (elapsed >= duration) { if (loop) { elapsed = 0; for (int i = 0; i < burstCount; i++) Emit(); } else playing = false; }
        }
        var g = new Vector3(0, -9.81f * gravityModifier, 0);
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { particles.RemoveAt(i); continue; }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            particles[i] = p;
        }
    }
}
