using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Rendering;

/// <summary>
/// Emits and moves small camera-facing quads: a steady rate per second plus bursts at set times of each cycle
/// of <see cref="Duration"/> seconds (repeating while <see cref="Looping"/>).
/// </summary>
/// <remarks>
/// Each particle gets a lifetime, speed, size and colour from the start ranges, falls with
/// <see cref="GravityModifier"/> times the world's gravity, and takes its colour and size over its life from
/// the start values times a blend of the over-lifetime pairs. At most <see cref="MaxParticles"/> live at
/// once; their storage is made when the limit is set, so a running system allocates nothing. Runs on game
/// time in the frame's update; random choices come from <see cref="Rand"/>, so a seeded run repeats exactly.
/// The renderer draws each system in one batch of billboards, with the sprites (see
/// <see cref="SpriteRenderer"/>). <see cref="IsPlaying"/> holds from <see cref="Play"/> until
/// <see cref="Stop"/>, or, for a system that does not loop, until its cycle has ended and its last particle
/// has died.
/// </remarks>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Cycles a single long frame may run through (a frozen game resumed after hours emits no flood).</summary>
    private const int MaxCyclesPerStep = 4;

    private static Texture2D? _defaultTexture;

    private Particle[] _particles = new Particle[1000];
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _time;
    private float _rateAccumulator;
    private float _duration = 5f;
    private float _emissionRate = 10f;

    /// <summary>A soft white dot, used when a system has no texture of its own.</summary>
    public static Texture2D DefaultTexture => _defaultTexture ??= ProceduralTextures.SoftDot(64, 0.15f);

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration
    {
        get => _duration;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"{this}: duration {value} is not a usable length; kept {_duration}");
                return;
            }
            _duration = value;
        }
    }

    public bool Looping { get; set; } = true;

    /// <summary>Starts playing each time the system is enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public FloatRange StartLifetime { get; set; } = new(5f);

    public FloatRange StartSpeed { get; set; } = new(5f);

    public FloatRange StartSize { get; set; } = new(1f);

    public ColorRange StartColor { get; set; } = new(Color.White);

    /// <summary>Share of the world's gravity (0, −9.81, 0) that pulls the particles.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate
    {
        get => _emissionRate;
        set => _emissionRate = float.IsFinite(value) && value >= 0f ? value : _emissionRate;
    }

    /// <summary>Bursts of each cycle (the array is read as it stands; replace it to change the bursts).</summary>
    public ParticleBurst[] Bursts { get; set; } = Array.Empty<ParticleBurst>();

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    public float ShapeRadius { get; set; } = 1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    public Vector3 BoxSize { get; set; } = Vector3.One;

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;

    /// <summary>Colour factor at birth and at death (blended over the life).</summary>
    public Color ColorOverLifetimeStart { get; set; } = Color.White;

    public Color ColorOverLifetimeEnd { get; set; } = Color.White;

    /// <summary>Size factor at birth and at death (blended over the life).</summary>
    public float SizeOverLifetimeStart { get; set; } = 1f;

    public float SizeOverLifetimeEnd { get; set; } = 1f;

    /// <summary>The picture of each particle; null gives <see cref="DefaultTexture"/>.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Adds the particles' light to what is behind them instead of blending (glows, sparks).</summary>
    public bool Additive { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>The most particles alive at once; setting it resizes the storage (keeping the youngest-placed ones).</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            if (value < 0)
            {
                Log.Warning($"{this}: max particles {value} is negative; set to 0");
                value = 0;
            }
            if (value == _particles.Length)
            {
                return;
            }
            var next = new Particle[value];
            _count = Math.Min(_count, value);
            Array.Copy(_particles, next, _count);
            _particles = next;
        }
    }

    public int ParticleCount => _count;

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public bool IsPlaying => _playing;

    /// <summary>Playing and still inside a cycle that emits.</summary>
    public bool IsEmitting => _playing && _emitting;

    /// <summary>Emitting or with particles still alive.</summary>
    public bool IsAlive() => _count > 0 || IsEmitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>Starts emitting from the beginning of a cycle; a system already playing carries on.</summary>
    public void Play()
    {
        if (_playing)
        {
            return;
        }
        _playing = true;
        _emitting = true;
        _time = 0f;
        _rateAccumulator = 0f;
    }

    /// <summary>Stops emitting; live particles play out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (as many as fit).</summary>
    public void Emit(int count)
    {
        if (count <= 0)
        {
            return;
        }
        Matrix4x4 world = Transform.LocalToWorld;
        Quaternion rotation = Transform.Rotation;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            Spawn(world, rotation);
        }
    }

    /// <summary>Colour of a particle now.</summary>
    public Color ColorOf(in Particle p) => p.StartColor * Color.Lerp(ColorOverLifetimeStart, ColorOverLifetimeEnd, p.Life);

    /// <summary>Size of a particle now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * MathUtil.LerpUnclamped(SizeOverLifetimeStart, SizeOverLifetimeEnd, p.Life);

    /// <summary>A particle's position in world space.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        SimulationSpace == ParticleSpace.World ? p.Position : Vector3.Transform(p.Position, Transform.LocalToWorld);

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop(clear: true);
    }

    protected internal override void Update() => Simulate(Runtime.Current.Clock.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages and moves the particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }
        Age(dt);
        if (_playing && _emitting)
        {
            Emission(dt);
        }
        if (_playing && !_emitting && !Looping && _count == 0)
        {
            // A single cycle that has played out.
            _playing = false;
        }
    }

    private void Age(float dt)
    {
        Vector3 gravity = new Vector3(0f, -9.81f, 0f) * GravityModifier;
        if (SimulationSpace == ParticleSpace.Local && gravity != Vector3.Zero)
        {
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        }
        int i = 0;
        while (i < _count)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void Emission(float dt)
    {
        Matrix4x4 world = Transform.LocalToWorld;
        Quaternion rotation = Transform.Rotation;
        float t0 = _time;
        float left = dt;
        for (int cycle = 0; cycle < MaxCyclesPerStep && left > 0f; cycle++)
        {
            float t1 = t0 + left;
            bool ends = t1 >= _duration;
            float end = ends ? _duration : t1;
            FireBursts(t0, end, ends && !Looping, world, rotation);
            _rateAccumulator += _emissionRate * (end - t0);
            int n = (int)_rateAccumulator;
            _rateAccumulator -= n;
            for (int k = 0; k < n && _count < _particles.Length; k++)
            {
                Spawn(world, rotation);
            }
            if (!ends)
            {
                _time = t1;
                return;
            }
            left = t1 - _duration;
            t0 = 0f;
            if (!Looping)
            {
                _time = _duration;
                _emitting = false;
                return;
            }
            _time = 0f;
        }
        _time = MathF.Min(t0 + left, _duration);
    }

    /// <summary>Bursts in [from, to), or [from, to] for the last stretch of a cycle that does not repeat.</summary>
    private void FireBursts(float from, float to, bool inclusiveEnd, Matrix4x4 world, Quaternion rotation)
    {
        ParticleBurst[] bursts = Bursts ?? Array.Empty<ParticleBurst>();
        for (int b = 0; b < bursts.Length; b++)
        {
            float at = bursts[b].Time;
            if (at >= from && (at < to || (inclusiveEnd && at <= to)))
            {
                for (int k = 0; k < bursts[b].Count && _count < _particles.Length; k++)
                {
                    Spawn(world, rotation);
                }
            }
        }
    }

    private void Spawn(in Matrix4x4 world, Quaternion rotation)
    {
        Vector3 position;
        Vector3 direction;
        float radius = MathF.Max(0f, ShapeRadius);
        switch (Shape)
        {
            case ParticleShape.Sphere:
                position = Rand.InsideUnitSphere * radius;
                direction = position.LengthSquared() > 1e-10f ? Vector3.Normalize(position) : Rand.OnUnitSphere;
                break;
            case ParticleShape.Cone:
                {
                    Vector2 disc = Rand.InsideUnitCircle * radius;
                    position = new Vector3(disc.X, disc.Y, 0f);
                    float angle = Math.Clamp(ConeAngle, 0f, 90f) * MathUtil.Deg2Rad;
                    // Uniform over the cap of directions within the angle of the axis (−Z, the forward axis).
                    float cos = 1f - Rand.Value * (1f - MathF.Cos(angle));
                    float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                    float turn = Rand.Value * MathF.PI * 2f;
                    direction = new Vector3(sin * MathF.Cos(turn), sin * MathF.Sin(turn), -cos);
                    break;
                }
            case ParticleShape.Box:
                {
                    Vector3 half = BoxSize * 0.5f;
                    position = new Vector3(Rand.Range(-half.X, half.X), Rand.Range(-half.Y, half.Y), Rand.Range(-half.Z, half.Z));
                    direction = new Vector3(0f, 0f, -1f);
                    break;
                }
            default:
                position = Vector3.Zero;
                direction = Rand.OnUnitSphere;
                break;
        }
        var p = new Particle
        {
            Lifetime = MathF.Max(1e-3f, StartLifetime.Pick()),
            StartSize = MathF.Max(0f, StartSize.Pick()),
            StartColor = StartColor.Pick(),
        };
        float speed = StartSpeed.Pick();
        if (SimulationSpace == ParticleSpace.World)
        {
            p.Position = Vector3.Transform(position, world);
            p.Velocity = Vector3.Transform(direction, rotation) * speed;
        }
        else
        {
            p.Position = position;
            p.Velocity = direction * speed;
        }
        _particles[_count++] = p;
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _count = 0;
        _playing = false;
        _emitting = false;
        _time = 0f;
        _rateAccumulator = 0f;
    }
}
