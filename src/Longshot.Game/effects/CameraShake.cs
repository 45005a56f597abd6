using System.Collections;
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Shakes a camera's local rotation when <see cref="ShakeCamera"/> is called (a bomb going off): each frame
/// the camera takes a random pitch and yaw within the current amount, and amount and duration die down
/// geometrically; when the duration has fallen to 0.1 the camera returns to its rest rotation, tilted 9.7°
/// down.
/// A shake that ends sets the amount to 1 and the duration to 10 for every later shake.
/// </summary>
public class CameraShake : Behaviour
{
    /// <summary>Pitch of the rest rotation, in degrees (a larger pitch looks higher: this is 9.7° down).</summary>
    public const float RestPitch = -9.7f;

    /// <summary>Largest turn, in degrees, at the start of a shake.</summary>
    public float shakeAmount;

    /// <summary>What is left of the shake; it ends at 0.1.</summary>
    public float shakeDuration;

    /// <summary>Share of the shake left, 0 to 1.</summary>
    public float shakePercentage;

    /// <summary>The amount when the shake was asked for.</summary>
    public float startAmount;

    /// <summary>The duration when the shake was asked for.</summary>
    public float startDuration;

    /// <summary>A shake is under way.</summary>
    public bool isRunning = false;

    /// <summary>Ease into each random rotation instead of jumping to it.</summary>
    public bool smooth;

    /// <summary>Rate of the easing when <see cref="smooth"/> is set.</summary>
    public float smoothAmount = 5f;

    /// <summary>Kept at 10.</summary>
    public float shakeAmount2;

    protected override void Start()
    {
        shakeAmount2 = 10f;
    }

    /// <summary>Button and event handler: starts a shake, or restarts the count of a running one.</summary>
    public void ShakeCamera()
    {
        if (!float.IsFinite(shakeAmount) || !float.IsFinite(shakeDuration))
        {
            Log.Warning($"{this}: shake amount {shakeAmount} or duration {shakeDuration} is not a number; no shake");
            return;
        }
        startAmount = shakeAmount;
        startDuration = shakeDuration;
        if (!isRunning)
        {
            StartCoroutine(Shake());
        }
    }

    private IEnumerator Shake()
    {
        isRunning = true;
        while (shakeDuration > 0.1f)
        {
            Vector3 r = Rand.InsideUnitSphere * shakeAmount;
            shakePercentage = shakeDuration / startDuration;
            shakeAmount = startAmount * shakePercentage;
            float dt = Time.DeltaTime;
            shakeDuration *= 1f - MathF.Min(1f, dt);
            Quaternion goal = MathUtil.FromEuler(r.X, r.Y, 0f);
            Transform.LocalRotation = smooth
                ? Quaternion.Slerp(Transform.LocalRotation, goal, MathF.Min(1f, dt * smoothAmount))
                : goal;
            yield return null;
        }
        shakeAmount = 1f;
        shakeDuration = 10f;
        isRunning = false;
        Transform.LocalRotation = MathUtil.FromEuler(RestPitch, 0f, 0f);
        shakeAmount2 = 10f;
    }
}
