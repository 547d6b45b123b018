using System.Numerics;

namespace Vellacord.Platform;

/// <summary>
/// A one-shot spray of dots under a world-space layer: <see cref="Play"/> throws <see cref="count"/>
/// particles out of the object's world position; they fly, fall, shrink and fade on scaled time.
/// Particles stay where they were thrown, in world space, when the object moves afterwards.
/// </summary>
public sealed class ParticleBurst : Component, IParticleSource, IPoolReset
{
    public int count = 16;

    /// <summary>World units per second, drawn evenly between the two.</summary>
    public float minSpeed = 2f;
    public float maxSpeed = 6f;

    /// <summary>Seconds; each particle lives between the two.</summary>
    public float minLifetime = 0.5f;
    public float maxLifetime = 0.8f;

    /// <summary>Diameter in world units at birth and at death.</summary>
    public float startSize = 0.35f;
    public float endSize = 0.05f;

    public Color startColor = Color.White;
    public Color endColor = Color.White.WithAlpha(0);

    /// <summary>Acceleration in world units per second squared (negative y falls).</summary>
    public Vector2 gravity = new(0, -9f);

    /// <summary>Centre and width of the spray in degrees (0 is +x, counter-clockwise); 360 sprays all round.</summary>
    public float direction = 90f;
    public float spread = 360f;

    /// <summary>When set, every copy throws the same bursts in the same order.</summary>
    public int? seed;

    /// <summary>Throws a burst on the first frame after the object becomes active (where it stands by then).</summary>
    public bool playOnEnable;

    readonly List<Particle> particles = new();
    Random? random;
    bool freshlyEnabled;

    struct Particle
    {
        public Vector3 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
    }

    public bool IsAlive => particles.Count > 0 || (freshlyEnabled && playOnEnable && isActiveAndEnabled);

    public int ParticleCount => particles.Count;

    public IEnumerable<(Vector3 position, float size, Color color)> Particles
    {
        get
        {
            for (var i = 0; i < particles.Count; i++) yield return GetParticle(i);
        }
    }

    public (Vector3 position, float size, Color color) GetParticle(int index)
    {
        var p = particles[index];
        var t = p.Life <= 0 ? 1 : p.Age / p.Life;
        return (p.Position, startSize + (endSize - startSize) * t, Color.Lerp(startColor, endColor, t));
    }

    public void Play()
    {
        random ??= seed is { } s ? new Random(s) : new Random();
        var origin = transform.position;
        for (var i = 0; i < count; i++)
        {
            var angle = (direction + (Next() - 0.5f) * spread) * MathF.PI / 180f;
            var speed = minSpeed + (maxSpeed - minSpeed) * Next();
            var (sin, cos) = MathF.SinCos(angle);
            particles.Add(new Particle
            {
                Position = origin,
                Velocity = new Vector2(cos, sin) * speed,
                Life = minLifetime + (maxLifetime - minLifetime) * Next(),
            });
        }
    }

    /// <summary>Removes every particle at once.</summary>
    public void Clear()
    {
        particles.Clear();
    }

    // Read at the first frame, so a builder may set playOnEnable after adding the component.
    protected internal override void OnEnable() => freshlyEnabled = true;

    protected internal override void OnDisable() => Clear();

    protected internal override void Update()
    {
        if (freshlyEnabled)
        {
            freshlyEnabled = false;
            if (playOnEnable)
            {
                Play();
                return;
            }
        }
        Simulate(Time.DeltaTime);
    }

    void Simulate(float dt)
    {
        if (dt <= 0) return;
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles.RemoveAt(i);
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += new Vector3(p.Velocity * dt, 0);
            particles[i] = p;
        }
    }

    float Next() => (float)random!.NextDouble();

    object IPoolReset.CaptureState() => this;

    // A copy taken again from the pool starts with no particles and, when seeded, the same sequence as a new one.
    void IPoolReset.RestoreState(object state)
    {
        Clear();
        random = null;
    }
}
