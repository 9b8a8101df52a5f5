using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// Short-lived world-space particles: bursts at a point (<see cref="Emit(int, Vector3, float, Color)"/>) or a played
/// effect (<see cref="Play"/>: a burst plus an optional steady rate for <see cref="duration"/>). Particles fly out in
/// random directions, fall under <see cref="gravity"/>, shrink and fade away; they live in a fixed array of
/// <see cref="maxParticles"/> (extra emissions are dropped) and simulate on scaled game time, so a time scale of 0
/// freezes them. Headless they simulate the same and are simply not drawn.
/// </summary>
public sealed class ParticleSystem : Behaviour, IRenderSlot
{
    static int seedCounter;
    static void ResetStatics() => seedCounter = 0;

    /// <summary>Mean seconds a particle lives.</summary>
    public float lifetime = 0.6f;
    /// <summary>Each particle's life varies by up to this fraction either way.</summary>
    public float lifetimeRandomness = 0.25f;
    public float startSpeedMin = 1f;
    public float startSpeedMax = 3f;
    public float startSize = 0.2f;
    public Color startColor = Color.White;
    /// <summary>Downward acceleration in units per second squared.</summary>
    public float gravity = 4f;
    /// <summary>Fraction of speed lost per second (air resistance).</summary>
    public float drag;
    /// <summary>Particles spawn up to this far from the emission point.</summary>
    public float shapeRadius;
    public bool shrinkOverLife = true;
    /// <summary>Particles thin out toward the end of their life (drawn blended, after the solid world).</summary>
    public bool fadeOverLife = true;
    public float glow = 0.4f;
    /// <summary>Drawn at every particle; null draws flat discs turned toward the camera.</summary>
    public Mesh? mesh;
    public int maxParticles = 256;

    /// <summary>Starts playing when the object first wakes.</summary>
    public bool playOnAwake;
    /// <summary>Seconds of steady emission after <see cref="Play"/>; looping plays it again and again.</summary>
    public float duration = 1f;
    public bool looping;
    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime;
    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int burstCount;

    Particle[] particles = Array.Empty<Particle>();
    int liveCount;
    bool playing;
    float playTime, rateAccumulator;
    bool warnedBadEmit;
    readonly RandStream rng = new(Interlocked.Increment(ref seedCounter));

    internal int renderSlot = -1;
    ref int IRenderSlot.slot => ref renderSlot;
    RenderWorld? registeredIn;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or the end of a non-looping run.</summary>
    public bool isPlaying => playing;
    /// <summary>Playing, or particles still in flight.</summary>
    public bool isAlive => playing || liveCount > 0;
    public int particleCount => liveCount;
    internal ReadOnlySpan<Particle> liveParticles => particles.AsSpan(0, liveCount);

    protected override void Awake()
    {
        EnsureCapacity();
        if (playOnAwake) Play();
    }

    public void Play()
    {
        EnsureCapacity();
        playing = true;
        playTime = 0f;
        rateAccumulator = 0f;
        if (burstCount > 0) Emit(burstCount);
    }

    /// <summary>Stops emitting; particles in flight finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) Clear();
    }

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => liveCount = 0;

    /// <summary>Emits at the system's position with its own start size and colour.</summary>
    public void Emit(int count) => Emit(count, transform.position, startSize, startColor);

    /// <summary>Emits <paramref name="count"/> particles at <paramref name="position"/> in the given size and colour.</summary>
    public void Emit(int count, Vector3 position, float startSize, Color startColor)
    {
        if (count <= 0) return;
        bool badPosition = !float.IsFinite(position.X + position.Y + position.Z);
        bool badSize = !float.IsFinite(startSize) || startSize < 0f;
        if (badPosition || badSize)
        {
            if (!warnedBadEmit)
            {
                warnedBadEmit = true;
                Log.Warning($"ParticleSystem '{gameObject.name}': emit at {position} with size {startSize}; using its own position and size.");
            }
            if (badPosition) position = transform.position;
            if (badSize) startSize = this.startSize;
        }
        EnsureCapacity();
        int room = particles.Length - liveCount;
        if (count > room) count = room;
        float life = float.IsFinite(lifetime) && lifetime > 1e-3f ? lifetime : 0.6f;
        float spread = Math.Clamp(lifetimeRandomness, 0f, 0.95f);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[liveCount++];
            var dir = rng.onUnitSphere;
            p.position = shapeRadius > 0f ? position + dir * (shapeRadius * rng.value) : position;
            p.velocity = dir * rng.Range(startSpeedMin, startSpeedMax);
            p.age = 0f;
            p.lifetime = life * (1f + spread * (2f * rng.value - 1f));
            p.startSize = startSize;
            p.color = startColor;
        }
    }

    protected override void Update()
    {
        float dt = gameObject.scene?.clock.deltaTime ?? 0f;
        if (dt <= 0f) return;
        Simulate(dt);
        if (!playing) return;
        playTime += dt;
        if (rateOverTime > 0f && float.IsFinite(rateOverTime))
        {
            rateAccumulator += rateOverTime * dt;
            int n = (int)rateAccumulator;
            if (n > 0)
            {
                rateAccumulator -= n;
                Emit(n);
            }
        }
        if (playTime >= duration)
        {
            if (looping)
            {
                playTime -= Math.Max(duration, 1e-3f);
                if (burstCount > 0) Emit(burstCount);
            }
            else playing = false;
        }
    }

    void Simulate(float dt)
    {
        var g = new Vector3(0f, -gravity * dt, 0f);
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < liveCount;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Order does not matter for drawing, so the last particle fills the gap.
                particles[i] = particles[--liveCount];
                continue;
            }
            p.velocity = (p.velocity + g) * keep;
            p.position += p.velocity * dt;
            i++;
        }
    }

    void EnsureCapacity()
    {
        int want = Math.Clamp(maxParticles, 1, 100_000);
        if (particles.Length == want) return;
        var next = new Particle[want];
        liveCount = Math.Min(liveCount, want);
        Array.Copy(particles, next, liveCount);
        particles = next;
    }

    protected override void OnEnable()
    {
        registeredIn = gameObject.scene?.Get<RenderWorld>();
        registeredIn?.Register(this);
    }

    protected override void OnDisable()
    {
        registeredIn?.Unregister(this);
        registeredIn = null;
    }
}
