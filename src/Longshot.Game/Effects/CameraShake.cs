using System.Collections;
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Game.Effects;

/// <summary>
/// Shakes a camera's local rotation when <see cref="ShakeCamera"/> is called (a bomb going off): each frame
/// a random pitch and yaw within the current amount, turned from its rest pose, with amount and duration
/// dying down until the camera is back at rest. Runs on game time, so a frozen game holds still.
/// </summary>
/// <remarks>
/// <para>
/// The rest pose is the camera's local rotation when the shake starts. Whatever else turns the camera during
/// a shake (the player's look) sets a new rest pose: the shake goes on around it and ends there. A shake that
/// ends sets the amount to 1 and the duration to 10 for every later shake. Runs on game time: while the game
/// is frozen the view holds still.
/// </para>
/// <para>
/// The amount and duration die down geometrically; when the duration has fallen to 0.1 the camera is back at
/// its rest pose.
/// </para>
/// </remarks>
public class CameraShake : Behaviour
{

    /// <summary>Largest turn, in degrees, at the start of a shake.</summary>
    public float ShakeAmount;

    /// <summary>What is left of the shake; it ends at 0.1.</summary>
    public float ShakeDuration;

    /// <summary>Share of the shake left, 0 to 1.</summary>
    public float ShakePercentage;

    /// <summary>The amount when the shake was asked for.</summary>
    public float StartAmount;

    /// <summary>The duration when the shake was asked for.</summary>
    public float StartDuration;

    /// <summary>A shake is under way.</summary>
    public bool IsRunning = false;

    /// <summary>Ease into each random rotation instead of jumping to it.</summary>
    public bool Smooth;

    /// <summary>Rate of the easing when <see cref="Smooth"/> is set.</summary>
    public float SmoothAmount = 5f;

    /// <summary>Kept at 10.</summary>
    public float SecondShakeAmount;

    private Quaternion _rest = Quaternion.Identity;
    private Quaternion _offset = Quaternion.Identity;
    private Quaternion _written = Quaternion.Identity;

    /// <summary>The pose the camera shakes around and comes back to.</summary>
    public Quaternion RestRotation => _rest;

    protected override void Start()
    {
        SecondShakeAmount = 10f;
    }

    /// <summary>
    /// Keeps the shaken pose on show when something else turned the camera after this frame's shake step
    /// (the player's look runs late in the frame too): that turn becomes the rest pose at once.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!IsRunning)
        {
            return;
        }
        FollowRest();
        Transform.LocalRotation = _rest * _offset;
        _written = Transform.LocalRotation;
    }

    /// <summary>Button and event handler: starts a shake, or restarts the count of a running one.</summary>
    public void ShakeCamera()
    {
        if (!float.IsFinite(ShakeAmount) || !float.IsFinite(ShakeDuration))
        {
            Log.Warning($"{this}: shake amount {ShakeAmount} or duration {ShakeDuration} is not a number; no shake");
            return;
        }
        StartAmount = ShakeAmount;
        StartDuration = ShakeDuration;
        if (!IsRunning)
        {
            StartCoroutine(Shake());
        }
    }

    private IEnumerator Shake()
    {
        IsRunning = true;
        _rest = Transform.LocalRotation;
        _offset = Quaternion.Identity;
        _written = _rest;
        while (ShakeDuration > 0.1f)
        {
            FollowRest();
            float dt = Time.DeltaTime;
            if (dt <= 0f)
            {
                // The game is frozen (paused, or an outcome on show): the view holds still until it runs again.
                yield return null;
                continue;
            }
            Vector3 r = Rand.InsideUnitSphere * ShakeAmount;
            ShakePercentage = ShakeDuration / StartDuration;
            ShakeAmount = StartAmount * ShakePercentage;
            ShakeDuration *= 1f - MathF.Min(1f, dt);
            Quaternion goal = MathUtil.FromEuler(r.X, r.Y, 0f);
            _offset = Smooth
                ? Quaternion.Slerp(_offset, goal, MathF.Min(1f, dt * SmoothAmount))
                : goal;
            Transform.LocalRotation = _rest * _offset;
            _written = Transform.LocalRotation;
            yield return null;
        }
        ShakeAmount = 1f;
        ShakeDuration = 10f;
        IsRunning = false;
        FollowRest();
        _offset = Quaternion.Identity;
        Transform.LocalRotation = _rest;
        SecondShakeAmount = 10f;
    }

    /// <summary>A rotation other than the one the shake last set came from elsewhere: it is the new rest pose.</summary>
    private void FollowRest()
    {
        Quaternion now = Transform.LocalRotation;
        if (now != _written)
        {
            _rest = now;
        }
    }
}
