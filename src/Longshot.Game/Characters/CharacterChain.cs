using Longshot.Engine.Core;

namespace Longshot.Game.Characters;

/// <summary>
/// Chains characters: when this component is disabled, which happens when its object is deactivated or
/// destroyed (a character that has died), <see cref="NextObject"/> is activated. That object may carry a
/// <see cref="CharacterChain"/> of its own, so a level brings its characters out one after another.
/// </summary>
public class CharacterChain : Behaviour
{
    /// <summary>The object to bring out next.</summary>
    public GameObject? NextObject;

    protected override void OnDisable()
    {
        GameObject? next = NextObject;
        if (next is null)
        {
            Log.Warning($"{this}: no next object is set; the chain ends here");
            return;
        }
        if (next.IsDestroyed)
        {
            // The scene is being taken down (or the next character was removed): nothing to bring out.
            return;
        }
        next.SetActive(true);
    }
}
