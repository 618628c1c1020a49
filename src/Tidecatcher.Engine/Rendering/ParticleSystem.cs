/*
 * Emits short-lived particles and moves them in memory, leaving the drawing to others. Update
 * picks the clock and passes its step to Simulate, which first spawns what the emission rate owes
 * and then ages, moves and compacts the living. Live particles fill the front of one array, from
 * index 0 up to Count, and every reader and writer relies on that. Emit spawns at once whether or
 * not the system is playing. Stopping ends only the timed emission, so living particles still run
 * out their lifetimes.
 */
using System.Numerics;

namespace Tidecatcher.Engine;

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;

    /// <summary>
    /// A lifetime of zero or less counts as fully aged, which avoids a division by zero.
    /// </summary>
    public readonly float Life01 => Lifetime <= 0f ? 1f : Age / Lifetime;
}

/// <summary>
/// A small emitter: particles born at a rate or in bursts inside a circle, moving with a start speed
/// in a cone around the emitter's up, pulled by gravity, fading and shrinking over their life.
/// Simulated on the scaled clock unless <see cref="UseUnscaledTime"/> is set.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    Particle[] particles = new Particle[64];
    /// <summary>
    /// Fraction of a particle still owed, carried between steps so that low rates work at short
    /// frames.
    /// </summary>
    float emitDebt;

    public int Count { get; private set; }
    /// <summary>
    /// A view of the live buffer, not a copy: a later spawn may swap in a larger array, so take it
    /// afresh after each step.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, Count);

    public bool IsPlaying { get; private set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool Looping { get; set; } = true;
    public float Duration { get; set; } = 5f;
    public float EmissionRate { get; set; } = 10f;
    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 1f;
    public float StartSize { get; set; } = 0.2f;
    public float EndSizeFactor { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float ShapeRadius { get; set; }
    /// <summary>Half angle of the emission cone in degrees around the emitter's up; 180 is all around.</summary>
    public float ConeAngle { get; set; } = 25f;
    public Vector2 Gravity { get; set; }
    public int MaxParticles { get; set; } = 500;
    public bool WorldSpace { get; set; } = true;
    public bool UseUnscaledTime { get; set; }
    public Sprite? Sprite { get; set; }
    public float PlayTime { get; private set; }

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        IsPlaying = true;
        PlayTime = 0f;
    }

    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    /// <summary>
    /// The array keeps its contents and is reused; only slots below Count are ever read.
    /// </summary>
    public void Clear() => Count = 0;

    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    protected internal override void Update()
    {
        float dt = UseUnscaledTime ? World.Clock.UnscaledDeltaTime : World.Clock.DeltaTime;
        Simulate(dt);
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (IsPlaying)
        {
            // The step that runs past the end still emits for its part before the end.
            float emitting = Looping ? dt : MathF.Max(0f, MathF.Min(dt, Duration - PlayTime));
            // Advanced only after the emitting share is taken, which needs the time before this
            // step: Duration 5, PlayTime 4.95 and dt 0.1 emit for 0.05.
            PlayTime += dt;
            emitDebt += EmissionRate * emitting;
            // At rate 10 and dt 0.016 each step adds 0.16, so the seventh reaches 1.12, spawns one
            // and keeps 0.12.
            int n = (int)emitDebt;
            emitDebt -= n;
            for (int i = 0; i < n; i++) Spawn();
            if (!Looping && PlayTime >= Duration) IsPlaying = false;
        }
        var g = new Vector3(Gravity, 0f);
        // Survivors slide down over the dead in their old order; w never passes r, so no unread
        // particle is overwritten.
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var p = particles[r];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            // Velocity changes before position, so gravity already acts on this step's movement.
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            particles[w++] = p;
        }
        Count = w;
    }

    void Spawn()
    {
        // At the limit a spawn is dropped, and the debt already paid for it is not restored.
        if (Count >= MaxParticles) return;
        // Doubles up to the limit: 64, 128, 256, then 500 by default.
        if (Count == particles.Length) Array.Resize(ref particles, Math.Min(MaxParticles, particles.Length * 2));
        var rnd = World.Random;
        float a = rnd.Range(0f, MathF.PI * 2f);
        // The square root spreads births evenly over the disc's area: a value of 0.25 gives half
        // the radius, which encloses a quarter of the area.
        float rr = ShapeRadius * MathF.Sqrt(rnd.Value);
        var local = new Vector3(MathF.Cos(a) * rr, MathF.Sin(a) * rr, 0f);
        float spread = rnd.Range(-ConeAngle, ConeAngle) * Mathf.Deg2Rad;
        // Measured from local up: 0 degrees gives (0, 1) and 90 gives (-1, 0).
        var dirLocal = new Vector3(-MathF.Sin(spread), MathF.Cos(spread), 0f);
        var pos = WorldSpace ? Transform.TransformPoint(local) : local;
        var dir = WorldSpace ? Transform.TransformDirection(dirLocal) : dirLocal;
        particles[Count++] = new Particle
        {
            Position = pos,
            Velocity = dir * StartSpeed,
            Lifetime = StartLifetime,
            Size = StartSize,
            Rotation = rnd.Range(0f, 360f),
        };
    }

    /// <summary>Colour and size of a particle at its age, for the host.</summary>
    public (Color color, float size) Look(in Particle p)
    {
        float t = p.Life01;
        // With EndSizeFactor 0.5, a particle halfway through its life has 0.75 of its birth size.
        return (Color.Lerp(StartColor, EndColor, t) * Color, p.Size * Mathf.LerpUnclamped(1f, EndSizeFactor, t));
    }

    public override Bounds Bounds
    {
        get
        {
            if (Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in Particles)
            {
                // Positions are stored in the space chosen by WorldSpace, so local ones follow the
                // emitter's present transform.
                var q = WorldSpace ? p.Position : Transform.TransformPoint(p.Position);
                min = Vector2.Min(min, new Vector2(q.X, q.Y));
                max = Vector2.Max(max, new Vector2(q.X, q.Y));
            }
            return new Bounds(new Vector3((min + max) / 2f, 0f), new Vector3(max - min, 0f));
        }
    }
}
