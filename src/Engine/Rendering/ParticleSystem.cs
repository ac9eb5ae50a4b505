using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>Whether particles move with their emitter (local) or stay where they were born (world).</summary>
public enum ParticleSystemSimulationSpace { Local, World }

/// <summary>What stopping does to live particles.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting; live particles finish their lives.</summary>
    StopEmitting,
    StopEmittingAndClear,
}

/// <summary>Where particles are born and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>Along the forward axis, spread within <see cref="ParticleSystem.shapeAngle"/> degrees, from a disc of <see cref="ParticleSystem.shapeRadius"/>.</summary>
    Cone,
    /// <summary>In every direction from a ball of <see cref="ParticleSystem.shapeRadius"/>.</summary>
    Sphere,
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public Color startColor;

    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public readonly float normalizedAge => lifetime > 0 ? age / lifetime : 1f;
}

/// <summary>
/// Emits camera-facing quads: start, stop, clear, emit N, start size and colour, gravity modifier,
/// lifetime, speed, size and colour over life. Simulated in scaled time in its own per-frame call,
/// with its own seeded random source so effects never change the game's random sequence.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    Particle[] particles = [];
    int count;
    float emitAccumulator;
    float elapsed;
    bool playing, emitting;
    Rng? rng;
    Bounds particleBounds;
    bool attached;

    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    public float startSize = 1f;

    /// <summary>Each particle's start size varies by up to this fraction either way.</summary>
    public float startSizeVariation;
    public Color startColor = Color.white;

    /// <summary>Multiplies world gravity (−9.81 on y); 0 floats, 1 falls.</summary>
    public float gravityModifier;

    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate = 10f;

    /// <summary>Emitted at once whenever the system starts playing.</summary>
    public int burstCount;

    /// <summary>Most particles alive at once (scaled down at lower quality levels).</summary>
    public int maxParticles = 1000;

    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.World;
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeAngle = 25f;
    public float shapeRadius = 0.5f;

    /// <summary>Size multiplier over normalized age; null keeps the start size.</summary>
    public AnimationCurve? sizeOverLifetime;

    /// <summary>Colour multiplied in at birth and at death, blended over life.</summary>
    public Color colorOverLifetimeStart = Color.white, colorOverLifetimeEnd = Color.white;

    /// <summary>Velocity kept per second (1 keeps all; 0.5 halves it every second).</summary>
    public float damping = 1f;

    public ParticleSystem()
    {
        // Particles blend by default.
        sharedMaterial = DefaultMaterial;
    }

    /// <summary>Shared by systems that are not given a material: unlit, alpha blended, round sprite from the backend.</summary>
    public static readonly Material DefaultMaterial = new("Default-Particle") { blendMode = BlendMode.Transparent, unlit = true, renderQueue = 3100 };

    public bool isPlaying => playing;
    public bool isEmitting => emitting;
    public bool isStopped => !playing && count == 0;
    public int particleCount => count;

    /// <summary>Seconds since the system last started playing.</summary>
    public float time => elapsed;

    /// <summary>The live particles (read-only view for drawing and tests).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Most particles the current quality level allows.</summary>
    public int effectiveMaxParticles
    {
        get
        {
            var f = attached ? World.Graphics.quality.particleFraction : 1f;
            return Math.Max(1, (int)(maxParticles * f));
        }
    }

    protected internal override void Awake()
    {
        attached = true;
        var seed = World.Graphics.NextParticleSeed();
        if (rng == null) rng = new Rng(seed);
        else rng.Reseed(seed);
        Reserve();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (playOnAwake) Play(false);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    protected internal override void OnCopied(Component original)
    {
        base.OnCopied(original);
        // PERF: a copy gets its buffer and random source now, not when it first wakes: pools make their copies while
        // a level loads and wake them one by one in the fight. The source is the one an unwoken system emits with.
        particles = new Particle[Math.Max(1, maxParticles)];
        count = 0;
        playing = emitting = false;
        rng = new Rng(1);
    }

    void Reserve()
    {
        var n = Math.Max(1, maxParticles);
        if (particles.Length != n)
        {
            var next = new Particle[n];
            var keep = Math.Min(count, n);
            Array.Copy(particles, next, keep);
            particles = next;
            count = keep;
        }
    }

    // ---- control ---------------------------------------------------------------------------------

    /// <summary>Starts emitting (and its children with it); a stopped system starts its duration over.</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren) { ForChildren(Op.Play, default); return; }
        if (!playing) elapsed = 0;
        var wasEmitting = emitting;
        playing = emitting = true;
        if (!wasEmitting && burstCount > 0) Emit(burstCount);
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (withChildren) { ForChildren(Op.Stop, stopBehavior); return; }
        emitting = false;
        emitAccumulator = 0;
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear)
        {
            count = 0;
            playing = false;
        }
    }

    /// <summary>Removes every live particle; emission goes on if playing.</summary>
    public void Clear(bool withChildren = true)
    {
        if (withChildren) { ForChildren(Op.Clear, default); return; }
        count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (as many as there is room for).</summary>
    public void Emit(int count)
    {
        if (particles.Length != Math.Max(1, maxParticles)) Reserve();
        rng ??= new Rng(attached ? World.Graphics.NextParticleSeed() : 1);
        var cap = Math.Min(particles.Length, effectiveMaxParticles);
        for (var i = 0; i < count && this.count < cap; i++) Spawn();
        RecomputeBounds();
    }

    enum Op { Play, Stop, Clear }

    void ForChildren(Op op, ParticleSystemStopBehavior behavior)
    {
        if (!IsAttached) { Apply(this, op, behavior); return; }
        // The world's scratch list, used as a stack, keeps this allocation-free once warm; one per world, as a
        // world runs on one thread.
        var list = World.Graphics.particleScratch;
        var start = list.Count;
        gameObject.GetComponentsInChildren(list, true);
        for (var i = start; i < list.Count; i++) Apply(list[i], op, behavior);
        list.RemoveRange(start, list.Count - start);
    }

    static void Apply(ParticleSystem p, Op op, ParticleSystemStopBehavior behavior)
    {
        switch (op)
        {
            case Op.Play: p.Play(false); break;
            case Op.Stop: p.Stop(false, behavior); break;
            default: p.Clear(false); break;
        }
    }

    void Spawn()
    {
        var r = rng!;
        var t = transform;
        Vector3 dir, offset;
        if (shape == ParticleShape.Sphere)
        {
            dir = RandomUnit(r);
            offset = dir * (shapeRadius * r.value);
        }
        else
        {
            var a = shapeAngle * MathF.PI / 180f * MathF.Sqrt(r.value);
            var phi = r.value * MathF.PI * 2f;
            var local = new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Sin(a) * MathF.Sin(phi), MathF.Cos(a));
            var rad = shapeRadius * MathF.Sqrt(r.value);
            var localOff = new Vector3(MathF.Cos(phi) * rad, MathF.Sin(phi) * rad, 0);
            dir = local;
            offset = localOff;
            if (simulationSpace == ParticleSystemSimulationSpace.World)
            {
                dir = t.TransformDirection(local);
                offset = t.TransformDirection(localOff);
            }
        }
        var origin = simulationSpace == ParticleSystemSimulationSpace.World ? t.position : Vector3.Zero;
        var size = startSize * (1f + startSizeVariation * (r.value * 2f - 1f));
        particles[count++] = new Particle
        {
            position = origin + offset,
            velocity = dir * startSpeed,
            age = 0,
            lifetime = Math.Max(1e-3f, startLifetime),
            startSize = Math.Max(0, size),
            startColor = startColor,
        };
    }

    static Vector3 RandomUnit(Rng r)
    {
        var z = r.value * 2f - 1f;
        var phi = r.value * MathF.PI * 2f;
        var s = MathF.Sqrt(Math.Max(0, 1 - z * z));
        return new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
    }

    // ---- simulation ------------------------------------------------------------------------------

    // PERF: per frame for every live system; works in place on a preallocated array.
    protected internal override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (attached)
        {
            lastStepTick = World.Time.frameCount;
            lastStep = Math.Max(0f, dt);
        }
        if (dt <= 0) return;
        if (particles.Length != Math.Max(1, maxParticles)) Reserve();
        var g = new Vector3(0, -9.81f * gravityModifier * dt, 0);
        var keep = damping >= 1f ? 1f : MathF.Pow(Math.Max(0, damping), dt);
        var w = 0;
        for (var i = 0; i < count; i++)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity = (p.velocity + g) * keep;
            p.position += p.velocity * dt;
            particles[w++] = p;
        }
        count = w;

        if (playing)
        {
            elapsed += dt;
            if (emitting)
            {
                emitAccumulator += emissionRate * dt;
                var n = (int)emitAccumulator;
                emitAccumulator -= n;
                if (n > 0)
                {
                    rng ??= new Rng(World.Graphics.NextParticleSeed());
                    var cap = Math.Min(particles.Length, effectiveMaxParticles);
                    for (var i = 0; i < n && count < cap; i++) Spawn();
                }
                if (!loop && elapsed >= duration) emitting = false;
            }
            if (!emitting && count == 0) playing = false;
        }
        RecomputeBounds();
    }

    void RecomputeBounds()
    {
        if (count == 0) { particleBounds = default; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var big = 0f;
        for (var i = 0; i < count; i++)
        {
            min = Vector3.Min(min, particles[i].position);
            max = Vector3.Max(max, particles[i].position);
            big = MathF.Max(big, particles[i].startSize);
        }
        var pad = new Vector3(big * MaxSizeMultiplier() * 0.5f);
        particleBounds = Bounds.FromMinMax(min - pad, max + pad);
    }

    float MaxSizeMultiplier()
    {
        if (sizeOverLifetime == null) return 1f;
        var m = 0f;
        for (var i = 0; i <= 4; i++) m = MathF.Max(m, sizeOverLifetime.Evaluate(i / 4f));
        return MathF.Max(m, 1f);
    }

    /// <summary>The size of particle <paramref name="p"/> at its age.</summary>
    public float SizeOf(in Particle p) => sizeOverLifetime == null ? p.startSize : p.startSize * sizeOverLifetime.Evaluate(p.normalizedAge);

    public Color ColorOf(in Particle p) => p.startColor * Color.Lerp(colorOverLifetimeStart, colorOverLifetimeEnd, p.normalizedAge);

    /// <summary>Where particle <paramref name="p"/> is in the world.</summary>
    public Vector3 WorldPositionOf(in Particle p) =>
        simulationSpace == ParticleSystemSimulationSpace.World ? p.position : transform.TransformPoint(p.position);

    /// <summary>The tick (world frame count) and time of the last step, for frames drawn between ticks.</summary>
    internal int lastStepTick = int.MinValue;
    internal float lastStep;

    /// <summary>Where this system's particles are drawn in the frame being drawn; between ticks, back along their last step.</summary>
    public ParticlePlacement DrawPlacement() =>
        attached ? World.Graphics.presentation.PlacementOf(this) : new ParticlePlacement(transform.localToWorldMatrix, simulationSpace == ParticleSystemSimulationSpace.Local, 0f);

    internal override bool TryGetWorldBounds(out Bounds worldBounds)
    {
        if (count == 0) { worldBounds = default; return false; }
        worldBounds = simulationSpace == ParticleSystemSimulationSpace.World
            ? particleBounds
            : particleBounds.Transformed(transform.localToWorldMatrix);
        return true;
    }
}

/// <summary>How one particle system's particles are placed in a drawn frame.</summary>
public readonly struct ParticlePlacement
{
    readonly Matrix4x4 toWorld;
    readonly bool local;
    readonly float back;

    internal ParticlePlacement(Matrix4x4 toWorld, bool local, float back)
    {
        this.toWorld = toWorld;
        this.local = local;
        this.back = back;
    }

    /// <summary>
    /// Where <paramref name="p"/> is drawn: moved back along its last step by the part of a tick the frame lies
    /// before the last one (a particle born in that step is drawn where it was born).
    /// </summary>
    public Vector3 PositionOf(in Particle p)
    {
        var at = p.age > 0f ? p.position - p.velocity * back : p.position;
        return local ? Vector3.Transform(at, toWorld) : at;
    }
}
