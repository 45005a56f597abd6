using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;

namespace Longshot.Shooter;

/// <summary>
/// A damageable object: health that damage lowers, and a death step when it reaches zero.
/// After death the object is removed, or hidden and brought back with full health after
/// <see cref="RespawnDelay"/>.
/// </summary>
/// <remarks>
/// The death step, in order: the death sound, one of the death-spawn templates chosen at random placed (and
/// activated) at the object's position and rotation, then <see cref="ShooterSettings.AfterDeathSpawn"/>, then
/// <see cref="Died"/> and <see cref="ShooterEvents.ObjectDied"/>, then the removal or the hiding. On the
/// player's rig it also starts the dead activity.
/// </remarks>
public sealed class ShooterDamageHandler : Behaviour
{
    private float _maxHealth = 100f;
    private float _health = 100f;
    private bool _wounded;
    private bool _dead;
    private bool _hiddenForRespawn;

    /// <summary>Full health; an object not yet hit starts from it whenever it is changed.</summary>
    public float MaxHealth
    {
        get => _maxHealth;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"{this}: health {value} must be a positive number; kept {_maxHealth}");
                return;
            }
            _maxHealth = value;
            _health = _wounded ? MathF.Min(_health, value) : value;
        }
    }

    public float Health => _health;

    public bool IsDead => _dead;

    /// <summary>Played when the object dies.</summary>
    public AudioClip? DeathSound { get; set; }

    /// <summary>Templates of what the object leaves behind (shards, a wreck); one is chosen at random.</summary>
    public GameObject[] DeathSpawns { get; set; } = Array.Empty<GameObject>();

    /// <summary>Brought back after death instead of being removed.</summary>
    public bool Respawn { get; set; }

    public float RespawnDelay { get; set; } = 5f;

    /// <summary>What the last death spawned, or null.</summary>
    public GameObject? LastSpawned { get; private set; }

    /// <summary>Sent when damage was taken: (amount, point, direction).</summary>
    public event Action<float, Vector3, Vector3>? Damaged;

    /// <summary>Sent at the end of the death step.</summary>
    public event Action<ShooterDamageHandler>? Died;

    public void ApplyDamage(float amount) => ApplyDamage(amount, Transform.Position, Vector3.Zero);

    /// <summary>Takes <paramref name="amount"/> of health; at zero the death step runs.</summary>
    public void ApplyDamage(float amount, Vector3 point, Vector3 direction)
    {
        if (_dead || !float.IsFinite(amount) || amount <= 0f)
        {
            return;
        }
        _wounded = true;
        _health = MathF.Max(0f, _health - amount);
        Damaged?.Invoke(amount, point, direction);
        if (_health <= 0f)
        {
            Die();
        }
    }

    /// <summary>Adds health, up to <see cref="MaxHealth"/>.</summary>
    public void Heal(float amount)
    {
        if (!_dead && float.IsFinite(amount) && amount > 0f)
        {
            _health = MathF.Min(MaxHealth, _health + amount);
        }
    }

    private void Die()
    {
        _dead = true;
        PlayDeathSound();
        LastSpawned = null;
        GameObject[] spawns = DeathSpawns ?? Array.Empty<GameObject>();
        if (spawns.Length > 0)
        {
            GameObject? template = spawns[Rand.Range(0, spawns.Length)];
            if (template == null)
            {
                Log.Warning($"{this}: a death-spawn template is missing; nothing spawned");
            }
            else
            {
                GameObject spawned = Instantiate(template, Transform.Position, Transform.Rotation);
                spawned.SetActive(true);
                LastSpawned = spawned;
                try
                {
                    ShooterSettings.Current.AfterDeathSpawn(this, spawned);
                }
                catch (Exception e)
                {
                    Log.Error($"{this}: the step after the death spawn failed: {e}");
                }
            }
        }
        GetComponent<ShooterEvents>()?.Dead.TryStart();
        Died?.Invoke(this);
        ShooterEvents.RaiseObjectDied(new ShooterDeath(this, LastSpawned));
        if (Respawn)
        {
            HideForRespawn();
        }
        else
        {
            Destroy(GameObject);
        }
    }

    private void PlayDeathSound()
    {
        if (DeathSound == null)
        {
            return;
        }
        // The object is about to go, so the sound plays from an object of its own that outlives it.
        var carrier = new GameObject(Name + " death sound");
        carrier.Transform.Position = Transform.Position;
        AudioSource source = carrier.AddComponent<AudioSource>();
        source.Clip = DeathSound;
        source.Play();
        Destroy(carrier, DeathSound.Length + 0.1f);
    }

    private void HideForRespawn()
    {
        _hiddenForRespawn = true;
        SetPartsShown(false);
        // A delayed call rather than a per-frame check: a scene holds many damageable objects.
        Invoke(nameof(Revive), MathF.Max(0f, RespawnDelay));
    }

    private void Revive()
    {
        if (!_hiddenForRespawn)
        {
            return;
        }
        _hiddenForRespawn = false;
        _dead = false;
        _wounded = false;
        _health = MaxHealth;
        SetPartsShown(true);
        GetComponent<ShooterEvents>()?.Dead.ForceStop();
    }

    /// <summary>Hides or shows the object's renderers and colliders, keeping this component running for the respawn.</summary>
    private void SetPartsShown(bool shown)
    {
        MeshRenderer[] renderers = GetComponentsInChildren<MeshRenderer>(true);
        for (int i = 0; i < renderers.Length; i++)
        {
            renderers[i].Enabled = shown;
        }
        Collider[] colliders = GetComponentsInChildren<Collider>(true);
        for (int i = 0; i < colliders.Length; i++)
        {
            colliders[i].Enabled = shown;
        }
    }
}
