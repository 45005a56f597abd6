using System.Numerics;
using Longshot.Engine;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;
using Longshot.Shooter;

namespace Longshot.Game;

/// <summary>
/// What a broken bottle leaves: a bright flash and glass shards flying out, tumbling, falling to the
/// ground and shrinking away. Lives on a death-spawn template; every copy plays once when it is activated
/// and removes itself when done. Runs on game time, so it stands still while the game is frozen.
/// </summary>
public sealed class ShardBurst : Behaviour
{
    public const float Life = 1.6f;

    private Vector3[] _velocity = Array.Empty<Vector3>();
    private Vector3[] _spin = Array.Empty<Vector3>();
    private Vector3[] _scale = Array.Empty<Vector3>();
    private float _age;
    private float _floor;
    private bool _playing;
    private Material? _flashMaterial;

    /// <summary>The shards, children of this object.</summary>
    public Transform[] Shards { get; set; } = Array.Empty<Transform>();

    /// <summary>A glowing sphere that pops and fades in the first moments.</summary>
    public Transform? Flash { get; set; }

    /// <summary>How far below the burst's origin the shards come to rest.</summary>
    public float Drop { get; set; } = 1.0f;

    public float Speed { get; set; } = 4.5f;

    public bool Playing => _playing;

    protected override void OnEnable()
    {
        if (_playing)
        {
            return;
        }
        _playing = true;
        _age = 0f;
        _floor = Transform.Position.Y - Drop;
        int n = Shards.Length;
        _velocity = new Vector3[n];
        _spin = new Vector3[n];
        _scale = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float a = Rand.Range(0f, MathF.PI * 2f);
            float up = Rand.Range(0.3f, 1.2f);
            float s = Rand.Range(0.5f, 1f) * Speed;
            _velocity[i] = new Vector3(MathF.Cos(a) * s, up * Speed * 0.7f, MathF.Sin(a) * s);
            _spin[i] = new Vector3(Rand.Range(-720f, 720f), Rand.Range(-720f, 720f), Rand.Range(-720f, 720f));
            _scale[i] = Shards[i] != null ? Shards[i].LocalScale : Vector3.One;
        }
        if (Flash != null)
        {
            MeshRenderer? r = Flash.GameObject.GetComponent<MeshRenderer>();
            _flashMaterial = r?.OwnMaterial;
        }
    }

    protected override void Update()
    {
        if (!_playing)
        {
            return;
        }
        float dt = Time.DeltaTime;
        _age += dt;
        float shrink = _age < Life - 0.5f ? 1f : MathUtil.Clamp01((Life - _age) / 0.5f);
        for (int i = 0; i < Shards.Length; i++)
        {
            Transform? t = Shards[i];
            if (t == null)
            {
                continue;
            }
            Vector3 p = t.Position;
            if (p.Y > _floor)
            {
                _velocity[i].Y -= 9.81f * dt;
                p += _velocity[i] * dt;
                if (p.Y <= _floor)
                {
                    p.Y = _floor;
                    _velocity[i] = Vector3.Zero;
                    _spin[i] = Vector3.Zero;
                }
                t.Position = p;
                t.LocalEulerAngles += _spin[i] * dt;
            }
            t.LocalScale = _scale[i] * shrink;
        }
        if (Flash != null)
        {
            float k = MathUtil.Clamp01(_age / 0.14f);
            Flash.LocalScale = new Vector3(0.35f + 1.1f * k);
            if (_flashMaterial != null)
            {
                _flashMaterial.Color = _flashMaterial.Color.WithAlpha(0.9f * (1f - k));
            }
            if (k >= 1f && Flash.GameObject.ActiveSelf)
            {
                Flash.GameObject.SetActive(false);
            }
        }
        if (_age >= Life)
        {
            _playing = false;
            Destroy(GameObject);
        }
    }
}

/// <summary>
/// A red barrel going up: an orange fireball that swells and fades, a puff of smoke that rises and spreads,
/// and a shake of the player's view (the <see cref="CameraShake"/> on the player's camera). The low boom is
/// the barrel's death sound. Plays once when activated.
/// </summary>
public sealed class BombBlast : Behaviour
{
    public const float Life = 2.4f;

    private float _age;
    private bool _playing;
    private Material? _fire;
    private Material[] _smoke = Array.Empty<Material>();
    private Vector3[] _smokeHome = Array.Empty<Vector3>();

    /// <summary>Set when a blast has played in the running mission (the failure popup names the cause).</summary>
    public static bool Happened { get; internal set; }

    public Transform? Fireball { get; set; }

    public Transform[] Smoke { get; set; } = Array.Empty<Transform>();

    protected override void OnEnable()
    {
        if (_playing)
        {
            return;
        }
        _playing = true;
        Happened = true;
        _age = 0f;
        _fire = Fireball?.GameObject.GetComponent<MeshRenderer>()?.OwnMaterial;
        _smoke = new Material[Smoke.Length];
        _smokeHome = new Vector3[Smoke.Length];
        for (int i = 0; i < Smoke.Length; i++)
        {
            _smoke[i] = Smoke[i].GameObject.GetComponent<MeshRenderer>()!.OwnMaterial;
            _smokeHome[i] = Smoke[i].LocalPosition;
        }
        CameraShake? shake = FindObjectOfType<CameraShake>();
        if (shake != null)
        {
            shake.ShakeCamera();
        }
    }

    protected override void Update()
    {
        if (!_playing)
        {
            return;
        }
        _age += Time.DeltaTime;
        if (Fireball != null)
        {
            float k = MathUtil.Clamp01(_age / 0.45f);
            Fireball.LocalScale = new Vector3(0.6f + 3.4f * MathF.Sqrt(k));
            if (_fire != null)
            {
                _fire.Color = _fire.Color.WithAlpha(1f - k * k);
            }
            if (k >= 1f && Fireball.GameObject.ActiveSelf)
            {
                Fireball.GameObject.SetActive(false);
            }
        }
        float s = MathUtil.Clamp01(_age / Life);
        for (int i = 0; i < Smoke.Length; i++)
        {
            Transform t = Smoke[i];
            float size = 0.8f + 3.2f * MathF.Sqrt(s) * (0.8f + 0.1f * i);
            t.LocalScale = new Vector3(size, size * 0.8f, size);
            t.LocalPosition = _smokeHome[i] + new Vector3(0f, 4f * s + 0.4f * i, 0f);
            _smoke[i].Color = _smoke[i].Color.WithAlpha(0.75f * (1f - s) * MathUtil.Clamp01(_age / 0.15f));
        }
        if (_age >= Life)
        {
            _playing = false;
            Destroy(GameObject);
        }
    }
}

/// <summary>
/// Scales and fades a popup in over a fraction of a second of real time whenever it is shown (the game
/// may be frozen behind it).
/// </summary>
public sealed class PopupIntro : Behaviour
{
    public const float Seconds = 0.22f;

    private float _t;

    public Transform? Card { get; set; }

    public CanvasGroup? Group { get; set; }

    protected override void OnEnable()
    {
        _t = 0f;
        Apply(0f);
    }

    protected override void Update()
    {
        if (_t >= Seconds)
        {
            return;
        }
        _t = MathF.Min(Seconds, _t + Time.UnscaledDeltaTime);
        Apply(_t / Seconds);
    }

    private void Apply(float k)
    {
        float e = 1f - (1f - k) * (1f - k);
        if (Card != null)
        {
            Card.LocalScale = new Vector3(0.86f + 0.14f * e);
        }
        if (Group != null)
        {
            Group.Alpha = e;
        }
    }
}

/// <summary>Cycles "LOADING", "LOADING.", … in its label on real time.</summary>
public sealed class LoadingDots : Behaviour
{
    private static readonly string[] Frames = { "LOADING", "LOADING.", "LOADING..", "LOADING..." };
    private int _frame = -1;

    public Label? Label { get; set; }

    protected override void OnEnable() => _frame = -1;

    protected override void Update()
    {
        int f = (int)(Time.UnscaledTime * 3f) % Frames.Length;
        if (f != _frame && Label != null)
        {
            _frame = f;
            Label.Text = Frames[f];
        }
    }
}

/// <summary>Names the cause on the mission-failed popup when it is shown: a red barrel, or an empty gun.</summary>
public sealed class FailReason : Behaviour
{
    public const string BarrelText = "A red barrel went up. Leave the red ones standing.";
    public const string BulletsText = "Out of bullets before the range was clear.";

    public Label? Label { get; set; }

    protected override void OnEnable()
    {
        if (Label != null)
        {
            Label.Text = BombBlast.Happened ? BarrelText : BulletsText;
        }
    }
}
