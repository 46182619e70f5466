using System.Numerics;

namespace Engine;

/// <summary>A value picked between two bounds for each new particle.</summary>
public struct MinMax
{
    public float Min, Max;
    public MinMax(float value) { Min = Max = value; }
    public MinMax(float min, float max) { Min = min; Max = max; }
    public readonly float Lerp(float t) => Min + (Max - Min) * t;
    public static implicit operator MinMax(float v) => new(v);
}

/// <summary>A number of particles emitted at a time after the start of a cycle.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;
    public ParticleBurst(float time, int count) { Time = time; Count = count; }
}

public enum ParticleShape
{
    /// <summary>From the centre in every direction.</summary>
    Sphere,
    /// <summary>In the node's xy plane (the plane facing the camera).</summary>
    Circle,
    /// <summary>Within a cone around the node's up axis.</summary>
    Cone,
}

/// <summary>
/// Camera-facing particles in world space: emission per second and bursts per cycle of
/// <see cref="Duration"/> seconds, start colour / size / speed / lifetime (ranges), gravity and
/// drag, shrinking and fading over the lifetime. All particles of all systems are drawn in one
/// batch per blend mode ("Particle" shader: additive; "ParticleAlpha": alpha blended; "_TintColor"
/// multiplies the colour, twice as in the usual additive particle shaders). Steady frames allocate
/// nothing.
/// </summary>
public sealed class ParticleSystem : Component
{
    internal static readonly List<ParticleSystem> Active = new();

    /// <summary>Share of the particles that bursts and emission make, for every system (a comfort setting lowers it); at least one per burst.</summary>
    public static float EmissionScale { get; set; } = 1f;

    internal struct Particle
    {
        public Vector3 Position, Velocity;
        public Color Color;
        public float Size, Age, Lifetime;
    }

    public float Duration = 1f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public MinMax StartLifetime = new(1f);
    public MinMax StartSpeed = new(2f);
    public MinMax StartSize = new(0.3f);
    public Color StartColor = Color.White;
    /// <summary>When set, each particle's colour is picked between StartColor and this.</summary>
    public Color? StartColorMax;
    /// <summary>Multiplier of the world gravity (0, -9.81, 0).</summary>
    public float GravityModifier;
    /// <summary>Share of the velocity lost per second.</summary>
    public float Drag;
    public float EmissionRate = 10f;
    public List<ParticleBurst> Bursts = new();
    public int MaxParticles = 200;
    public ParticleShape Shape = ParticleShape.Sphere;
    public float ShapeRadius = 0.1f;
    /// <summary>Half angle in degrees of the cone shape.</summary>
    public float ConeAngle = 25f;
    /// <summary>Size at the end of life as a share of the start size.</summary>
    public float EndSize = 1f;
    /// <summary>Alpha at the end of life as a share of the start alpha.</summary>
    public float EndAlpha;
    public Material Material;
    public uint RandomSeed = 0x9E3779B9;
    /// <summary>World x/y rectangle the particles stay in, whole: they bounce off its sides. Null: anywhere.</summary>
    public Rect? Bounds;
    /// <summary>Share of its speed across a side of <see cref="Bounds"/> that a particle keeps when it bounces.</summary>
    public float BoundsBounce = 0.3f;

    Particle[] particles;
    int count;
    float time, emitCarry;
    int nextBurst;
    bool playing;
    uint rng;

    public bool IsPlaying => playing;
    public int ParticleCount => count;
    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => playing || count > 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;

    internal Particle[] Particles => particles;

    /// <summary>Where living particle i is and how wide it is drawn now (world units).</summary>
    public (Vector3 Position, float Size) GetParticle(int i)
    {
        ref var p = ref particles[i];
        return (p.Position, DrawnSize(p));
    }

    float DrawnSize(in Particle p) => p.Size * (1f + (EndSize - 1f) * (p.Age / p.Lifetime));

    protected override void Awake()
    {
        particles = Rent(Math.Max(1, MaxParticles));
        rng = RandomSeed == 0 ? 1u : RandomSeed;
        if (PlayOnAwake) Play();
    }

    protected override void OnEnable() { if (!Active.Contains(this)) Active.Add(this); }
    protected override void OnDisable() => Active.Remove(this);

    // Effects come and go with every merge: a finished system's particle array serves the next one of
    // its size instead of becoming garbage. Only particles [0, count) are ever read, so old contents do no harm.
    const int PooledPerSize = 16;
    static readonly Dictionary<int, Stack<Particle[]>> pool = new();

    static Particle[] Rent(int size)
        => pool.TryGetValue(size, out var free) && free.Count > 0 ? free.Pop() : new Particle[size];

    static void Return(Particle[] array)
    {
        if (array == null) return;
        if (!pool.TryGetValue(array.Length, out var free)) pool[array.Length] = free = new Stack<Particle[]>();
        if (free.Count < PooledPerSize) free.Push(array);
    }

    protected override void OnDestroy()
    {
        Return(particles);
        particles = null;
        count = 0;
        playing = false;
    }

    protected override void OnCloned(Component original)
    {
        particles = null;
        count = 0;
        playing = false;
    }

    public void Play()
    {
        EnsureBuffer();
        playing = true;
        time = 0;
        emitCarry = 0;
        nextBurst = 0;
    }

    /// <summary>Stops emitting; living particles finish unless clear is set.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles at once (also when not playing).</summary>
    public void Emit(int n)
    {
        EnsureBuffer();
        for (int i = 0; i < n; i++) Spawn();
    }

    void EnsureBuffer()
    {
        int cap = Math.Max(1, MaxParticles);
        if (particles == null || particles.Length != cap)
        {
            var old = particles;
            particles = Rent(cap);
            if (old != null) { count = Math.Min(count, cap); Array.Copy(old, particles, count); Return(old); }
            else count = 0;
        }
        if (rng == 0) rng = RandomSeed == 0 ? 1u : RandomSeed;
    }

    protected override void Update() => Simulate(global::Engine.Time.DeltaTime);

    /// <summary>Advances the system by dt seconds (the engine calls it each frame).</summary>
    public void Simulate(float dt)
    {
        if (particles == null || dt <= 0) return;
        if (playing)
        {
            time += dt;
            // Bursts are listed by time; each fires once per cycle.
            if (Bursts != null)
                while (nextBurst < Bursts.Count && Bursts[nextBurst].Time <= time)
                {
                    int n = Bursts[nextBurst].Count;
                    if (EmissionScale < 1f && n > 0) n = Math.Max(1, (int)MathF.Round(n * MathF.Max(0f, EmissionScale)));
                    for (int i = 0; i < n; i++) Spawn();
                    nextBurst++;
                }
            emitCarry += EmissionRate * Math.Min(1f, MathF.Max(0f, EmissionScale)) * dt;
            while (emitCarry >= 1f) { Spawn(); emitCarry -= 1f; }
            if (time >= Duration)
            {
                if (Looping) { time -= Duration; nextBurst = 0; }
                else playing = false;
            }
        }
        var g = new Vector3(0, -9.81f * GravityModifier, 0);
        float keep = Drag > 0 ? MathF.Max(0, 1f - Drag * dt) : 1f;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            if (Bounds.HasValue) KeepInside(ref p, Bounds.Value);
            i++;
        }
    }

    void KeepInside(ref Particle p, Rect b)
    {
        float half = DrawnSize(p) * 0.5f;
        p.Position.X = Bounce(p.Position.X, ref p.Velocity.X, b.X + half, b.XMax - half);
        p.Position.Y = Bounce(p.Position.Y, ref p.Velocity.Y, b.Y + half, b.YMax - half);
    }

    float Bounce(float x, ref float v, float min, float max)
    {
        if (min > max) return (min + max) * 0.5f;
        if (x < min) { if (v < 0) v = -v * BoundsBounce; return min; }
        if (x > max) { if (v > 0) v = -v * BoundsBounce; return max; }
        return x;
    }

    float Random01()
    {
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        return (rng & 0xFFFFFF) / 16777216f;
    }

    void Spawn()
    {
        if (count >= particles.Length) return;
        Vector3 dir;
        switch (Shape)
        {
            case ParticleShape.Circle:
            {
                float a = Random01() * MathF.Tau;
                dir = Node.TransformDirection(new Vector3(MathF.Cos(a), MathF.Sin(a), 0));
                break;
            }
            case ParticleShape.Cone:
            {
                float a = Random01() * MathF.Tau, c = MathF.Cos(ConeAngle * EulerMath.Deg2Rad);
                float z = c + (1 - c) * Random01(), r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
                dir = Node.TransformDirection(new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a)));
                break;
            }
            default:
            {
                float z = Random01() * 2 - 1, a = Random01() * MathF.Tau, r = MathF.Sqrt(1 - z * z);
                dir = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
                break;
            }
        }
        var color = StartColor;
        if (StartColorMax.HasValue) color = Color.Lerp(StartColor, StartColorMax.Value, Random01());
        particles[count++] = new Particle
        {
            Position = Node.Position + dir * ShapeRadius * Random01(),
            Velocity = dir * StartSpeed.Lerp(Random01()),
            Color = color,
            Size = StartSize.Lerp(Random01()),
            Lifetime = MathF.Max(0.01f, StartLifetime.Lerp(Random01())),
        };
    }

    internal static void Reset()
    {
        Active.Clear();
        pool.Clear();
        EmissionScale = 1f;
    }
}
