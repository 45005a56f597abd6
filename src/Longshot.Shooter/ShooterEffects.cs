using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;

namespace Longshot.Shooter;

/// <summary>
/// Short-lived shot effects from small pools built up front, so firing makes no new objects: tracers (a thin
/// glowing bar from the muzzle to where the shot ended) and dust puffs (a small cloud that swells, rises and
/// fades where a shot struck something that takes no damage) with a mark left on the struck surface, which
/// stays a few seconds and fades out. When every puff or mark of its pool is busy the oldest one is reused.
/// </summary>
public sealed class ShooterEffects : Behaviour
{
    private Effect[] _tracers = Array.Empty<Effect>();
    private Effect[] _puffs = Array.Empty<Effect>();
    private int _nextTracer;
    private int _nextPuff;
    private Effect[] _marks = Array.Empty<Effect>();
    private int _nextMark;

    public float TracerLife { get; set; } = 0.07f;

    public float TracerWidth { get; set; } = 0.025f;

    public Color TracerColor { get; set; } = new(1f, 0.86f, 0.45f, 0.9f);

    public float DustLife { get; set; } = 0.6f;

    public Color DustColor { get; set; } = new(0.62f, 0.53f, 0.40f, 0.85f);

    public int ActiveTracers => CountActive(_tracers);

    public int ActiveDust => CountActive(_puffs);

    /// <summary>Seconds a shot's mark stays on a surface; it fades out over the last third.</summary>
    public float MarkLife { get; set; } = 8f;

    /// <summary>Width of a shot's mark, in metres.</summary>
    public float MarkSize { get; set; } = 0.14f;

    public Color MarkColor { get; set; } = new(0.09f, 0.08f, 0.07f, 0.9f);

    public int ActiveMarks => CountActive(_marks);

    /// <summary>Builds the pools as children of this object; runs on wake, and does nothing once the pools exist.</summary>
    public void Build(int tracers = 4, int puffs = 8, int marks = 16)
    {
        if (_tracers.Length > 0 || _puffs.Length > 0)
        {
            return;
        }
        Mesh bar = MeshFactory.Box(1f, 1f, 1f);
        Mesh cloud = MeshFactory.Sphere(0.5f, 7, 5);
        _tracers = new Effect[Math.Max(1, tracers)];
        for (int i = 0; i < _tracers.Length; i++)
        {
            _tracers[i] = NewEffect("tracer", bar, TracerColor, glow: true);
        }
        _puffs = new Effect[Math.Max(1, puffs)];
        for (int i = 0; i < _puffs.Length; i++)
        {
            _puffs[i] = NewEffect("dust", cloud, DustColor, glow: false);
        }
        Mesh disc = MeshFactory.Cylinder(0.5f, 1f, 10);
        _marks = new Effect[Math.Max(1, marks)];
        for (int i = 0; i < _marks.Length; i++)
        {
            _marks[i] = NewEffect("shotMark", disc, MarkColor, glow: false);
        }
    }

    /// <summary>Shows a tracer from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void ShowTracer(Vector3 from, Vector3 to)
    {
        if (_tracers.Length == 0)
        {
            return;
        }
        Vector3 d = to - from;
        float length = d.Length();
        // The finite check also catches NaN, which the comparison lets through. Returning here,
        // before a slot is taken, leaves the rotation untouched.
        if (length < 0.05f || !float.IsFinite(length))
        {
            return;
        }
        Effect e = _tracers[_nextTracer];
        _nextTracer = (_nextTracer + 1) % _tracers.Length;
        Transform t = e.Object.Transform;
        t.Position = from + d * 0.5f;
        // A direction within about 8 degrees of vertical (0.99 is the cosine) would be nearly
        // parallel to the Y axis and give no stable up vector, so X is used instead.
        t.Rotation = MathUtil.LookRotation(d, MathF.Abs(d.Y) > 0.99f * length ? Vector3.UnitX : Vector3.UnitY);
        // The bar is one unit long and centred on the midpoint, so a Z scale equal to the length
        // makes it span both ends.
        t.LocalScale = new Vector3(TracerWidth, TracerWidth, length);
        Begin(e, TracerLife, Vector3.Zero);
        // Restores full alpha, because the slot's last use left its material faded.
        e.Material.Color = TracerColor;
    }

    /// <summary>Kicks up a dust puff at <paramref name="point"/> on a surface facing <paramref name="normal"/>.</summary>
    public void KickDust(Vector3 point, Vector3 normal)
    {
        if (_puffs.Length == 0)
        {
            return;
        }
        Effect e = _puffs[_nextPuff];
        _nextPuff = (_nextPuff + 1) % _puffs.Length;
        Vector3 n = normal.LengthSquared() > 1e-6f ? Vector3.Normalize(normal) : Vector3.UnitY;
        e.Object.Transform.Position = point + n * 0.05f;
        e.Object.Transform.LocalScale = new Vector3(0.15f);
        Begin(e, DustLife, n * 0.4f + new Vector3(0f, 0.3f, 0f));
        e.Material.Color = DustColor;
        LeaveMark(point, n);
    }

    /// <summary>A flat dark mark lying on the surface at <paramref name="point"/>, facing along the unit <paramref name="normal"/>.</summary>
    private void LeaveMark(Vector3 point, Vector3 normal)
    {
        if (_marks.Length == 0 || !float.IsFinite(point.X + point.Y + point.Z))
        {
            return;
        }
        Effect e = _marks[_nextMark];
        _nextMark = (_nextMark + 1) % _marks.Length;
        Transform t = e.Object.Transform;
        t.Position = point + normal * 0.004f;
        t.Rotation = FromUp(normal);
        t.LocalScale = new Vector3(MarkSize, 0.004f, MarkSize);
        Begin(e, MarkLife, Vector3.Zero);
        e.Material.Color = MarkColor;
    }

    /// <summary>The turn that takes the up axis onto the unit <paramref name="to"/>.</summary>
    private static Quaternion FromUp(Vector3 to)
    {
        float d = Vector3.Dot(Vector3.UnitY, to);
        if (d > 0.9999f)
        {
            return Quaternion.Identity;
        }
        if (d < -0.9999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }
        Vector3 axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }

    protected override void Awake() => Build();

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _tracers.Length; i++)
        {
            Effect e = _tracers[i];
            if (!e.Live)
            {
                continue;
            }
            e.Left -= dt;
            if (e.Left <= 0f)
            {
                End(e);
                continue;
            }
            e.Material.Color = TracerColor.WithAlpha(TracerColor.A * e.Left / e.Life);
        }
        for (int i = 0; i < _puffs.Length; i++)
        {
            Effect e = _puffs[i];
            if (!e.Live)
            {
                continue;
            }
            e.Left -= dt;
            if (e.Left <= 0f)
            {
                End(e);
                continue;
            }
            float age = 1f - e.Left / e.Life;
            Transform t = e.Object.Transform;
            t.Position += e.Drift * dt;
            t.LocalScale = new Vector3(0.15f + 0.55f * age);
            e.Material.Color = DustColor.WithAlpha(DustColor.A * (1f - age));
        }
        for (int i = 0; i < _marks.Length; i++)
        {
            Effect e = _marks[i];
            if (!e.Live)
            {
                continue;
            }
            e.Left -= dt;
            if (e.Left <= 0f)
            {
                End(e);
                continue;
            }
            float fade = MathF.Min(1f, e.Left / (e.Life / 3f));
            e.Material.Color = MarkColor.WithAlpha(MarkColor.A * fade);
        }
    }

    private Effect NewEffect(string name, Mesh mesh, Color color, bool glow)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        go.Layer = GameObject.Layer;
        // Each effect needs its own material, since Update writes a different alpha to each.
        var material = new Material(name)
        {
            Color = color,
            Unlit = glow,
            Transparent = true,
        };
        if (glow)
        {
            material.EmissionColor = color;
            material.EnableKeyword(Material.EmissionKeyword);
        }
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        go.SetActive(false);
        return new Effect(go, material);
    }

    private static void Begin(Effect e, float life, Vector3 drift)
    {
        // The floor of 0.01 seconds keeps Left / Life in Update from dividing by zero.
        e.Life = MathF.Max(0.01f, life);
        e.Left = e.Life;
        e.Drift = drift;
        e.Live = true;
        e.Object.SetActive(true);
    }

    private static void End(Effect e)
    {
        e.Live = false;
        e.Object.SetActive(false);
    }

    private static int CountActive(Effect[] pool)
    {
        int n = 0;
        for (int i = 0; i < pool.Length; i++)
        {
            if (pool[i].Live)
            {
                n++;
            }
        }
        return n;
    }

    private sealed class Effect
    {
        public Effect(GameObject obj, Material material)
        {
            Object = obj;
            Material = material;
        }

        public GameObject Object { get; }

        public Material Material { get; }

        public float Life;
        /// <summary>
        /// Seconds remaining, counted down from Life; the ratio of the two drives fading and
        /// growth.
        /// </summary>
        public float Left;
        public Vector3 Drift;
        public bool Live;
    }
}
