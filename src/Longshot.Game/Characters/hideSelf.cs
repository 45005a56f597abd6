using System.Collections;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Game.Characters;

/// <summary>
/// Deactivates its object <see cref="waitingTimeToHide"/> seconds of game time after the component is
/// enabled. Deactivating the object ends the count; activating it again starts a new one from zero.
/// </summary>
public class hideSelf : Behaviour
{
    /// <summary>Seconds from enabling to hiding.</summary>
    public float waitingTimeToHide;

    protected override void OnEnable()
    {
        if (!float.IsFinite(waitingTimeToHide))
        {
            Log.Warning($"{this}: waitingTimeToHide {waitingTimeToHide} is not a number of seconds; the object stays shown");
            return;
        }
        StartCoroutine(destroyBody());
    }

    private IEnumerator destroyBody()
    {
        yield return new WaitForSeconds(waitingTimeToHide);
        GameObject.SetActive(false);
    }
}
