using System.Collections;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Game.Characters;

/// <summary>
/// Removes its object <see cref="WaitingTimeToHide"/> seconds of game time after the component is enabled.
/// Each enabling starts a count of its own; disabling the component does not stop a running count, while
/// deactivating the object does.
/// </summary>
public class DestroyAfterDelay : Behaviour
{
    /// <summary>Seconds from enabling to removal.</summary>
    public float WaitingTimeToHide;

    protected override void OnEnable()
    {
        if (!float.IsFinite(WaitingTimeToHide))
        {
            Log.Warning($"{this}: waitingTimeToHide {WaitingTimeToHide} is not a number of seconds; the object is kept");
            return;
        }
        StartCoroutine(DestroyBody());
    }

    private IEnumerator DestroyBody()
    {
        yield return new WaitForSeconds(WaitingTimeToHide);
        Destroy(GameObject);
    }
}
