using System.Collections;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Timing;

namespace Longshot.Game.Characters;

/// <summary>
/// A prop that gives way under the player: every time a collision with the object tagged "Player" begins,
/// a sequence waits <see cref="KinFalseTime"/> seconds of game time and then hands the prop to physics
/// (its rigid body stops being kinematic) and enables its <see cref="DestroyAfterDelay"/>, which counts down to
/// its removal. Later touches repeat the same two settings.
/// </summary>
public class GiveWayProp : Behaviour
{
    /// <summary>Seconds between the touch and the fall.</summary>
    public float KinFalseTime;

    /// <summary>The rigid body of this object, looked up when it starts.</summary>
    public Rigidbody? Rb;

    /// <summary>The removal countdown of this object, looked up when it starts.</summary>
    public DestroyAfterDelay? Dest;

    protected override void Start()
    {
        Rb = GetComponent<Rigidbody>();
        Dest = GetComponent<DestroyAfterDelay>();
        if (Rb == null)
        {
            Log.Warning($"{this}: no rigid body on the object; the prop cannot fall");
        }
        if (Dest == null)
        {
            Log.Warning($"{this}: no destroySelf on the object; the prop is never removed");
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag("Player"))
        {
            return;
        }
        if (!float.IsFinite(KinFalseTime))
        {
            Log.Warning($"{this}: kinFalseTime {KinFalseTime} is not a number of seconds; the prop stays put");
            return;
        }
        StartCoroutine(Fall());
    }

    private IEnumerator Fall()
    {
        yield return new WaitForSeconds(KinFalseTime);
        if (Rb != null)
        {
            Rb.IsKinematic = false;
        }
        if (Dest != null)
        {
            Dest.Enabled = true;
        }
    }
}
