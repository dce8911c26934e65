namespace Platform;

/// <summary>
/// A simple particle emitter: particles leave the object upwards (its local up) at
/// <see cref="startSpeed"/>, fall with <see cref="gravityModifier"/> and live for
/// <see cref="startLifetime"/> seconds. Backends draw them as billboards of
/// <see cref="startSize"/> with the draw order of the <see cref="ParticleSystemRenderer"/>
/// on the same object.
/// </summary>
public sealed class ParticleSystem : MonoBehaviour
{
    private const float Gravity = 9.81f;
    private readonly List<Particle> particles = [];
    private readonly Random random = new(1);
    private float emitCarry;
    private bool paused;

    public float startSize = 1f;

    public float startSpeed = 5f;

    public float gravityModifier;

    public float startLifetime = 5f;

    public Color startColor = Color.White;

    /// <summary>Particles per second.</summary>
    public float emissionRate = 10f;

    public int maxParticles = 1000;

    public bool loop = true;

    public float duration = 5f;

    public bool playOnAwake = true;

    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }

    public bool isPlaying { get; private set; }

    public bool isPaused => paused;

    public bool isStopped => !isPlaying && !paused;

    /// <summary>Seconds since the emitter (re)started.</summary>
    public float time { get; private set; }

    public int particleCount => particles.Count;

    /// <summary>The live particles in world space.</summary>
    public IReadOnlyList<Particle> Particles => particles;

    public ParticleSystemRenderer? Renderer => GetComponent<ParticleSystemRenderer>();

    public void Play()
    {
        isPlaying = true;
        paused = false;
    }

    public void Pause()
    {
        if (isPlaying)
        {
            isPlaying = false;
            paused = true;
        }
    }

    public void Stop()
    {
        isPlaying = false;
        paused = false;
        time = 0f;
        emitCarry = 0f;
    }

    public void Clear() => particles.Clear();

    /// <summary>Advances the emitter by <paramref name="dt"/> seconds (also used by tests).</summary>
    public void Simulate(float dt)
    {
        if (!isPlaying || dt <= 0f)
        {
            return;
        }

        time += dt;
        var emitting = loop || time <= duration;
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }

            p.Velocity.Y -= Gravity * gravityModifier * dt;
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }

        if (!emitting)
        {
            return;
        }

        emitCarry += emissionRate * dt;
        var origin = Transform.Position;
        var up = Transform.Up;
        while (emitCarry >= 1f && particles.Count < maxParticles)
        {
            emitCarry -= 1f;
            var spread = new Vector3(((float)random.NextDouble() - 0.5f) * 0.3f, 0f, ((float)random.NextDouble() - 0.5f) * 0.3f);
            particles.Add(new Particle
            {
                Position = origin,
                Velocity = (up + spread) * startSpeed,
                Lifetime = startLifetime,
                Size = startSize,
                Color = startColor,
            });
        }

        emitCarry = Math.Min(emitCarry, 1f);
    }

    protected override void Awake()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected override void Update() => Simulate(Time.DeltaTime);
}

/// <summary>Draws the particle system on its object; carries the draw order.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
}
