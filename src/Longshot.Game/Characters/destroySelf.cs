using System.Collections;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Game.Characters;

/// <summary>
/// Removes its object <see cref="waitingTimeToHide"/> seconds of game time after the component is enabled.
/// Each enabling starts a count of its own; disabling the component does not stop a running count, while
/// deactivating the object does.
/// </summary>
public class destroySelf : Behaviour
{
    /// <summary>Seconds from enabling to removal.</summary>
    public float waitingTimeToHide;

    protected override void OnEnable()
    {
        if (!float.IsFinite(waitingTimeToHide))
        {
            Log.Warning($"{this}: waitingTimeToHide {waitingTimeToHide} is not a number of seconds; the object is kept");
            return;
        }
        StartCoroutine(destroyBody());
    }

    private IEnumerator destroyBody()
    {
        yield return new WaitForSeconds(waitingTimeToHide);
        Destroy(GameObject);
    }
}
