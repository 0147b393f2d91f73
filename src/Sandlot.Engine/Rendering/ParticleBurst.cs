using System.Numerics;

namespace Sandlot.Engine;

/// <summary>
/// A simple burst of coloured particles (hit sparks, blood, smoke, fire). Emits on first enable,
/// simulates ballistically in the frame moment and hides itself when every particle has died.
/// </summary>
public sealed class ParticleBurst : Component
{
    private readonly List<Particle> particles = [];

    public int Count { get; set; } = 12;
    public float Speed { get; set; } = 3f;
    public float Lifetime { get; set; } = 0.6f;
    public float Size { get; set; } = 0.1f;
    public float Gravity { get; set; } = -4f;
    public Color StartColor { get; set; } = Color.Yellow;
    public Color EndColor { get; set; } = new(0.3f, 0.3f, 0.3f, 0f);

    /// <summary>Spread cone around the object's forward, in degrees; 180 emits in every direction.</summary>
    public float SpreadDegrees { get; set; } = 180f;

    /// <summary>Keep emitting (fire, exhaust) instead of one burst.</summary>
    public bool Continuous { get; set; }
    public float EmitPerSecond { get; set; } = 40f;

    public IReadOnlyList<Particle> Particles => particles;
    public bool Emitting { get; set; } = true;

    private float emitDebt;
    private float qualityDebt;

    public record struct Particle(Vector3 Position, Vector3 Velocity, float Age, float Life);

    protected override void OnEnable()
    {
        if (!Continuous) Emit(Count);
    }

    /// <summary>Emits <paramref name="count"/> particles, or the quality level's share of them.</summary>
    public void Emit(int count)
    {
        float share = World.Quality.Profile.Particles;
        if (share < 1f)
        {
            // Carry the fractions, so a steady stream thins evenly instead of dying out.
            qualityDebt += count * share;
            count = (int)qualityDebt;
            qualityDebt -= count;
        }
        var rng = World.Random;
        var origin = Transform.Position;
        var fwd = Transform.Forward;
        for (int i = 0; i < count; i++)
        {
            var dir = RandomDirection(rng, fwd, SpreadDegrees);
            float speed = Speed * (0.5f + (float)rng.NextDouble() * 0.5f);
            particles.Add(new Particle(origin, dir * speed, 0f, Lifetime * (0.6f + (float)rng.NextDouble() * 0.4f)));
        }
    }

    protected override void OnFrame()
    {
        float dt = World.Clock.Delta;
        if (Continuous && Emitting)
        {
            emitDebt += EmitPerSecond * dt;
            int n = (int)emitDebt;
            emitDebt -= n;
            Emit(n);
        }
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { particles.RemoveAt(i); continue; }
            p.Velocity += new Vector3(0, Gravity * dt, 0);
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }
    }

    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Age / p.Life);

    private static Vector3 RandomDirection(Random rng, Vector3 axis, float spreadDegrees)
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            float len = v.Length();
            if (len < 1e-3f || len > 1f) continue;
            v /= len;
            if (Mathx.Angle(v, axis) <= spreadDegrees) return v;
        }
        return axis;
    }
}
