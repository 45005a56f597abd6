using Longshot.Engine.Animation;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Shooter;

namespace Longshot.Game.Characters;

/// <summary>
/// Lets a character die from a shot at its damageable part (<see cref="HitPart"/>, the child tagged "bottle"
/// whose death the kill count sees): the animator plays "death", the character stops, and
/// <see cref="DeathDelay"/> seconds later its object is deactivated, which sets off its
/// <see cref="CharacterChain"/>.
/// </summary>
/// <remarks>
/// Stopping means its colliders (the trigger volume that zones and knives react to, a held knife) go off, its
/// threat bar goes, and every other behaviour on its object (movement, watching, its navigation agent) is
/// disabled except the animator, the rigid body, audio and a <see cref="CharacterChain"/> link.
/// </remarks>
public class CharacterDeath : Behaviour
{
    public const string DeathTrigger = "death";
    public const float DefaultDelay = 2f;

    /// <summary>The part that takes the shots.</summary>
    public ShooterDamageHandler? HitPart;

    /// <summary>Seconds from the death to the character's removal from the scene.</summary>
    public float DeathDelay = DefaultDelay;

    /// <summary>The character has died.</summary>
    public bool IsDead;

    /// <summary>Sent once, when the character dies.</summary>
    public event Action<CharacterDeath>? Died;

    private Action<ShooterDamageHandler>? _onPartDied;
    private ShooterDamageHandler? _watched;

    protected override void Awake()
    {
        _onPartDied = PartDied;
        if (HitPart == null)
        {
            Log.Warning($"{this}: no damageable part is set; the character cannot be shot down");
        }
    }

    protected override void OnEnable()
    {
        if (HitPart != null && _watched == null && _onPartDied != null)
        {
            _watched = HitPart;
            _watched.Died += _onPartDied;
        }
    }

    protected override void OnDisable() => Unwatch();

    protected override void OnDestroy() => Unwatch();

    private void Unwatch()
    {
        if (_watched is not null && _onPartDied != null)
        {
            _watched.Died -= _onPartDied;
        }
        _watched = null;
    }

    private void PartDied(ShooterDamageHandler part) => Die();

    /// <summary>The character dies now (as when its part is shot down); later calls do nothing.</summary>
    public void Die()
    {
        if (IsDead)
        {
            return;
        }
        IsDead = true;
        Animator? animator = GetComponent<Animator>();
        if (animator != null)
        {
            animator.SetTrigger(DeathTrigger);
        }
        Stop();
        float delay = DeathDelay;
        if (!float.IsFinite(delay) || delay < 0f)
        {
            Log.Warning($"{this}: death delay {delay} is not a number of seconds; the character goes at once");
            delay = 0f;
        }
        Invoke(nameof(RemoveBody), delay);
        Died?.Invoke(this);
    }

    /// <summary>Takes the dead character out of the scene.</summary>
    public void RemoveBody() => GameObject.SetActive(false);

    private void Stop()
    {
        Collider[] colliders = GetComponentsInChildren<Collider>(true);
        for (int i = 0; i < colliders.Length; i++)
        {
            colliders[i].Enabled = false;
        }
        ThreatBarView[] bars = GetComponentsInChildren<ThreatBarView>(true);
        for (int i = 0; i < bars.Length; i++)
        {
            bars[i].GameObject.SetActive(false);
        }
        IReadOnlyList<Component> own = GameObject.Components;
        for (int i = 0; i < own.Count; i++)
        {
            if (own[i] is Behaviour b && !ReferenceEquals(b, this) && b is not (Animator or Rigidbody or Collider or AudioSource or CharacterChain))
            {
                b.Enabled = false;
            }
        }
    }
}
