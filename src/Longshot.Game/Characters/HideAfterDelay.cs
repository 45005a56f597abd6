using System.Collections;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Game.Characters;

/// <summary>
/// Deactivates its object <see cref="WaitingTimeToHide"/> seconds of game time after the component is
/// enabled. Deactivating the object ends the count; activating it again starts a new one from zero.
/// </summary>
public class HideAfterDelay : Behaviour
{
    /// <summary>Seconds from enabling to hiding.</summary>
    public float WaitingTimeToHide;

    protected override void OnEnable()
    {
        if (!float.IsFinite(WaitingTimeToHide))
        {
            Log.Warning($"{this}: waitingTimeToHide {WaitingTimeToHide} is not a number of seconds; the object stays shown");
            return;
        }
        StartCoroutine(DestroyBody());
    }

    private IEnumerator DestroyBody()
    {
        yield return new WaitForSeconds(WaitingTimeToHide);
        GameObject.SetActive(false);
    }
}
