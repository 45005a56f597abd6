using System.Collections;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Timing;

namespace Longshot.Game.Characters;

/// <summary>
/// A prop that gives way under the player: every time a collision with the object tagged "Player" begins,
/// a sequence waits <see cref="kinFalseTime"/> seconds of game time and then hands the prop to physics
/// (its rigid body stops being kinematic) and enables its <see cref="destroySelf"/>, which counts down to
/// its removal. Later touches repeat the same two settings.
/// </summary>
public class kinFalse : Behaviour
{
    /// <summary>Seconds between the touch and the fall.</summary>
    public float kinFalseTime;

    /// <summary>The rigid body of this object, looked up when it starts.</summary>
    public Rigidbody? rb;

    /// <summary>The removal countdown of this object, looked up when it starts.</summary>
    public destroySelf? dest;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        dest = GetComponent<destroySelf>();
        if (rb == null)
        {
            Log.Warning($"{this}: no rigid body on the object; the prop cannot fall");
        }
        if (dest == null)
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
        if (!float.IsFinite(kinFalseTime))
        {
            Log.Warning($"{this}: kinFalseTime {kinFalseTime} is not a number of seconds; the prop stays put");
            return;
        }
        StartCoroutine(fall());
    }

    private IEnumerator fall()
    {
        yield return new WaitForSeconds(kinFalseTime);
        if (rb != null)
        {
            rb.IsKinematic = false;
        }
        if (dest != null)
        {
            dest.Enabled = true;
        }
    }
}
