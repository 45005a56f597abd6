using Longshot.Engine.Core;

namespace Longshot.Game.SceneRegistry;

/// <summary>
/// For long-lived objects kept one copy per runtime (the screen music, the ad service): the first copy
/// created stays for the run, and a copy that a later scene brings along removes its whole object.
/// </summary>
internal static class SingleCopy
{
    /// <summary>
    /// Whether <paramref name="candidate"/> is a later copy: <paramref name="first"/> is another copy that lives
    /// in the current runtime. A copy left from a runtime that has gone (tests, a restart of the engine) is no rival.
    /// </summary>
    public static bool IsLaterCopy(Behaviour candidate, Behaviour? first, Runtime? firstRuntime) =>
        first != null && !ReferenceEquals(first, candidate) && ReferenceEquals(firstRuntime, Runtime.Current);

    /// <summary>Removes a later copy's object: a root object at once, one under a parent at the end of the frame.</summary>
    public static void Remove(Behaviour copy)
    {
        GameObject go = copy.GameObject;
        if (copy.Transform.Parent == null)
        {
            EngineObject.DestroyImmediate(go);
        }
        else
        {
            // Under a parent that is being woken right now: fall silent at once, go at the end of the frame.
            go.SetActive(false);
            EngineObject.Destroy(go);
        }
    }
}
