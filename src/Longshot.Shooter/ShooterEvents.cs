using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;

namespace Longshot.Shooter;

/// <summary>
/// The player's event hub, on the rig's root object: the activities, the values the components share
/// (clip count, crosshair texture, move vector, look, pause) and the requests (third-person view, next
/// weapon). While the dead activity is active no other activity starts, and its start stops all the others.
/// </summary>
public sealed class ShooterEvents : Behaviour
{
    private readonly Activity[] _all;

    public ShooterEvents()
    {
        Zoom = new Activity("zoom");
        Crouch = new Activity("crouch");
        Jump = new Activity("jump");
        Run = new Activity("run");
        Reload = new Activity("reload");
        Attack = new Activity("attack");
        SetWeapon = new Activity<int>("set weapon");
        Dead = new Activity("dead");
        _all = new[] { Zoom, Crouch, Jump, Run, Reload, Attack, SetWeapon };
        Func<bool> alive = () => !Dead.Active;
        for (int i = 0; i < _all.Length; i++)
        {
            _all[i].AddStartCondition(alive);
        }
        Dead.Started += StopAllButDead;
    }

    public Activity Zoom { get; }

    public Activity Crouch { get; }

    /// <summary>Jumping; ends on landing, or at once through <see cref="Activity.ForceStop"/>.</summary>
    public Activity Jump { get; }

    public Activity Run { get; }

    public Activity Reload { get; }

    public Activity Attack { get; }

    /// <summary>Switching to the weapon slot given as the 1-based argument.</summary>
    public Activity<int> SetWeapon { get; }

    /// <summary>The player has died (started by the player's damage handler).</summary>
    public Activity Dead { get; }

    /// <summary>Rounds loaded in the current weapon (0 without one).</summary>
    public int CurrentWeaponClip
    {
        get
        {
            ShooterWeapon? w = WeaponsHandler?.Current;
            return w != null && w.Bank != null ? w.Bank.Units : 0;
        }
    }

    /// <summary>The texture the crosshair component draws (null draws nothing).</summary>
    public Texture2D? Crosshair { get; set; }

    /// <summary>Movement input: x sideways (right positive), y forward.</summary>
    public Vector2 MoveVector { get; set; }

    /// <summary>Look movement of this frame after smoothing and sensitivity, in degrees (x right, y up).</summary>
    public Vector2 SmoothLook { get; set; }

    /// <summary>Look movement of this frame before smoothing, in input units.</summary>
    public Vector2 RawLook { get; set; }

    /// <summary>The hold-breath control is held this frame (it steadies a swaying scope).</summary>
    public bool HoldBreath { get; set; }

    /// <summary>Gameplay input stands still while true.</summary>
    public bool Pause { get; set; }

    /// <summary>
    /// Sent when any damageable object dies, at the end of its death step: what died and what its death
    /// spawned. A mission listens here for the targets brought down.
    /// </summary>
    public static event Action<ShooterDeath>? ObjectDied;

    internal static void RaiseObjectDied(ShooterDeath death) => ObjectDied?.Invoke(death);

    /// <summary>Sent by <see cref="ToggleThirdPerson"/>.</summary>
    public event Action? ThirdPersonToggleRequested;

    /// <summary>Sent by <see cref="NextWeapon"/>.</summary>
    public event Action? NextWeaponRequested;

    /// <summary>Sent by <see cref="PreviousWeapon"/>.</summary>
    public event Action? PreviousWeaponRequested;

    /// <summary>The rig's weapon handler (it announces itself when it wakes).</summary>
    internal ShooterWeapons? WeaponsHandler { get; set; }

    public void ToggleThirdPerson() => ThirdPersonToggleRequested?.Invoke();

    public void NextWeapon() => NextWeaponRequested?.Invoke();

    public void PreviousWeapon() => PreviousWeaponRequested?.Invoke();

    private void StopAllButDead()
    {
        for (int i = 0; i < _all.Length; i++)
        {
            _all[i].ForceStop();
        }
        MoveVector = Vector2.Zero;
        SmoothLook = Vector2.Zero;
    }
}

/// <summary>
/// A damageable object's death: the object (its tag says what it was) and what its death spawned (null:
/// nothing).
/// </summary>
public readonly record struct ShooterDeath(ShooterDamageHandler Handler, GameObject? Spawned)
{
    /// <summary>The object that died.</summary>
    public GameObject DeadObject => Handler.GameObject;
}
