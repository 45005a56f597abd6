using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;

namespace Longshot.Engine.Effects;

/// <summary>
/// Turns its object steadily about an axis, <see cref="DegreesPerSecond"/> of game time, while enabled.
/// <see cref="Paused"/> holds the turn until cleared; <see cref="PauseFor"/> holds it for a stretch of
/// game time (a later call replaces the rest of an earlier one).
/// </summary>
public sealed class AutoSpin : Behaviour
{
    private Vector3 _axis = Vector3.UnitY;
    private float _pauseLeft;

    public float DegreesPerSecond { get; set; } = 30f;

    /// <summary>The axis of the turn (normalised when set; a zero or broken axis is refused).</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (!PhysicsMath.IsFinite(value) || value.LengthSquared() < 1e-12f)
            {
                Log.Warning($"{this}: spin axis {value} has no direction; kept {_axis}");
                return;
            }
            _axis = Vector3.Normalize(value);
        }
    }

    /// <summary>Whether the axis is the object's own (Self) or the world's.</summary>
    public Space Space { get; set; } = Space.Self;

    public bool Paused { get; set; }

    /// <summary>Game seconds left of a <see cref="PauseFor"/> hold.</summary>
    public float PauseRemaining => _pauseLeft;

    /// <summary>True while neither the flag nor a timed hold stops the turn.</summary>
    public bool IsSpinning => !Paused && _pauseLeft <= 0f;

    /// <summary>Holds the turn for <paramref name="seconds"/> of game time; 0 or less resumes at once.</summary>
    public void PauseFor(float seconds)
    {
        if (!float.IsFinite(seconds))
        {
            Log.Warning($"{this}: pause of {seconds} s is not a usable length; ignored");
            return;
        }
        _pauseLeft = MathF.Max(0f, seconds);
    }

    protected internal override void Update()
    {
        float dt = Runtime.Current.Clock.DeltaTime;
        if (!(dt > 0f))
        {
            return;
        }
        if (_pauseLeft > 0f)
        {
            float used = MathF.Min(_pauseLeft, dt);
            _pauseLeft -= used;
            dt -= used;
            if (dt <= 0f)
            {
                return;
            }
        }
        if (Paused || !float.IsFinite(DegreesPerSecond))
        {
            return;
        }
        Transform.Rotate(_axis, DegreesPerSecond * dt, Space);
    }
}
