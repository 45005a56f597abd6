using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;

namespace Longshot.Game.Mission;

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
