using System.Numerics;
using Longshot.Engine.Core;

namespace Longshot.Shooter;

/// <summary>
/// What the shooter framework asks of the game around it: the touch-mode flag, the look smoothing of touch
/// aiming, the chosen gun, the marker that bounds the sniper's yaw, the weapon view shifted by the zoom
/// button, and a step run inside the death of a damageable object right after its spawn.
/// </summary>
/// <remarks>
/// The values here suit a rig on its own (desktop mode, no yaw marker, nothing extra on death); a game
/// derives from this class, overrides what it keeps elsewhere and installs it as <see cref="Current"/>.
/// </remarks>
public class ShooterSettings
{
    private static ShooterSettings _current = new();
    private static bool _warnedSmooth;
    private static bool _warnedSensitivity;

    /// <summary>The settings the framework reads; setting null puts back the defaults.</summary>
    public static ShooterSettings Current
    {
        get => _current;
        set => _current = value ?? new ShooterSettings();
    }

    /// <summary>Back to the default settings.</summary>
    public static void Reset() => _current = new ShooterSettings();

    /// <summary>Touch mode of <see cref="ShooterInput"/>: only the virtual stick, look pad and buttons drive the rig.</summary>
    public virtual bool MobileControls { get; set; }

    /// <summary>Divisor of the touch look input; larger values aim more slowly.</summary>
    public virtual float AimSmooth { get; set; } = 70f;

    /// <summary>
    /// The player's look sensitivity: a factor on every look input, mouse and touch alike, on top of the
    /// rig's own <see cref="ShooterInput.LookSensitivity"/>. 1 leaves the look as the rig sets it.
    /// </summary>
    public virtual float LookSensitivity { get; set; } = 1f;

    /// <summary>
    /// A factor on the captured mouse's look while the scope is up, on top of the zoom's own scaling (which
    /// keeps the picture moving the same distance per mouse count at every zoom). 1 keeps that match.
    /// </summary>
    public virtual float ScopedSensitivity { get; set; } = 1f;

    /// <summary>With a captured cursor, a right click toggles the scope instead of holding it up while pressed.</summary>
    public virtual bool ScopeToggle { get; set; }

    /// <summary>The player's choice to invert the vertical look (mouse and touch alike), on top of <see cref="ShooterInput.InvertLook"/>.</summary>
    public virtual bool InvertLook { get; set; }

    /// <summary>The player's gamepad look sensitivity: a factor on the right stick's turn, on its own (the mouse's does not apply).</summary>
    public virtual float PadLookSensitivity { get; set; } = 1f;

    /// <summary>The player's choice to invert the right stick's vertical look, on its own.</summary>
    public virtual bool PadInvertLook { get; set; }

    /// <summary>The left trigger toggles the scope instead of holding it up while pulled.</summary>
    public virtual bool PadScopeToggle { get; set; }

    /// <summary>The chosen gun, 1 to 4 (the weapon slot that <see cref="ShooterInput.SetPlayerWeapon"/> selects).</summary>
    public virtual int GunNumber { get; set; } = 1;

    /// <summary>When set, the camera's yaw stays within <see cref="ShooterCamera.MarkerYawRange"/> of this object's local yaw.</summary>
    public virtual Transform? YawMarker { get; set; }

    /// <summary>The weapon view that the zoom button shifts down; null uses the rig's own (<see cref="ShooterInput.WeaponView"/>).</summary>
    public virtual Transform? WeaponView { get; set; }

    /// <summary>How shots fly: an instant ray (the default) or a bullet with drop, wind and a swaying scope.</summary>
    public virtual ShotMode ShotMode { get; set; }

    /// <summary>
    /// The wind where the shots fly at game time <paramref name="time"/> (seconds), in metres per second, world
    /// axes. Only bullets of <see cref="ShotMode.Marksman"/> feel it. Still air here.
    /// </summary>
    public virtual Vector3 WindAt(double time) => Vector3.Zero;

    /// <summary>
    /// Runs inside the death step of <paramref name="dying"/> right after <paramref name="spawned"/> (one of its
    /// death-spawn templates) has been placed, before the object is removed or respawned.
    /// </summary>
    public virtual void AfterDeathSpawn(ShooterDamageHandler dying, GameObject spawned)
    {
    }

    /// <summary><see cref="AimSmooth"/> made safe to divide by: a value that is not a positive number reads as 1.</summary>
    internal static float SafeAimSmooth()
    {
        float v = _current.AimSmooth;
        if (float.IsFinite(v) && v > 0f)
        {
            return v;
        }
        if (!_warnedSmooth)
        {
            _warnedSmooth = true;
            Log.Warning($"shooter: aim smoothing {v} is not a positive number; 1 is used");
        }
        return 1f;
    }

    /// <summary><see cref="ScopedSensitivity"/> made safe to multiply by: a value that is not a positive number reads as 1.</summary>
    internal static float SafeScopedSensitivity()
    {
        float v = _current.ScopedSensitivity;
        return float.IsFinite(v) && v > 0f ? v : 1f;
    }

    /// <summary><see cref="PadLookSensitivity"/> made safe to multiply by: a value that is not a positive number reads as 1.</summary>
    internal static float SafePadLookSensitivity()
    {
        float v = _current.PadLookSensitivity;
        return float.IsFinite(v) && v > 0f ? v : 1f;
    }

    /// <summary><see cref="LookSensitivity"/> made safe to multiply by: a value that is not a positive number reads as 1.</summary>
    internal static float SafeLookSensitivity()
    {
        float v = _current.LookSensitivity;
        if (float.IsFinite(v) && v > 0f)
        {
            return v;
        }
        if (!_warnedSensitivity)
        {
            _warnedSensitivity = true;
            Log.Warning($"shooter: look sensitivity {v} is not a positive number; 1 is used");
        }
        return 1f;
    }
}
