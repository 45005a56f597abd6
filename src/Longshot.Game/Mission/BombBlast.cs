using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;
using Longshot.Game.Effects;

namespace Longshot.Game.Mission;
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
