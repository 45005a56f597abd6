using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Timing;

namespace Longshot.Shooter;

/// <summary>
/// One gun of the rig, on its weapon object: clip (a <see cref="ShooterUnitBank"/>), the ammunition it
/// reloads from, fire interval, reload time, recoil, damage and range of its hit-scan shot, the layers the
/// shot can hit, and its muzzle flash and sounds. The weapon handler (<see cref="ShooterWeapons"/>) fires it.
/// </summary>
public sealed class ShooterWeapon : Behaviour
{
    private float _flashLeft;
    private float _kick;
    private Vector3 _restPosition;
    private bool _restKnown;
    private float _muzzleVelocity = 800f;
    private float _drag;
    private float _zero = 100f;
    private bool _zeroKnown;
    private float _zeroElevation;
    private float _zeroGravity;
    private float _zeroDt;

    /// <summary>The inventory item that stands for this weapon; without it in the inventory the weapon cannot be chosen.</summary>
    public ItemType? Item { get; set; }

    /// <summary>The ammunition loaded into the clip from the inventory's reserve.</summary>
    public AmmoType? Ammo { get; set; }

    /// <summary>The clip.</summary>
    public ShooterUnitBank? Bank { get; set; }

    /// <summary>Seconds between two shots.</summary>
    public float FireInterval { get; set; } = 0.5f;

    /// <summary>Seconds a reload takes.</summary>
    public float ReloadTime { get; set; } = 1.5f;

    /// <summary>Degrees the view kicks up with each shot.</summary>
    public float RecoilKick { get; set; } = 1.5f;

    /// <summary>Metres the weapon model jumps back with each shot.</summary>
    public float ModelKick { get; set; } = 0.05f;

    public float Damage { get; set; } = 100f;

    /// <summary>Longest distance a shot reaches.</summary>
    public float Range { get; set; } = 600f;

    /// <summary>Speed of a bullet leaving the barrel (m/s), for <see cref="ShotMode.Marksman"/> shots.</summary>
    public float MuzzleVelocity
    {
        get => _muzzleVelocity;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"{this}: muzzle velocity {value} is not a positive number; kept {_muzzleVelocity}");
                return;
            }
            _muzzleVelocity = value;
            _zeroKnown = false;
        }
    }

    /// <summary>
    /// How strongly the air holds the bullet back and carries it with the wind (per second; 0 flies as in vacuum).
    /// See <see cref="ShooterBallistics"/>.
    /// </summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"{this}: drag {value} is not a number of 0 or more; kept {_drag}");
                return;
            }
            _drag = value;
            _zeroKnown = false;
        }
    }

    /// <summary>Nearest and farthest zero, and the step between zeros, in metres.</summary>
    public float MinZero { get; set; } = 25f;

    public float MaxZero { get; set; } = 300f;

    public float ZeroStep { get; set; } = 25f;

    /// <summary>The distance at which the bullet crosses the line of sight again (metres, within the zero limits).</summary>
    public float ZeroDistance
    {
        get => _zero;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"{this}: zero {value} is not a number; kept {_zero}");
                return;
            }
            float z = Math.Clamp(value, MathF.Min(MinZero, MaxZero), MathF.Max(MinZero, MaxZero));
            if (z != _zero)
            {
                _zero = z;
                _zeroKnown = false;
            }
        }
    }

    /// <summary>Moves the zero one step out (positive) or in (negative); returns whether it changed.</summary>
    public bool StepZero(int direction)
    {
        float before = _zero;
        ZeroDistance = _zero + MathF.Sign(direction) * MathF.Max(1f, ZeroStep);
        return _zero != before;
    }

    /// <summary>
    /// Radians the barrel points above the line of sight so the bullet, stepped by <paramref name="dt"/> under
    /// <paramref name="gravity"/> (m/s², downward), crosses the line at <see cref="ZeroDistance"/>. Worked out
    /// again only when the gun, the zero or the step change.
    /// </summary>
    public float ZeroElevation(float gravity, float dt)
    {
        if (!_zeroKnown || _zeroGravity != gravity || _zeroDt != dt)
        {
            _zeroElevation = ShooterBallistics.ZeroElevation(_muzzleVelocity, _drag, _zero, gravity, dt);
            _zeroGravity = gravity;
            _zeroDt = dt;
            _zeroKnown = true;
        }
        return _zeroElevation;
    }

    /// <summary>Push given to a rigid body that a shot hits (newton-seconds).</summary>
    public float ImpactForce { get; set; } = 3f;

    /// <summary>Layers a shot can hit.</summary>
    public int FireMask { get; set; } = CurrentPhysics.DefaultRaycastLayers;

    /// <summary>Field of view of the framework's own zoom with this weapon.</summary>
    public float ZoomFieldOfView { get; set; } = 25f;

    /// <summary>Where tracers start and the flash shows.</summary>
    public Transform? Muzzle { get; set; }

    /// <summary>A small glowing object shown for <see cref="FlashTime"/> after each shot.</summary>
    public GameObject? MuzzleFlash { get; set; }

    public float FlashTime { get; set; } = 0.05f;

    public AudioSource? Audio { get; set; }

    public AudioClip? FireSound { get; set; }

    public AudioClip? ReloadSound { get; set; }

    public AudioClip? EmptySound { get; set; }

    public int ClipCount => Bank != null ? Bank.Units : 0;

    public int ClipSize => Bank != null ? Bank.Capacity : 0;

    /// <summary>World position of the muzzle (the object's own position without one).</summary>
    public Vector3 MuzzlePosition => Muzzle != null ? Muzzle.Position : Transform.Position;

    /// <summary>Shows the flash, kicks the model and plays the shot.</summary>
    internal void OnFired()
    {
        if (MuzzleFlash != null)
        {
            MuzzleFlash.SetActive(true);
            _flashLeft = FlashTime;
        }
        RememberRest();
        _kick = ModelKick;
        Transform.LocalPosition = _restPosition + new Vector3(0f, 0f, _kick);
        Play(FireSound);
    }

    internal void Play(AudioClip? clip)
    {
        if (Audio == null || clip == null || !Audio.IsActiveAndEnabled)
        {
            return;
        }
        Audio.Clip = clip;
        Audio.Play();
    }

    protected override void OnEnable()
    {
        if (MuzzleFlash != null)
        {
            MuzzleFlash.SetActive(false);
        }
        _flashLeft = 0f;
        if (_restKnown)
        {
            _kick = 0f;
            Transform.LocalPosition = _restPosition;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_flashLeft > 0f)
        {
            _flashLeft -= dt;
            if (_flashLeft <= 0f && MuzzleFlash != null)
            {
                MuzzleFlash.SetActive(false);
            }
        }
        if (_kick > 0f)
        {
            _kick = MathF.Max(0f, _kick - ModelKick * 8f * dt);
            Transform.LocalPosition = _restPosition + new Vector3(0f, 0f, _kick);
        }
    }

    private void RememberRest()
    {
        if (!_restKnown)
        {
            _restPosition = Transform.LocalPosition;
            _restKnown = true;
        }
    }
}
