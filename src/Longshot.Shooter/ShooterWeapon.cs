using System.Numerics;
using Longshot.Engine;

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

    /// <summary>Push given to a rigid body that a shot hits (newton-seconds).</summary>
    public float ImpactForce { get; set; } = 3f;

    /// <summary>Layers a shot can hit.</summary>
    public int FireMask { get; set; } = Physics.DefaultRaycastLayers;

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
